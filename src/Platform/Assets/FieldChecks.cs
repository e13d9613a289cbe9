using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Phalanx.Platform.Assets;

/// <summary>
/// The sound range of a number field (inclusive ends), checked when an asset file sets it: a value outside stops
/// loading with a message that names the field and the range. On a vector field every component is checked; on
/// an array or list, every entry.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ValueRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;

    internal string Describe() => string.Create(CultureInfo.InvariantCulture, $"{Min:G} to {Max:G}");
}

/// <summary>An array, list or string field that needs at least one entry, none of them null, once its file is loaded.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotEmptyAttribute : Attribute
{
}

/// <summary>
/// A string field naming a file inside the asset folder (an image, a font). The path is checked like every asset
/// path: relative, no '..', no link leading outside, an existing regular file. Empty means none.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AssetFileAttribute : Attribute
{
}

/// <summary>
/// A string field naming a file the game writes in a folder of its choosing (the data folder): a bare file name,
/// no folders, no '..', not absolute, so the name can't point the write anywhere else, and none of the names the
/// saved-data store owns (<see cref="Storage.KeyValueStore.OwnsName"/>), so it can't write into the save.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class BareFileNameAttribute : Attribute
{
    /// <summary>Whether <paramref name="name"/> is a plain file name.</summary>
    public static bool IsBare(string name) =>
        !string.IsNullOrWhiteSpace(name) && name is not ("." or "..") && name.IndexOfAny(['/', '\\', ':', '\0']) < 0
        && !Path.IsPathRooted(name);
}

/// <summary>The checks the attributes above ask for, run by the reader on every field of a loaded object.</summary>
internal static class FieldChecks
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> s_checked = new();

    /// <summary>The editor fields of <paramref name="type"/> that carry a check.</summary>
    public static FieldInfo[] Of(Type type) => s_checked.GetOrAdd(type, static t => EditorFields.Of(t)
        .Where(f => f.IsDefined(typeof(ValueRangeAttribute)) || f.IsDefined(typeof(NotEmptyAttribute))
            || f.IsDefined(typeof(AssetFileAttribute)) || f.IsDefined(typeof(BareFileNameAttribute)))
        .ToArray());

    /// <summary>The problem with <paramref name="value"/> for <paramref name="field"/>, or null.</summary>
    public static string? Check(FieldInfo field, object? value, AssetDatabase database)
    {
        if (field.GetCustomAttribute<ValueRangeAttribute>() is { } range && OutOfRange(value, range) is { } bad)
        {
            return string.Create(CultureInfo.InvariantCulture, $"{bad:G} is outside the sound range {range.Describe()} of {field.Name}");
        }
        if (field.IsDefined(typeof(NotEmptyAttribute)))
        {
            switch (value)
            {
                case null:
                case string { Length: 0 }:
                case ICollection { Count: 0 }:
                    return $"{field.Name} needs at least one entry";
                case IList list:
                    for (var i = 0; i < list.Count; i++)
                    {
                        if (list[i] is null)
                        {
                            return $"{field.Name}[{i}] is empty (null)";
                        }
                    }
                    break;
            }
        }
        if (field.IsDefined(typeof(AssetFileAttribute)) && value is string { Length: > 0 } path)
        {
            try
            {
                database.ResolveFile(path);
            }
            catch (AssetLoadException e)
            {
                return $"'{path}': {e.Problem}";
            }
        }
        if (field.IsDefined(typeof(BareFileNameAttribute)) && value is string name && !BareFileNameAttribute.IsBare(name))
        {
            return $"'{name}' is not a plain file name (no folders, '..' or absolute paths: the file stays in its folder)";
        }
        if (field.IsDefined(typeof(BareFileNameAttribute)) && value is string owned && Storage.KeyValueStore.OwnsName(owned))
        {
            return $"'{owned}' is a name the saved data owns (the save, its lock or its copies); give the file a name of its own";
        }
        return null;
    }

    private static double? OutOfRange(object? value, ValueRangeAttribute range)
    {
        switch (value)
        {
            case null:
                return null;
            case System.Numerics.Vector2 v:
                return First(range, v.X, v.Y);
            case System.Numerics.Vector3 v:
                return First(range, v.X, v.Y, v.Z);
            case System.Numerics.Vector4 v:
                return First(range, v.X, v.Y, v.Z, v.W);
            case IList list:
                foreach (var item in list)
                {
                    if (OutOfRange(item, range) is { } bad)
                    {
                        return bad;
                    }
                }
                return null;
            case IConvertible number when value.GetType().IsPrimitive:
                var d = value is float f ? Widen(f) : number.ToDouble(CultureInfo.InvariantCulture);
                return d < range.Min || d > range.Max ? d : null;
            default:
                return null;
        }
    }

    /// <summary>The float as the double its shortest text reads as (1e-4f shows as 0.0001, not 9.9999997E-05).</summary>
    private static double Widen(float value) =>
        double.Parse(value.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    private static double? First(ValueRangeAttribute range, params float[] values)
    {
        foreach (var v in values)
        {
            if (v < range.Min || v > range.Max)
            {
                return Widen(v);
            }
        }
        return null;
    }
}

/// <summary>
/// A component or asset whose values must agree with each other (or with a sibling component) once its file has
/// set them all; a problem stops loading with the component's place in the file (an asset's: the file itself).
/// </summary>
public interface ICheckedOnLoad
{
    /// <summary>What is wrong with the loaded values, or null.</summary>
    string? CheckLoaded();
}
