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
    private MemoryStream? _buffer;
    private Utf8JsonWriter? _writer;

    /// <param name="folder">The data folder (the host chooses it, e.g. <see cref="UserDataFolder.For"/>).</param>
    public KeyValueStore(string folder)
        : this(folder, FileName)
    {
    }

    /// <summary>A store in its own file of the data folder (the player's settings beside the saved progress).</summary>
    /// <param name="folder">The data folder.</param>
    /// <param name="fileName">A bare file name inside it.</param>
    public KeyValueStore(string folder, string fileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        if (string.IsNullOrWhiteSpace(fileName) || Path.GetFileName(fileName) != fileName)
        {
            throw new ArgumentException($"'{fileName}' is not a bare file name.", nameof(fileName));
        }
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, fileName);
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

    /// <summary>The store <paramref name="world"/>'s game uses, or null when its host opened none.</summary>
    public static KeyValueStore? For(World world) => Slot.Of(world).Store;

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

    /// <summary>
    /// Set when the host knows at start-up that the folder can't be written (read-only, not a real folder) and has said
    /// so: every flush then keeps the values in memory and fails quietly, and <see cref="WriteFailure"/> says why.
    /// </summary>
    public string? ReadOnlyReason
    {
        get => _readOnlyReason;
        set
        {
            _readOnlyReason = value;
            WriteFailure = value;
        }
    }

    private string? _readOnlyReason;

    /// <summary>
    /// Whether <paramref name="fileName"/> (a bare name in the data folder) is one the store or the host owns: the store
    /// file, its temporary and set-aside copies, the session lock, the error report, the screenshots folder. No other
    /// writer (an analytics file a scene names) may take such a name. Compared without case, as some systems do.
    /// </summary>
    public static bool OwnsName(string fileName)
    {
        // Trailing dots and spaces are dropped by some systems, and a leading dot is how temporaries are named.
        var name = fileName.Trim().TrimEnd('.', ' ').TrimStart('.');
        foreach (var owned in s_ownedNames)
        {
            if (name.Equals(owned, StringComparison.OrdinalIgnoreCase)
                || name.StartsWith(owned + ".", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    // The host's files too (the error report, F12's folder, the settings file): a name here, and the same name with
    // any ending after a dot (temporaries, set-aside copies), is the store's and the host's alone.
    private static readonly string[] s_ownedNames = [FileName, DataFolderLock.FileName, "last-error.txt", "screenshots", "settings.json"];

    /// <summary>
    /// Why the last flush failed (read-only folder, a directory in the file's place, a full disk), or null when it
    /// succeeded. The values stay in memory and the next flush writes them all again.
    /// </summary>
    public string? WriteFailure { get; private set; }

    /// <summary>
    /// Writes every value to the file, replacing it atomically: a temporary file of this process's own is written,
    /// flushed to disk and renamed over the file, then the folder itself is synced so the rename survives a power
    /// loss. Returns false when the write failed; the failure is logged once (until a flush succeeds again), the
    /// values stay in memory and the next flush retries. Never throws for a disk problem.
    /// </summary>
    public bool Flush()
    {
        // The text is built in a buffer and a writer kept from the last flush: saving in play grows neither again.
        var buffer = _buffer ??= new MemoryStream();
        buffer.SetLength(0);
        var writer = _writer ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        writer.Reset(buffer);
        writer.WriteStartObject();
        foreach (var (key, value) in _values)
        {
            writer.WriteString(key, value);
        }
        writer.WriteEndObject();
        writer.Flush();
        if (ReadOnlyReason is not null)
        {
            // Said once at start-up; the values stay in memory for this session.
            WriteFailure = ReadOnlyReason;
            return false;
        }
        try
        {
            // A new file of this process's own, renamed over the store's: whatever stands in the file's place (a
            // link, a FIFO) is replaced, never written through, and two games never write into one temporary file.
            SafeFile.WriteAtomic(Folder, FilePath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (WriteFailure is null)
            {
                Log.Error($"Saved data can't be written to {FilePath} ({e.Message}); the game goes on and tries again at the next save.");
            }
            WriteFailure = e.Message;
            return false;
        }
        if (WriteFailure is not null)
        {
            Log.Info($"Saved data written to {FilePath} again.");
            WriteFailure = null;
        }
        return true;
    }

    /// <summary>
    /// Copies the file aside (<c>prefs.json.unreadable-N</c>) because a value in it can't be used, and logs why; the
    /// store keeps its values and the next flush rewrites the file without the damage. Returns where the copy went.
    /// </summary>
    public string KeepAside(string reason)
    {
        string aside;
        try
        {
            aside = NextAsidePath();
            if (File.Exists(FilePath))
            {
                // Read and written like the store file itself: never through a link, never from a FIFO.
                SafeFile.WriteAtomic(Folder, aside, SafeFile.ReadAll(Folder, FilePath, MaxFileBytes));
            }
            else
            {
                aside = "nowhere (there is no file)";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aside = $"nowhere ({e.Message})";
        }
        Log.Warning($"Saved data in {FilePath}: {reason}; the file was kept as {aside}.");
        return aside;
    }

    /// <summary>The largest store file read (1 MiB): the game keeps a handful of short values.</summary>
    public const long MaxFileBytes = 1L << 20;

    private void Read()
    {
        if (!SafeFile.EntryExists(FilePath))
        {
            return;
        }
        try
        {
            foreach (var (key, value) in ReadFile())
            {
                _values[key] = value;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException or InvalidOperationException)
        {
            _values.Clear();
            var aside = MoveAside();
            Log.Warning($"Saved data in {FilePath} can't be read ({e.Message}); it was moved to {aside} and the game starts from defaults.");
        }
    }

    /// <summary>
    /// The value under <paramref name="key"/> in the file as it is on disk now (another game may have written it
    /// since this store read it), or null when the file, the key or a readable file is missing. Never throws for a
    /// disk problem; memory is not changed.
    /// </summary>
    public string? ReadOnDisk(string key)
    {
        try
        {
            foreach (var (k, value) in ReadFile())
            {
                if (k == key)
                {
                    return value;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException or InvalidOperationException)
        {
            // Nothing sound on disk to keep.
        }
        return null;
    }

    /// <summary>The file's pairs: a regular file inside the folder, at most <see cref="MaxFileBytes"/>, one JSON object of strings.</summary>
    private List<KeyValuePair<string, string>> ReadFile()
    {
        var bytes = SafeFile.ReadAll(Folder, FilePath, MaxFileBytes);
        // A byte-order mark, as some editors save one, is not part of the JSON (the asset loader skips it too).
        var json = bytes.AsMemory();
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }
        if (json.Length == 0)
        {
            throw new JsonException("the file is empty");
        }
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("the file does not hold an object");
        }
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var property in doc.RootElement.EnumerateObject())
        {
            if (property.Value.ValueKind != JsonValueKind.String)
            {
                throw new JsonException($"the value of '{property.Name}' is not a string");
            }
            pairs.Add(new(property.Name, property.Value.GetString()!));
        }
        return pairs;
    }

    private string MoveAside()
    {
        try
        {
            var aside = NextAsidePath();
            File.Move(FilePath, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"nowhere ({e.Message})";
        }
    }

    private string NextAsidePath()
    {
        for (var i = 1; ; i++)
        {
            var aside = $"{FilePath}.unreadable-{i}";
            // Any entry takes the name, a folder or a dangling link too: a move onto it would fail and lose the file.
            if (!SafeFile.EntryExists(aside))
            {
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
