using System.Text;
using System.Text.Json;

namespace Phalanx.Platform.Storage;

/// <summary>
/// The persistent string store: values by key, kept in memory and written to one file on <see cref="Flush"/>.
/// Every flush replaces the file atomically (a temporary file is written, flushed to disk and renamed over it),
/// so a crash leaves the old or the new content. A file that can't be read is moved aside, never deleted, and the
/// store starts empty with a warning.
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>The store file's name inside the data folder.</summary>
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <param name="folder">The data folder (the host chooses it, e.g. <see cref="UserDataFolder.For"/>).</param>
    public KeyValueStore(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        Read();
    }

    /// <summary>
    /// The store the current world's game uses; the host opens it on its data folder at start-up. Each world keeps
    /// its own, so two worlds never read each other's values.
    /// </summary>
    public static KeyValueStore Current
    {
        get => Slot.Of(World.Current).Store
            ?? throw new InvalidOperationException("No saved-data store is open: the host sets KeyValueStore.Current on its data folder at start-up.");
        set => Slot.Of(World.Current).Store = value;
    }

    public string Folder { get; }

    public string FilePath { get; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value ?? string.Empty;
    }

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    /// <summary>Writes every value to the file, replacing it atomically.</summary>
    public void Flush()
    {
        Directory.CreateDirectory(Folder);
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values)
            {
                writer.WriteString(key, value);
            }
            writer.WriteEndObject();
        }
        var temp = FilePath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath, overwrite: true);
    }

    private void Read()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file does not hold an object");
            }
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    throw new JsonException($"the value of '{property.Name}' is not a string");
                }
                _values[property.Name] = property.Value.GetString()!;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            _values.Clear();
            var aside = MoveAside();
            Log.Warning($"Saved data in {FilePath} can't be read ({e.Message}); it was moved to {aside} and the game starts from defaults.");
        }
    }

    private string MoveAside()
    {
        for (var i = 1; ; i++)
        {
            var aside = $"{FilePath}.unreadable-{i}";
            if (!File.Exists(aside))
            {
                try
                {
                    File.Move(FilePath, aside);
                }
                catch (IOException e)
                {
                    return $"nowhere ({e.Message})";
                }
                return aside;
            }
        }
    }

    /// <summary>The world's current store.</summary>
    private sealed class Slot
    {
        public KeyValueStore? Store { get; set; }

        public static Slot Of(World world) => world.GetOrAddService(static _ => new Slot());
    }
}
