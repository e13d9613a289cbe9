/*
 * Builds the game objects of a scene or prefab file in two phases. BuildObject walks the JSON
 * tree, creates or copies each object, records ids in _ids and parentless objects in _roots, and
 * queues each component entry in _pending. SetFields then works through that queue, so a field may
 * refer to an object that appears later in the file. It has to run after the whole tree is built
 * and while the JsonDocument is still open, because the queued JsonElements read from it.
 */
using System.Numerics;
using System.Text.Json;

namespace Phalanx.Platform.Assets;

internal sealed partial class ObjectReader
{
    /// <summary>
    /// Builds one entry and, by recursion, its children; a null parent marks a root. The place
    /// string grows along the way, as in objects[3].children[0], so that an error can name the
    /// exact spot.
    /// </summary>
    private GameObject BuildObject(JsonElement entry, string place, Transform? parent)
    {
        RequireKind(entry, JsonValueKind.Object, place);
        foreach (var property in entry.EnumerateObject())
        {
            // TryGetProperty would pass over a misspelled key such as "postion" in silence, so
            // unknown keys are refused before anything is created.
            if (!s_objectKeys.Contains(property.Name))
            {
                throw Error(Join(place, property.Name), "unknown key of an object (id, prefab, name, tag, layer, active, position, rotation, scale, children, components)");
            }
        }
        var name = entry.TryGetProperty("name", out var n) ? (string)Convert(typeof(string), n, Join(place, "name"))! : null;
        GameObject go;
        var isInstance = false;
        if (entry.TryGetProperty("prefab", out var prefabPath))
        {
            isInstance = true;
            // An instance of another prefab: a copy of its template, with this entry's values laid over it.
            if (_template && parent is null)
            {
                // Only the root is barred; a child inside a prefab file may be an instance.
                throw Error(Join(place, "prefab"), "a prefab file's root can't itself be a prefab instance");
            }
            // The other file is read by an ObjectReader of its own, and the database throws if
            // prefabs name each other in a circle. Ids inside that file are not registered here,
            // so a reference can reach the copy only through ids given in this entry.
            var prefab = (Prefab)LoadAsset(typeof(Prefab), prefabPath, Join(place, "prefab"));
            go = EngineObject.Instantiate(prefab.Template, parent);
            if (name is not null)
            {
                go.Name = name;
            }
        }
        else
        {
            go = _template ? GameObject.CreateTemplate(name ?? "GameObject") : new GameObject(name ?? "GameObject");
            if (parent is not null)
            {
                go.Transform.SetParent(parent, false);
            }
        }
        // Children are reached through their parents, so they stay out of the list.
        if (parent is null)
        {
            _roots.Add(go);
        }
        if (entry.TryGetProperty("id", out var id))
        {
            Register((string)Convert(typeof(string), id, Join(place, "id"))!, go, Join(place, "id"));
        }
        if (entry.TryGetProperty("tag", out var tag))
        {
            go.Tag = (string)Convert(typeof(string), tag, Join(place, "tag"))!;
        }
        if (entry.TryGetProperty("layer", out var layer))
        {
            go.Layer = ReadLayer(layer, Join(place, "layer"));
        }
        if (entry.TryGetProperty("active", out var active))
        {
            go.SetActive((bool)Convert(typeof(bool), active, Join(place, "active"))!);
        }
        // A missing position or rotation falls back to the object's current value, so an instance
        // entry that gives only a rotation keeps the position it was copied with.
        var position = entry.TryGetProperty("position", out var p) ? Bounded((Vector3)Convert(typeof(Vector3), p, Join(place, "position"))!, MaxPosition, Join(place, "position")) : go.Transform.LocalPosition;
        var rotation = entry.TryGetProperty("rotation", out var r) ? (Quaternion)Convert(typeof(Quaternion), r, Join(place, "rotation"))! : go.Transform.LocalRotation;
        go.Transform.SetLocalPositionAndRotation(position, rotation);
        if (entry.TryGetProperty("scale", out var s))
        {
            // A single number scales all axes alike: 2 becomes (2, 2, 2).
            var scale = s.ValueKind == JsonValueKind.Number
                ? new Vector3((float)Convert(typeof(float), s, Join(place, "scale"))!)
                : (Vector3)Convert(typeof(Vector3), s, Join(place, "scale"))!;
            go.Transform.LocalScale = Bounded(scale, MaxScale, Join(place, "scale"));
        }
        if (entry.TryGetProperty("components", out var components))
        {
            var cplace = Join(place, "components");
            RequireKind(components, JsonValueKind.Array, cplace);
            var i = 0;
            foreach (var c in components.EnumerateArray())
            {
                // Components are queued before the children are built, so a parent's fields are
                // set before those of its descendants.
                AddComponent(go, c, $"{cplace}[{i++}]", isInstance);
            }
        }
        if (entry.TryGetProperty("children", out var children))
        {
            var cplace = Join(place, "children");
            RequireKind(children, JsonValueKind.Array, cplace);
            var i = 0;
            foreach (var c in children.EnumerateArray())
            {
                BuildObject(c, $"{cplace}[{i++}]", go.Transform);
            }
        }
        return go;
    }

    /// <summary>How far from its parent a file may place an object: the physics and the drawing stay exact well inside it.</summary>
    public const float MaxPosition = 1e6f;

    /// <summary>The largest scale factor a file may give an object, on any axis.</summary>
    public const float MaxScale = 1e4f;

    /// <summary>
    /// The ends are inclusive and the sign is ignored: with a bound of 1e6, an axis at -1e6 passes
    /// and one at 2e6 stops the load.
    /// </summary>
    private Vector3 Bounded(Vector3 value, float bound, string place)
    {
        if (MathF.Abs(value.X) > bound || MathF.Abs(value.Y) > bound || MathF.Abs(value.Z) > bound)
        {
            throw Error(place, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({value.X:G}, {value.Y:G}, {value.Z:G}) is outside the sound range -{bound:G} to {bound:G}"));
        }
        return value;
    }

    /// <summary>
    /// Accepts an index or a name. Numbers such as 32, -1 or 1.5 fall through to the last error,
    /// while an empty name gives -1 from NameToLayer and is reported as unknown.
    /// </summary>
    private int ReadLayer(JsonElement value, string place)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var index) && index is >= 0 and < 32)
        {
            return index;
        }
        if (value.ValueKind == JsonValueKind.String)
        {
            var layer = Layers.NameToLayer(value.GetString()!);
            if (layer >= 0)
            {
                return layer;
            }
            throw Error(place, $"unknown layer '{value.GetString()}'");
        }
        throw Error(place, "a layer is a layer name or a number 0..31");
    }

    /// <summary>
    /// Objects and components share one set of ids, so a component can't reuse the id of an object
    /// in the same file.
    /// </summary>
    private void Register(string id, EngineObject obj, string place)
    {
        if (!_ids.TryAdd(id, obj))
        {
            throw Error(place, $"id '{id}' is used twice in this file");
        }
    }

    /// <summary>
    /// Creates or finds the component but leaves its fields to SetFields. On an instance, a second
    /// entry of the same type lands on the same component and overrides it again; on a plain object
    /// each entry adds a new one.
    /// </summary>
    private void AddComponent(GameObject go, JsonElement entry, string place, bool isInstance)
    {
        RequireKind(entry, JsonValueKind.Object, place);
        var type = ResolveType(entry, place, typeof(Component));
        if (type.IsAbstract || type == typeof(Transform))
        {
            throw Error(Join(place, "type"), $"{type.Name} can't be added as a component");
        }
        // On a prefab instance, an entry whose type the copy's root already has overrides that component's fields.
        var component = (isInstance ? FindExact(go, type) : null) ?? go.AddComponent(type);
        if (entry.TryGetProperty("id", out var id))
        {
            Register((string)Convert(typeof(string), id, Join(place, "id"))!, component, Join(place, "id"));
        }
        if (entry.TryGetProperty("enabled", out var enabled))
        {
            if (component is not Behaviour behaviour)
            {
                throw Error(Join(place, "enabled"), $"{type.Name} is not a behaviour and has no enabled flag");
            }
            behaviour.Enabled = (bool)Convert(typeof(bool), enabled, Join(place, "enabled"))!;
        }
        // The place is kept with the entry so that a later field error can still point to it.
        _pending.Add((component, entry, place));
    }

    /// <summary>
    /// Compares exact types, unlike FirstComponent: a derived component on the copy doesn't count
    /// as a match, and a new component is added beside it.
    /// </summary>
    private static Component? FindExact(GameObject go, Type type)
    {
        foreach (var component in go.Components)
        {
            if (component.GetType() == type)
            {
                return component;
            }
        }
        return null;
    }

    /// <summary>
    /// Uses two passes because a component's check may read a sibling whose fields are set later in
    /// the queue.
    /// </summary>
    private void SetFields()
    {
        foreach (var (component, entry, place) in _pending)
        {
            // AddComponent has already dealt with these three keys; without the skip they would be
            // reported as unknown fields.
            SetObjectFields(component, entry, place, "type", "id", "enabled");
        }
        // With every field of the file set, components that check their values against each other can.
        foreach (var (component, _, place) in _pending)
        {
            if (component is ICheckedOnLoad checkedOnLoad && checkedOnLoad.CheckLoaded() is { } problem)
            {
                throw Error(place, problem);
            }
        }
        _pending.Clear();
    }

    /// <summary>
    /// The type must derive from or implement baseType, which stops a file from naming an unrelated
    /// class.
    /// </summary>
    private Type ResolveType(JsonElement entry, string place, Type baseType)
    {
        if (!entry.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            throw Error(Join(place, "type"), "missing \"type\" (a class name)");
        }
        var type = TypeResolver.Resolve(typeName.GetString()!, out var problem)
            ?? throw Error(Join(place, "type"), problem!);
        if (!baseType.IsAssignableFrom(type))
        {
            throw Error(Join(place, "type"), $"{type.Name} is not a{("AEIOU".Contains(baseType.Name[0]) ? "n" : "")} {baseType.Name}");
        }
        return type;
    }

    /// <summary>
    /// Writes only the fields the entry names, so the others keep their defaults or, on a prefab
    /// instance, the copied values. A key given twice is set twice and the last value stays.
    /// </summary>
    private void SetObjectFields(object target, JsonElement entry, string place, params string[] skip)
    {
        var type = target.GetType();
        foreach (var property in entry.EnumerateObject())
        {
            if (Array.IndexOf(skip, property.Name) >= 0)
            {
                continue;
            }
            var fplace = Join(place, property.Name);
            var field = EditorFields.Find(type, property.Name)
                ?? throw Error(fplace, $"unknown field '{property.Name}' of {type.Name}");
            field.SetValue(target, Convert(field.FieldType, property.Value, fplace));
        }
        // Fields with a sound range or a required entry are checked whether the file set them or not.
        foreach (var field in FieldChecks.Of(type))
        {
            // Reads the value back from the target, so a default can fail too: a NotEmpty array
            // that is null and left out of the file stops the load. With a range of 0 to 10, a
            // speed field holding 12 gives "12 is outside the sound range 0 to 10 of speed".
            if (FieldChecks.Check(field, field.GetValue(target), _database) is { } problem)
            {
                throw Error(Join(place, field.Name), problem);
            }
        }
    }
}
