using System.Text.Json;

namespace Phalanx.Platform.Assets;

/// <summary>Reads one scene, prefab or settings-asset file into objects, strictly.</summary>
internal sealed partial class ObjectReader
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

    public List<GameObject> ReadScene(JsonElement root) => Checked(() => ReadSceneObjects(root));

    public GameObject ReadPrefab(JsonElement root) => Checked(() => ReadPrefabObject(root));

    public Asset ReadAsset(JsonElement root, Action<Asset> register) => Checked(() => ReadAssetObject(root, register));

    /// <summary>Structure checks outside the value converter report their place too (a root that is an array, an object where a list goes).</summary>
    private T Checked<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (KindException e)
        {
            throw Error(e.Place, e.Message);
        }
    }

    private List<GameObject> ReadSceneObjects(JsonElement root)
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

    private GameObject ReadPrefabObject(JsonElement root)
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

    private Asset ReadAssetObject(JsonElement root, Action<Asset> register)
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
        if (asset is ICheckedOnLoad checkedOnLoad && checkedOnLoad.CheckLoaded() is { } problem)
        {
            throw Error("", problem);
        }
        return asset;
    }

    private static string Join(string place, string key) => string.IsNullOrEmpty(place) ? key : $"{place}.{key}";
}
