using System.Globalization;
using System.Text;
using Phalanx.Platform.Storage;

namespace Others;

/// <summary>
/// Everything the game keeps between runs, over the persistent key-value store. Values are text stored as the
/// uppercase hexadecimal digits of their UTF-8 bytes; records are JSON under their type's simple name. Every write
/// is flushed at once.
/// </summary>
public static class DataSaver
{
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static KeyValueStore Store => KeyValueStore.Current;

    public static void Save<T>(T data)
    {
        Store.SetString(typeof(T).Name, Encrypt(JsonUtility.ToJson(data)));
        Store.Flush();
    }

    /// <summary>
    /// The record stored under <typeparamref name="T"/>'s simple name, or <paramref name="defaultValue"/> when it is
    /// missing, empty, not hexadecimal text or not JSON of a <typeparamref name="T"/>: callers use the result
    /// directly, so a damaged value must not hand them nothing.
    /// </summary>
    public static T Get<T>(T defaultValue) =>
        ReadRecord<T>(out var value) == SavedValue.Sound ? value! : defaultValue;

    /// <summary>
    /// Reads the record stored under <typeparamref name="T"/>'s simple name and says whether it was there and sound:
    /// text that is not hexadecimal, not UTF-8 or not JSON of a <typeparamref name="T"/> (<c>null</c> included) is
    /// <see cref="SavedValue.Damaged"/>, so the caller can warn and keep the damaged file.
    /// </summary>
    public static SavedValue ReadRecord<T>(out T? value)
    {
        value = default;
        var text = Store.GetString(typeof(T).Name, string.Empty);
        if (string.IsNullOrEmpty(text))
        {
            return SavedValue.Missing;
        }
        if (Decrypt(text) is not { } json)
        {
            return SavedValue.Damaged;
        }
        try
        {
            value = JsonUtility.FromJson<T>(json);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            return SavedValue.Damaged;
        }
        return value is null ? SavedValue.Damaged : SavedValue.Sound;
    }

    public static void SaveProperty<T>(string key, T value)
    {
        var text = value is IFormattable formattable
            ? formattable.ToString(null, CultureInfo.InvariantCulture)
            : value?.ToString() ?? string.Empty;
        Store.SetString(key, Encrypt(text));
        Store.Flush();
    }

    public static int GetIntProperty(string key, int defaultValue) =>
        ReadIntProperty(key, out var value) == SavedValue.Sound ? value : defaultValue;

    /// <summary>
    /// Reads the integer under <paramref name="key"/> and says whether it was there and sound: text that is not
    /// hexadecimal, not UTF-8 or not a 32-bit decimal integer is <see cref="SavedValue.Damaged"/>, so the caller can
    /// warn and keep the damaged file rather than silently overwrite it.
    /// </summary>
    public static SavedValue ReadIntProperty(string key, out int value)
    {
        value = 0;
        var text = Store.GetString(key, string.Empty);
        if (string.IsNullOrEmpty(text))
        {
            return SavedValue.Missing;
        }
        var decoded = Decrypt(text);
        return decoded is not null
            && int.TryParse(decoded, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)
            ? SavedValue.Sound
            : SavedValue.Damaged;
    }

    /// <summary>An integer in the stored form (hexadecimal digits of its decimal text), or null when it is not one.</summary>
    public static int? DecodeInt(string stored) =>
        Decrypt(stored) is { } text && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : null;

    public static void Clear(Type type)
    {
        Store.SetString(type.Name, string.Empty);
        Store.Flush();
    }

    private static string Encrypt(string toEncrypt) => Convert.ToHexString(Encoding.UTF8.GetBytes(toEncrypt));

    private static string? Decrypt(string toDecrypt)
    {
        if (string.IsNullOrEmpty(toDecrypt) || toDecrypt.Length % 2 != 0)
        {
            return null;
        }
        var bytes = new byte[toDecrypt.Length / 2];
        for (var i = 0; i < toDecrypt.Length; i += 2)
        {
            if (!byte.TryParse(toDecrypt.AsSpan(i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out bytes[i / 2]))
            {
                return null;
            }
        }
        try
        {
            return s_strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}

/// <summary>What a saved value read as.</summary>
public enum SavedValue
{
    /// <summary>No value (or the empty text) under the key.</summary>
    Missing,

    /// <summary>A value of the asked type.</summary>
    Sound,

    /// <summary>Text that does not decode to a value of the asked type.</summary>
    Damaged,
}
