using System.Text.Json;

namespace Phalanx.Platform.Assets;

/// <summary>What a loader registered for a non-JSON file kind receives.</summary>
public readonly record struct AssetFile(AssetDatabase Database, string Path, string FullPath, byte[] Bytes)
{
    /// <summary>An error naming this file, for a loader to throw.</summary>
    public AssetLoadException Error(string problem) => new(Path, string.Empty, problem);
}

/// <summary>
/// The asset folder: scenes (<c>*.scene.json</c>), prefabs (<c>*.prefab.json</c>), settings and other assets
/// (<c>*.asset.json</c>) and any kind a loader is registered for (<see cref="RegisterLoader"/>). Paths are relative
/// to the folder with '/' separators; one path gives one shared instance. Loading is strict: any problem throws one
/// <see cref="AssetLoadException"/> naming the file, the place in it and the problem.
/// </summary>
/// <remarks>
/// In scene and prefab files a field typed as a <see cref="GameObject"/> or a component refers to an object of the
/// same file: <c>{"ref": "id"}</c>, with <c>"component": "TypeName"</c> to pick one component of that object (a
/// component entry may carry its own <c>"id"</c> too). A field typed as an <see cref="Asset"/> holds an asset path.
/// A field typed <see cref="GameObject"/> (or a component type) may also hold a prefab path: it receives the
/// prefab's template root (or that root's component), ready for <c>Instantiate</c>.
/// </remarks>
public sealed class AssetDatabase
{
    private readonly Dictionary<string, Asset> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<AssetFile, Asset>> _loaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _prefabsInProgress = new();
    private readonly string _realRoot;
    private int _loadDepth;

    /// <summary>
    /// How deeply loads may nest (a prefab naming a prefab naming a prefab ..., through children or fields): a
    /// deeper chain is refused with a message rather than overflowing the stack.
    /// </summary>
    public const int MaxLoadDepth = 32;

    /// <summary>The largest file the database reads (64 MiB): anything bigger is not a game asset.</summary>
    public const long MaxFileBytes = 64L << 20;

    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <param name="root">The asset folder; <c>assets/</c> next to the executable when null.</param>
    public AssetDatabase(string? root = null)
    {
        Root = System.IO.Path.GetFullPath(root ?? System.IO.Path.Combine(AppContext.BaseDirectory, "assets"));
        _realRoot = RealPath(Root);
    }

    /// <summary>
    /// The database the current world's game uses (the folder next to the executable unless set at start-up). Each
    /// world keeps its own, so one world's loaded assets are never handed to another.
    /// </summary>
    public static AssetDatabase Default
    {
        get => Slot.Of(World.Current).Database ??= new AssetDatabase();
        set => Slot.Of(World.Current).Database = value;
    }

    public string Root { get; }

    /// <summary>The database <paramref name="world"/>'s game uses (as <see cref="Default"/> is for the current world).</summary>
    public static AssetDatabase For(World world) => Slot.Of(world).Database ??= new AssetDatabase();

    /// <summary>Loads files ending with <paramref name="extension"/> (".wav") with <paramref name="loader"/>.</summary>
    public void RegisterLoader(string extension, Func<AssetFile, Asset> loader)
    {
        ArgumentException.ThrowIfNullOrEmpty(extension);
        _loaders[extension.StartsWith('.') ? extension : "." + extension] = loader;
    }

    /// <summary>Loads (once) the asset at <paramref name="path"/> and checks it is a <typeparamref name="T"/>.</summary>
    public T Load<T>(string path) where T : Asset
    {
        var asset = Load(path);
        return asset as T ?? throw new AssetLoadException(path, string.Empty, $"is a {asset.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>Loads (once) the asset at <paramref name="path"/>.</summary>
    public Asset Load(string path)
    {
        var key = Normalize(path);
        if (_assets.TryGetValue(key, out var cached))
        {
            return cached;
        }
        if (_loadDepth >= MaxLoadDepth)
        {
            throw new AssetLoadException(key, string.Empty, $"assets nest more than {MaxLoadDepth} deep (a prefab or asset that names another, and so on)");
        }
        _loadDepth++;
        try
        {
            return LoadNew(key);
        }
        finally
        {
            _loadDepth--;
        }
    }

    private Asset LoadNew(string key)
    {
        var full = FullPath(key);
        if (key.EndsWith(".prefab.json", StringComparison.OrdinalIgnoreCase))
        {
            return LoadPrefab(key, full);
        }
        if (key.EndsWith(".asset.json", StringComparison.OrdinalIgnoreCase))
        {
            using var doc = Parse(key, full);
            var reader = new ObjectReader(this, key);
            try
            {
                return reader.ReadAsset(doc.RootElement, a => _assets[key] = a);
            }
            catch
            {
                _assets.Remove(key);
                throw;
            }
        }
        foreach (var (extension, loader) in _loaders)
        {
            if (key.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            {
                Asset asset;
                try
                {
                    asset = loader(new AssetFile(this, key, full, ReadBytes(key, full)));
                }
                catch (Exception e) when (e is not AssetLoadException && IsDataError(e))
                {
                    // A damaged file of a registered kind (an empty or cut WAV) is a bad asset like any other.
                    throw new AssetLoadException(key, string.Empty, e.Message, e);
                }
                Name(asset, key);
                _assets[key] = asset;
                return asset;
            }
        }
        throw new AssetLoadException(key, string.Empty, "no loader for this kind of file");
    }

    /// <summary>
    /// Builds the scene file's objects in the current world. Every object is built, its fields set and, when the
    /// scene has a <see cref="Injection.SceneContext"/>, its installers run and every component injected before any
    /// Awake; the bound services are initialised after the Awakes and before the first Start.
    /// </summary>
    public IReadOnlyList<GameObject> LoadScene(string path)
    {
        var key = Normalize(path);
        if (!key.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase))
        {
            throw new AssetLoadException(key, string.Empty, "a scene file's name ends with .scene.json");
        }
        using var doc = Parse(key, FullPath(key));
        var world = World.Current;
        var reader = new ObjectReader(this, key);
        List<GameObject> roots;
        var contexts = new List<Injection.SceneContext>();
        using (world.BeginConstruction())
        {
            roots = reader.ReadScene(doc.RootElement);
            foreach (var root in roots)
            {
                // The list form fills from empty each call.
                contexts.AddRange(root.GetComponentsInChildren<Injection.SceneContext>(true));
            }
            try
            {
                foreach (var context in contexts)
                {
                    context.Install();
                }
            }
            catch (Injection.InjectionException e)
            {
                // A set-up error stops start-up like a bad file does: one message, naming the scene.
                foreach (var root in roots)
                {
                    EngineObject.DestroyImmediate(root);
                }
                throw new AssetLoadException(key, string.Empty, e.Message, e);
            }
        }
        foreach (var context in contexts)
        {
            context.InitializeServices();
        }
        return roots;
    }

    private Prefab LoadPrefab(string key, string full)
    {
        if (_prefabsInProgress.Contains(key))
        {
            var cycle = _prefabsInProgress.Skip(_prefabsInProgress.IndexOf(key)).Append(key);
            throw new AssetLoadException(key, string.Empty, $"prefab cycle ({string.Join(" -> ", cycle)})");
        }
        _prefabsInProgress.Add(key);
        try
        {
            using var doc = Parse(key, full);
            var reader = new ObjectReader(this, key);
            var prefab = new Prefab(reader.ReadPrefab(doc.RootElement));
            Name(prefab, key);
            prefab.Name = prefab.Template.Name;
            _assets[key] = prefab;
            return prefab;
        }
        finally
        {
            _prefabsInProgress.Remove(key);
        }
    }

    internal static void Name(Asset asset, string key)
    {
        asset.Path = key;
        if (string.IsNullOrEmpty(asset.Name))
        {
            var file = key[(key.LastIndexOf('/') + 1)..];
            var dot = file.IndexOf('.');
            asset.Name = dot > 0 ? file[..dot] : file;
        }
    }

    private static bool IsDataError(Exception e) =>
        e is InvalidDataException or EndOfStreamException or FormatException or ArgumentException or IndexOutOfRangeException or OverflowException or NotSupportedException;

    /// <summary>
    /// The file's bytes, opened through <see cref="Storage.SafeFile"/>: only a regular file inside the asset folder
    /// is read, by a check on what was opened (a FIFO never stalls the open, a link to a device or out of the folder
    /// is refused), at most <see cref="MaxFileBytes"/>; an empty file is refused too.
    /// </summary>
    private byte[] ReadBytes(string key, string full)
    {
        byte[] bytes;
        try
        {
            bytes = Storage.SafeFile.ReadAll(_realRoot, full, MaxFileBytes);
        }
        catch (Storage.UnsafeFileException e)
        {
            throw new AssetLoadException(key, string.Empty, Problem(e.Message, full), e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetLoadException(key, string.Empty, "can't be read: " + Problem(e.Message, full), e);
        }
        if (bytes.Length == 0)
        {
            throw new AssetLoadException(key, string.Empty, "the file is empty or not a regular file (a FIFO, device or socket is never read)");
        }
        return bytes;
    }

    /// <summary>The helper's message without the full path the error line already names by its asset path.</summary>
    private static string Problem(string message, string full) =>
        message.Replace($"'{full}' ", string.Empty, StringComparison.Ordinal).TrimEnd('.');

    /// <summary>The bytes of a file an asset names (a sprite's image, a font), checked like every asset file.</summary>
    public byte[] ReadFile(string path)
    {
        var key = Normalize(path);
        return ReadBytes(key, FullPath(key));
    }

    private JsonDocument Parse(string key, string full)
    {
        var bytes = ReadBytes(key, full);
        if (System.Text.Unicode.Utf8.IsValid(bytes) is false)
        {
            throw new AssetLoadException(key, $"line {LineOfInvalidUtf8(bytes)}", "not valid UTF-8 text");
        }
        // A byte-order mark, as some editors save one, is not part of the JSON.
        var json = bytes.AsMemory();
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new AssetLoadException(key, $"line {e.LineNumber + 1}", "not valid JSON: " + e.Message.Split(" LineNumber:")[0].Split(" Path:")[0]);
        }
        // What the JSON reader takes and the game must not: a key given twice, a lone surrogate, a NUL.
        if (JsonScan.Check(json.Span, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is { } bad)
        {
            doc.Dispose();
            throw new AssetLoadException(key, bad.Place, bad.Problem);
        }
        return doc;
    }

    private static int LineOfInvalidUtf8(byte[] bytes)
    {
        var text = new char[bytes.Length];
        System.Text.Unicode.Utf8.ToUtf16(bytes, text, out var valid, out _, replaceInvalidSequences: false);
        return bytes.AsSpan(0, valid).Count((byte)'\n') + 1;
    }

    /// <summary>Checks <paramref name="path"/> stays inside the asset folder and returns its canonical form.</summary>
    public string Normalize(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new AssetLoadException(path ?? string.Empty, string.Empty, "empty asset path");
        }
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            throw new AssetLoadException(path.Replace("\0", "\\u0000", StringComparison.Ordinal), string.Empty, "the asset path holds a NUL character");
        }
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || System.IO.Path.IsPathRooted(path) || (p.Length > 1 && p[1] == ':'))
        {
            throw new AssetLoadException(path, string.Empty, "absolute paths are refused: asset paths are relative to the asset folder");
        }
        var parts = p.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
        {
            if (part == "..")
            {
                throw new AssetLoadException(path, string.Empty, "path leaves the asset folder ('..' is refused)");
            }
        }
        return string.Join('/', parts.Where(s => s != "."));
    }

    private string FullPath(string key)
    {
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, key));
        string real;
        try
        {
            real = RealPath(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A link loop ("too many levels of symbolic links") or a folder on the way that can't be read.
            throw new AssetLoadException(key, string.Empty, "the path can't be resolved: " + e.Message, e);
        }
        // A link anywhere on the way may lead outside the folder: compare the real location.
        if (!IsInside(real, _realRoot))
        {
            throw new AssetLoadException(key, string.Empty, "path leaves the asset folder through a link");
        }
        if (!File.Exists(real))
        {
            throw new AssetLoadException(key, string.Empty, "no such asset file");
        }
        return real;
    }

    /// <summary>
    /// The full path of a file an asset names (a sprite's image, a font), checked like every asset path: relative
    /// to the asset folder, never leaving it (no '..', no absolute path, no link leading outside), and existing.
    /// </summary>
    public string ResolveFile(string path)
    {
        var key = Normalize(path);
        var full = FullPath(key);
        try
        {
            // What is there, checked on an open that can't wait: a FIFO or device is refused here, at load.
            if (Storage.SafeFile.Examine(_realRoot, full) == 0)
            {
                throw new AssetLoadException(key, string.Empty, "the file is empty");
            }
        }
        catch (Storage.UnsafeFileException e)
        {
            throw new AssetLoadException(key, string.Empty, Problem(e.Message, full), e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetLoadException(key, string.Empty, "can't be read: " + Problem(e.Message, full), e);
        }
        return full;
    }

    private static bool IsInside(string path, string root) =>
        path.StartsWith(root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? root : root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The path with every link on the way resolved.</summary>
    private static string RealPath(string full) => Storage.SafeFile.RealPath(full);

    /// <summary>The world's current database.</summary>
    private sealed class Slot
    {
        public AssetDatabase? Database { get; set; }

        public static Slot Of(World world) => world.GetOrAddService(static _ => new Slot());
    }
}
