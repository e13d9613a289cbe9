using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Phalanx.Platform.Storage;

/// <summary>
/// The persistent string store: values by key, kept in memory and written to one file on <see cref="Flush"/>.
/// Every flush replaces the file atomically (a temporary file is written, flushed to disk and renamed over it),
/// so a crash leaves the old or the new content. A file that can't be read is moved aside, never deleted, and the
/// store starts empty with a warning.
/// </summary>
public sealed partial class KeyValueStore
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
        // Unique per process and per flush: two games on one folder never write into each other's temporary file.
        var temp = $"{FilePath}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            if (!Directory.Exists(Folder))
            {
                Directory.CreateDirectory(Folder);
            }
            // A bare handle: one write of the whole text needs no stream and no stream buffer.
            using (var handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(temp, FilePath, overwrite: true);
            SyncFolder(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(temp);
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
                File.Copy(FilePath, aside);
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

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The temporary file is left behind; it never hides the real one.
        }
    }

    /// <summary>fsync on the folder, where the platform has it (a folder can't be opened as a .NET stream).</summary>
    private static void SyncFolder(string folder)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()))
        {
            return;
        }
        try
        {
            var fd = Native.Open(folder, 0);
            if (fd >= 0)
            {
                _ = Native.Fsync(fd);
                _ = Native.Close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the file itself was synced before the rename.
        }
    }

    private void Read()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            // A FIFO or device reports no length: never opened (reading a FIFO waits for a writer forever).
            if (new FileInfo(FilePath).Length == 0)
            {
                throw new JsonException("the file is empty or not a regular file");
            }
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
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException or InvalidOperationException)
        {
            _values.Clear();
            var aside = MoveAside();
            Log.Warning($"Saved data in {FilePath} can't be read ({e.Message}); it was moved to {aside} and the game starts from defaults.");
        }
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
            var entry = new FileInfo(aside);
            if (!entry.Exists && !Directory.Exists(aside) && entry.LinkTarget is null)
            {
                return aside;
            }
        }
    }

    private static partial class Native
    {
        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        internal static partial int Open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
        internal static partial int Fsync(int fd);

        [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
        internal static partial int Close(int fd);
    }

    /// <summary>The world's current store.</summary>
    private sealed class Slot
    {
        public KeyValueStore? Store { get; set; }

        public static Slot Of(World world) => world.GetOrAddService(static _ => new Slot());
    }
}
