/*
 * Turns the reference values of an asset file into live objects. A JSON string is a path and goes
 * through LoadPath to the shared AssetDatabase, which may load another file on the way. A JSON
 * object of the form {"ref": "id"} is looked up in _ids, the table that Register fills while the
 * object tree is built. The tree must therefore be complete before ReadReference runs, or a
 * reference to an object further down would find no id.
 */
using System.Text.Json;

namespace Phalanx.Platform.Assets;

internal sealed partial class ObjectReader
{
    private object LoadAsset(Type type, JsonElement value, string place)
    {
        RequireKind(value, JsonValueKind.String, place, $"an asset path (a {type.Name})");
        var asset = LoadPath(value.GetString()!, place);
        return type.IsInstanceOfType(asset) ? asset : throw Error(place, $"'{value.GetString()}' is a {asset.GetType().Name}, not a {type.Name}");
    }

    /// <summary>
    /// An error about the named file as a whole has an empty Place and is moved to the field that
    /// names it. An error with a place inside the loaded file passes through unchanged, since that
    /// place is the more exact one. The database reports the normalised path, so "./a.prefab.json"
    /// has to match "a.prefab.json" as well.
    /// </summary>
    private Asset LoadPath(string path, string place)
    {
        try
        {
            return _database.Load(path);
        }
        catch (AssetLoadException e) when (e.Place.Length == 0 && (e.File == path || e.File == SafeNormalize(path)))
        {
            // The referenced path itself is bad (missing, outside the folder, a cycle): report it where it is written.
            throw Error(place, $"'{path}': {e.Problem}");
        }
    }

    /// <summary>
    /// Called from an exception filter, where a throw would be swallowed and count as no match, so
    /// a refused path comes back as it was given.
    /// </summary>
    private string SafeNormalize(string path)
    {
        try
        {
            return _database.Normalize(path);
        }
        catch (AssetLoadException)
        {
            return path;
        }
    }

    private object? ReadReference(Type type, JsonElement value, string place)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            // A path: a prefab (its template root or a component on it) or any asset for an interface-typed field.
            var asset = LoadPath(value.GetString()!, place);
            object? found = asset;
            // A type that the Prefab itself satisfies gets the Prefab; otherwise the template
            // stands in, and only its root is searched for a component.
            if (asset is Prefab prefab && !type.IsInstanceOfType(asset))
            {
                found = type == typeof(GameObject) ? prefab.Template : prefab.Template.GetComponent(type);
            }
            return found is not null && type.IsInstanceOfType(found)
                ? found
                : throw Error(place, $"'{value.GetString()}' gives no {type.Name}");
        }
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw Error(place, $"expected a reference {{\"ref\": \"id\"}} or an asset path, found {Describe(value.ValueKind)}");
        }
        string? id = null;
        string? componentName = null;
        foreach (var property in value.EnumerateObject())
        {
            if (property.Name == "ref" && property.Value.ValueKind == JsonValueKind.String)
            {
                id = property.Value.GetString();
            }
            else if (property.Name == "component" && property.Value.ValueKind == JsonValueKind.String)
            {
                componentName = property.Value.GetString();
            }
            else
            {
                throw Error(Join(place, property.Name), "a reference is {\"ref\": \"id\"} with an optional \"component\": \"TypeName\"");
            }
        }
        if (id is null)
        {
            throw Error(place, "a reference needs \"ref\": \"id\"");
        }
        if (!_ids.TryGetValue(id, out var target))
        {
            throw Error(place, $"no object or component with id '{id}' in this file");
        }
        var wanted = type;
        if (componentName is not null)
        {
            wanted = TypeResolver.Resolve(componentName, out var problem) ?? throw Error(Join(place, "component"), problem!);
        }
        object? result = target;
        // A matching target is used as it is. Otherwise the search starts from its object, so a
        // component's id can also lead to its owner or to a sibling component.
        if (!wanted.IsInstanceOfType(target) || componentName is not null && target is GameObject)
        {
            var go = target as GameObject ?? ((Component)target).GameObject;
            result = wanted == typeof(GameObject) ? go : FirstComponent(go, wanted);
        }
        // The named component may exist and still not fit the field, so the result is tested
        // against the field's own type too.
        if (result is null || !type.IsInstanceOfType(result))
        {
            throw Error(place, $"'{id}' has no {(componentName ?? type.Name)}{(componentName is not null && result is not null ? $" that is a {type.Name}" : "")}");
        }
        return result;
    }

    private static Component? FirstComponent(GameObject go, Type type)
    {
        foreach (var component in go.Components)
        {
            if (type.IsInstanceOfType(component))
            {
                return component;
            }
        }
        return null;
    }
}
