using System.Collections.Concurrent;
using System.Reflection;

namespace Phalanx.Platform;

/// <summary>Keeps a field that would be an editor field (no leading underscore) out of copies and asset files.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeOnlyAttribute : Attribute
{
}

/// <summary>
/// The editor fields of a type: instance fields, public or private, whose names carry no leading underscore
/// (run-time state is named with one), declared on the type or its bases below the engine's own classes.
/// Asset files set them by name and copying an object copies them.
/// </summary>
public static class EditorFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();

    public static FieldInfo[] Of(Type type) => s_cache.GetOrAdd(type, Collect);

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var field in Of(type))
        {
            if (field.Name == name)
            {
                return field;
            }
        }
        return null;
    }

    private static FieldInfo[] Collect(Type type)
    {
        var fields = new List<FieldInfo>();
        var chain = new List<Type>();
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            chain.Add(t);
        }
        // Base class fields first, in declaration order.
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            foreach (var field in chain[i].GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.Name.StartsWith('_') || field.Name.StartsWith('<') || field.IsInitOnly || field.IsLiteral
                    || field.IsDefined(typeof(RuntimeOnlyAttribute)) || field.IsDefined(typeof(NonSerializedAttribute)))
                {
                    continue;
                }
                fields.Add(field);
            }
        }
        return fields.ToArray();
    }

    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(Asset);
}
