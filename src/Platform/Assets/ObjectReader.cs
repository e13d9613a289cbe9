using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Phalanx.Platform.Assets;

/// <summary>Reads one scene, prefab or settings-asset file into objects, strictly.</summary>
internal sealed class ObjectReader
{
    private static readonly HashSet<string> s_objectKeys =
        ["id", "prefab", "name", "tag", "layer", "active", "position", "rotation", "scale", "children", "components"];

    private readonly AssetDatabase _database;
    private readonly string _file;
    private readonly Dictionary<string, EngineObject> _ids = new(StringComparer.Ordinal);
    private readonly List<(Component Component, JsonElement Entry, string Place)> _pending = new();
    private readonly List<GameObject> _roots = new();
    private bool _template;

    public ObjectReader(AssetDatabase database, string file)
    {
        _database = database;
        _file = file;
    }

    private AssetLoadException Error(string place, string problem) => new(_file, place, problem);

    public List<GameObject> ReadScene(JsonElement root)
    {
        RequireKind(root, JsonValueKind.Object, "");
        foreach (var property in root.EnumerateObject())
        {
            if (property.Name != "objects")
            {
                throw Error(property.Name, "unknown key (a scene file holds \"objects\")");
            }
        }
        if (!root.TryGetProperty("objects", out var objects))
        {
            throw Error("", "a scene file needs an \"objects\" array");
        }
        RequireKind(objects, JsonValueKind.Array, "objects");
        try
        {
            var i = 0;
            foreach (var entry in objects.EnumerateArray())
            {
                BuildObject(entry, $"objects[{i++}]", null);
            }
            SetFields();
        }
        catch
        {
            // A scene that fails to load leaves nothing half-built behind.
            foreach (var go in _roots)
            {
                EngineObject.DestroyImmediate(go);
            }
            throw;
        }
        return _roots;
    }

    public GameObject ReadPrefab(JsonElement root)
    {
        _template = true;
        // Copies of nested prefabs are made as scene objects and then moved under the template: the scope keeps
        // them from waking up in between.
        using (World.CurrentOrNull?.BeginConstruction())
        {
            var template = BuildObject(root, "", null);
            SetFields();
            return template;
        }
    }

    public Asset ReadAsset(JsonElement root, Action<Asset> register)
    {
        RequireKind(root, JsonValueKind.Object, "");
        var type = ResolveType(root, "", typeof(Asset));
        if (typeof(Prefab).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw Error("type", $"{type.Name} can't be made from an asset file");
        }
        var asset = (Asset)Activator.CreateInstance(type, nonPublic: true)!;
        AssetDatabase.Name(asset, _file);
        // Registered before its fields are read, so settings assets may refer to each other.
        register(asset);
        SetObjectFields(asset, root, "", skip: "type");
        asset.OnLoaded();
        return asset;
    }

    private static string Join(string place, string key) => string.IsNullOrEmpty(place) ? key : $"{place}.{key}";

    private GameObject BuildObject(JsonElement entry, string place, Transform? parent)
    {
        RequireKind(entry, JsonValueKind.Object, place);
        foreach (var property in entry.EnumerateObject())
        {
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
                throw Error(Join(place, "prefab"), "a prefab file's root can't itself be a prefab instance");
            }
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
        var position = entry.TryGetProperty("position", out var p) ? (Vector3)Convert(typeof(Vector3), p, Join(place, "position"))! : go.Transform.LocalPosition;
        var rotation = entry.TryGetProperty("rotation", out var r) ? (Quaternion)Convert(typeof(Quaternion), r, Join(place, "rotation"))! : go.Transform.LocalRotation;
        go.Transform.SetLocalPositionAndRotation(position, rotation);
        if (entry.TryGetProperty("scale", out var s))
        {
            go.Transform.LocalScale = s.ValueKind == JsonValueKind.Number
                ? new Vector3((float)s.GetDouble())
                : (Vector3)Convert(typeof(Vector3), s, Join(place, "scale"))!;
        }
        if (entry.TryGetProperty("components", out var components))
        {
            var cplace = Join(place, "components");
            RequireKind(components, JsonValueKind.Array, cplace);
            var i = 0;
            foreach (var c in components.EnumerateArray())
            {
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

    private void Register(string id, EngineObject obj, string place)
    {
        if (!_ids.TryAdd(id, obj))
        {
            throw Error(place, $"id '{id}' is used twice in this file");
        }
    }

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
        _pending.Add((component, entry, place));
    }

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

    private void SetFields()
    {
        foreach (var (component, entry, place) in _pending)
        {
            SetObjectFields(component, entry, place, "type", "id", "enabled");
        }
        _pending.Clear();
    }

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
            throw Error(Join(place, "type"), $"{type.Name} is not a{(baseType == typeof(Asset) ? "n" : "")} {baseType.Name}");
        }
        return type;
    }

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
    }

    private static void RequireKind(JsonElement value, JsonValueKind kind, string place, string? what = null)
    {
        if (value.ValueKind != kind)
        {
            throw new KindException(place, $"expected {what ?? Describe(kind)}, found {Describe(value.ValueKind)}");
        }
    }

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

    private object? ConvertValue(Type type, JsonElement value, string place)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            return value.ValueKind == JsonValueKind.Null ? null : ConvertValue(underlying, value, place);
        }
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
                RequireKind(value, JsonValueKind.True, place, "a boolean");
            }
            return value.GetBoolean();
        }
        if (type.IsEnum)
        {
            RequireKind(value, JsonValueKind.String, place, $"a {type.Name} name");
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
            var e = ReadFloats(value, place, 3);
            return Quat.Euler(e[0], e[1], e[2]);
        }
        if (type == typeof(Color32))
        {
            return ReadColor(value, place);
        }
        if (type == typeof(Color))
        {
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
                array.SetValue(ConvertValue(element, item, $"{place}[{i}]"), i);
                i++;
            }
            return array;
        }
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
        if (type == typeof(GameObject) || type == typeof(EngineObject) || typeof(Component).IsAssignableFrom(type) || type.IsInterface || type == typeof(object))
        {
            return ReadReference(type, value, place);
        }
        if (type.IsValueType || type.IsDefined(typeof(SerializableAttribute), false))
        {
            RequireKind(value, JsonValueKind.Object, place, $"an object (a {type.Name} record)");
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
            var d = value.GetDouble();
            return type == typeof(float) ? (float)d : type == typeof(double) ? d : (decimal)d;
        }
        if (!value.TryGetInt64(out var whole))
        {
            throw Error(place, $"expected a whole number for a {type.Name}, found {value.GetRawText()}");
        }
        try
        {
            return System.Convert.ChangeType(whole, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Error(place, $"{whole} is out of range for a {type.Name}");
        }
    }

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
            Span<byte> c = [0, 0, 0, 255];
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                c[i] = (byte)ReadNumber(typeof(byte), item, $"{place}[{i}]");
                i++;
            }
            return new Color32(c[0], c[1], c[2], c[3]);
        }
        throw Error(place, "a colour is [r, g, b, a] (0..255) or \"#RRGGBBAA\"");
    }

    private object LoadAsset(Type type, JsonElement value, string place)
    {
        RequireKind(value, JsonValueKind.String, place, $"an asset path (a {type.Name})");
        var asset = LoadPath(value.GetString()!, place);
        return type.IsInstanceOfType(asset) ? asset : throw Error(place, $"'{value.GetString()}' is a {asset.GetType().Name}, not a {type.Name}");
    }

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
        if (!wanted.IsInstanceOfType(target) || componentName is not null && target is GameObject)
        {
            var go = target as GameObject ?? ((Component)target).GameObject;
            result = wanted == typeof(GameObject) ? go : FirstComponent(go, wanted);
        }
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
