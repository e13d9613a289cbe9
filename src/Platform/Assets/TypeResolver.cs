using System.Collections.Concurrent;
using System.Reflection;

namespace Phalanx.Platform.Assets;

/// <summary>
/// Finds the class an asset file names: by its simple name across the loaded assemblies built on the engine (game
/// namespaces vary; third-party libraries such as the window backend are not searched, so their type names never
/// clash with ours), or by its full name (namespace, nested types with '+' or '.') when the simple name is shared.
/// </summary>
public static class TypeResolver
{
    private static readonly ConcurrentDictionary<string, (Type? Type, string? Problem)> s_cache = new();

    /// <summary>Returns the type, or null with <paramref name="problem"/> saying why.</summary>
    public static Type? Resolve(string name, out string? problem)
    {
        var (type, p) = s_cache.GetOrAdd(name, Find);
        problem = p;
        return type;
    }

    private static readonly string s_engineName = typeof(TypeResolver).Assembly.GetName().Name!;

    private static bool BuildsOnEngine(Assembly assembly) =>
        assembly == typeof(TypeResolver).Assembly || assembly.GetReferencedAssemblies().Any(a => a.Name == s_engineName);

    private static (Type?, string?) Find(string name)
    {
        var matches = new List<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || !BuildsOnEngine(assembly))
            {
                continue;
            }
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var t in types)
            {
                if (t.Name == name || t.FullName == name || t.FullName?.Replace('+', '.') == name)
                {
                    matches.Add(t);
                }
            }
        }
        if (matches.Count == 1)
        {
            return (matches[0], null);
        }
        if (matches.Count == 0)
        {
            return (null, $"unknown type '{name}'");
        }
        var full = matches.Where(t => t.FullName == name || t.FullName?.Replace('+', '.') == name).ToList();
        if (full.Count == 1)
        {
            return (full[0], null);
        }
        var names = string.Join(", ", matches.Select(t => t.FullName).Order());
        return (null, $"type name '{name}' is ambiguous ({names}); write the full name");
    }
}
