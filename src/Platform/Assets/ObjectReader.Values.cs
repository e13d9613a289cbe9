/*
 * Turns one JSON value into an object of a requested .NET type, or fails with the place in the
 * file that was wrong. Convert wraps ConvertValue, which tests the type against a fixed sequence
 * of cases and calls itself for nullables and for the elements of arrays and lists. Numbers,
 * vectors and colours go to their own readers, while assets, object references and records go to
 * the class's other methods. Kind checks throw a KindException without the file name, and Convert
 * turns it into the reader's usual error.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Phalanx.Platform.Assets;

internal sealed partial class ObjectReader
{
    /// <summary>
    /// Static, so it has no file name to report and throws KindException for Convert or Checked to
    /// translate. When given, what replaces the expected half of the message, so an enum can ask
    /// for "a Color name" instead of "a string".
    /// </summary>
    private static void RequireKind(JsonElement value, JsonValueKind kind, string place, string? what = null)
    {
        if (value.ValueKind != kind)
        {
            throw new KindException(place, $"expected {what ?? Describe(kind)}, found {Describe(value.ValueKind)}");
        }
    }

    /// <summary>
    /// JSON has separate kinds for true and false, and both read as "a boolean". The last arm
    /// covers Undefined, the kind of a default JsonElement.
    /// </summary>
    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>Carries a place out of the static checks; rethrown with the file name.</summary>
    private sealed class KindException(string place, string problem) : Exception(problem)
    {
        public string Place { get; } = place;
    }

    /// <summary>
    /// Nested values go through ConvertValue directly, so a KindException from any depth is caught
    /// here once with its innermost place, such as "waves[2]", still intact.
    /// </summary>
    private object? Convert(Type type, JsonElement value, string place)
    {
        try
        {
            return ConvertValue(type, value, place);
        }
        catch (KindException e)
        {
            throw Error(e.Place, e.Message);
        }
    }

    /// <summary>
    /// The order of the cases matters: bool is also a primitive, and enums, vectors and colours are
    /// also value types, so each must be tested before the broader case that would take it.
    /// </summary>
    private object? ConvertValue(Type type, JsonElement value, string place)
    {
        // Non-null just for Nullable<T>: an int? field takes null as null, and reads 5 through the
        // int case.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            return value.ValueKind == JsonValueKind.Null ? null : ConvertValue(underlying, value, place);
        }
        // Null is settled here for all remaining types, so the cases below never see it. Reference
        // types accept it, while a plain value type reports an error.
        if (value.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType)
            {
                throw Error(place, $"null is not a {type.Name}");
            }
            return null;
        }
        if (type == typeof(string))
        {
            RequireKind(value, JsonValueKind.String, place);
            return value.GetString();
        }
        if (type == typeof(bool))
        {
            if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                // Neither boolean kind matched, so this call is certain to throw; it is used for
                // its message.
                RequireKind(value, JsonValueKind.True, place, "a boolean");
            }
            return value.GetBoolean();
        }
        if (type.IsEnum)
        {
            RequireKind(value, JsonValueKind.String, place, $"a {type.Name} name");
            // Names are matched with exact case. Enum.TryParse also accepts digits, so text such
            // as "2" is refused by the int test; a file must spell the name out.
            if (!Enum.TryParse(type, value.GetString(), false, out var parsed) || int.TryParse(value.GetString(), out _))
            {
                throw Error(place, $"'{value.GetString()}' is not a {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
            }
            return parsed;
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return ReadNumber(type, value, place);
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4))
        {
            var n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
            var c = ReadFloats(value, place, n);
            return n == 2 ? new Vector2(c[0], c[1]) : n == 3 ? new Vector3(c[0], c[1], c[2]) : new Vector4(c[0], c[1], c[2], c[3]);
        }
        if (type == typeof(Quaternion))
        {
            // A rotation is written as three Euler angles, not as four quaternion components.
            var e = ReadFloats(value, place, 3);
            return Quat.Euler(e[0], e[1], e[2]);
        }
        if (type == typeof(Color32))
        {
            return ReadColor(value, place);
        }
        if (type == typeof(Color))
        {
            // Takes the same notations as Color32, so its channels also start out as bytes.
            var bytes = ReadColor(value, place);
            return Color.FromBytes(bytes.R, bytes.G, bytes.B, bytes.A);
        }
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            RequireKind(value, JsonValueKind.Array, place);
            var array = Array.CreateInstance(element, value.GetArrayLength());
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                // The index is added to the place, so a bad third entry of "waves" is reported at
                // "waves[2]".
                array.SetValue(ConvertValue(element, item, $"{place}[{i}]"), i);
                i++;
            }
            return array;
        }
        // Matches List<T> itself; a field typed as IList<T> is an interface and falls to the
        // reference case below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            RequireKind(value, JsonValueKind.Array, place);
            var list = (IList)Activator.CreateInstance(type)!;
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                list.Add(ConvertValue(element, item, $"{place}[{i++}]"));
            }
            return list;
        }
        if (type == typeof(Prefab))
        {
            return LoadAsset(type, value, place);
        }
        if (typeof(Asset).IsAssignableFrom(type))
        {
            return LoadAsset(type, value, place);
        }
        // Comes after the asset cases, so an asset type is loaded as an asset. Interface and
        // object fields are read as references, never as inline records.
        if (type == typeof(GameObject) || type == typeof(EngineObject) || typeof(Component).IsAssignableFrom(type) || type.IsInterface || type == typeof(object))
        {
            return ReadReference(type, value, place);
        }
        // An abstract class can't be created itself, so the entry must choose a derived one. The
        // attribute has to be on the field's own type.
        if (type.IsAbstract && type.IsDefined(typeof(SerializableAttribute), false))
        {
            // A record of a derived kind (an animator state's behaviours): the entry names its class in "type".
            RequireKind(value, JsonValueKind.Object, place, $"an object (a {type.Name} record with its \"type\")");
            var concrete = ResolveType(value, place, type);
            var derived = Activator.CreateInstance(concrete, nonPublic: true)!;
            // "type" chose the class and is not a field, so it is skipped, as in ReadAssetObject.
            SetObjectFields(derived, value, place, "type");
            return derived;
        }
        if (type.IsValueType || type.IsDefined(typeof(SerializableAttribute), false))
        {
            RequireKind(value, JsonValueKind.Object, place, $"an object (a {type.Name} record)");
            // A struct stays boxed in this object variable, so the fields are set on the very box
            // that is returned. A private parameterless constructor is enough for a class.
            var record = Activator.CreateInstance(type, nonPublic: true)!;
            SetObjectFields(record, value, place);
            return record;
        }
        throw Error(place, $"fields of type {type.Name} can't be set from a file (mark the class [Serializable] to make it a record)");
    }

    private object ReadNumber(Type type, JsonElement value, string place)
    {
        RequireKind(value, JsonValueKind.Number, place);
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            // Float and decimal are both read as double first. The finite check below narrows to
            // float for these two, so 1e39 is refused for a float but accepted for a double.
            var d = value.GetDouble();
            if (!double.IsFinite(d) || (type != typeof(double) && !float.IsFinite((float)d)))
            {
                // NaN and infinities never reach a level: 1e400 reads as infinity, 1e39 overflows a float.
                throw Error(place, $"{value.GetRawText()} is not a finite {(type == typeof(float) ? "float (at most ±3.4e38)" : "number")}");
            }
            return type == typeof(float) ? (float)d : type == typeof(double) ? d : (decimal)d;
        }
        // Integers pass through long before being narrowed, so 2.5 stops here with the "whole
        // number" message.
        if (!value.TryGetInt64(out var whole))
        {
            throw Error(place, $"expected a whole number for a {type.Name}, found {value.GetRawText()}");
        }
        try
        {
            // ChangeType checks the range instead of wrapping: 300 for a byte throws
            // OverflowException and becomes a placed error, not 44.
            return System.Convert.ChangeType(whole, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Error(place, $"{whole} is out of range for a {type.Name}");
        }
    }

    /// <summary>
    /// Accepts [1, 2, 3] or {"x": 1, "z": 3}. The array form must have exactly count numbers; the
    /// object form may leave components out.
    /// </summary>
    private float[] ReadFloats(JsonElement value, string place, int count)
    {
        var result = new float[count];
        string[] names = ["x", "y", "z", "w"];
        if (value.ValueKind == JsonValueKind.Array)
        {
            if (value.GetArrayLength() != count)
            {
                throw Error(place, $"expected {count} numbers, found {value.GetArrayLength()}");
            }
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                result[i] = (float)ReadNumber(typeof(float), item, $"{place}[{i}]");
                i++;
            }
            return result;
        }
        if (value.ValueKind == JsonValueKind.Object)
        {
            foreach (var property in value.EnumerateObject())
            {
                // The search covers just the first count names, so "z" is unknown for a Vector2.
                // Components not mentioned keep the array's initial 0, and a repeated one takes
                // its last value.
                var index = Array.IndexOf(names, property.Name, 0, count);
                if (index < 0)
                {
                    throw Error(Join(place, property.Name), $"unknown component (expected {string.Join(", ", names[..count])})");
                }
                result[index] = (float)ReadNumber(typeof(float), property.Value, Join(place, property.Name));
            }
            return result;
        }
        throw Error(place, $"expected [{string.Join(", ", names[..count])}] or {{\"x\": ...}}, found {Describe(value.ValueKind)}");
    }

    private Color32 ReadColor(JsonElement value, string place)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return Color32.TryParseHex(value.GetString()!, out var color)
                ? color
                : throw Error(place, $"'{value.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4)
        {
            // Alpha starts at 255, so [255, 0, 0] gives opaque red, while a fourth number
            // overwrites it.
            Span<byte> c = [0, 0, 0, 255];
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                // Reading as a byte makes ReadNumber refuse 256, -1 and 0.5 with the channel's
                // index in the place.
                c[i] = (byte)ReadNumber(typeof(byte), item, $"{place}[{i}]");
                i++;
            }
            return new Color32(c[0], c[1], c[2], c[3]);
        }
        throw Error(place, "a colour is [r, g, b, a] (0..255) or \"#RRGGBBAA\"");
    }
}
