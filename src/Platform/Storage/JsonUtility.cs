using System.Text.Json;
using System.Text.Json.Serialization;

namespace Phalanx.Platform.Storage;

/// <summary>JSON of plain records: their public fields (and public properties), by name.</summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static string ToJson(object? value) => value is null ? "{}" : JsonSerializer.Serialize(value, value.GetType(), s_options);

    /// <summary>Reads <paramref name="json"/> into a new <typeparamref name="T"/>; throws <see cref="JsonException"/> on malformed text.</summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, s_options);

    public static object? FromJson(string json, Type type) => JsonSerializer.Deserialize(json, type, s_options);
}
