using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Phalanx.Platform;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Storage;

namespace Services.Analytics;

/// <summary>
/// Appends every progression event as one JSON line (type, level, UTC time) to a file in the data folder,
/// flushed line by line. A disk error is logged once per event and never stops the game.
/// </summary>
public sealed class FileAnalyticsProvider : AnalyticsProvider
{
    /// <summary>A bare file name: the lines always land in the data folder, never elsewhere.</summary>
    [BareFileName]
    public string fileName = "analytics.jsonl";
    private string? _path;
    private string? _folder;
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private Utf8JsonWriter? _writer;
    private int _lost;

    /// <summary>Where the lines go (the saved-data folder unless set before Initialize).</summary>
    public string? FilePath
    {
        get => _path;
        set
        {
            _path = value;
            _folder = null;
        }
    }

    public override void Initialize()
    {
        if (_path is not null)
        {
            return;
        }
        // Checked again for a name set in code: outside input never steers the write out of the data folder.
        if (!BareFileNameAttribute.IsBare(fileName) || KeyValueStore.OwnsName(fileName))
        {
            Log.Error($"Analytics file name '{fileName}' is not a plain file name of its own; no analytics are written.");
            return;
        }
        if (KeyValueStore.Current.ReadOnlyReason is not null)
        {
            // The host has said at start-up that the data folder takes no writes: no error per event.
            return;
        }
        _path = Path.Combine(KeyValueStore.Current.Folder, fileName);
    }

    public override void TrackProgressionEvent(AnalyticsProgressionEventType type, int level)
    {
        if (_path is null)
        {
            return;
        }
        try
        {
            // The line is written into a buffer and a writer kept from the last event: an event allocates only the
            // file's handle.
            var line = _line;
            line.ResetWrittenCount();
            var writer = _writer ??= new Utf8JsonWriter(line);
            writer.Reset(line);
            writer.WriteStartObject();
            writer.WriteString("event", type.ToString());
            writer.WriteNumber("level", level);
            Span<char> time = stackalloc char[48];
#pragma warning disable RS0030 // Analytics records real-world time on purpose.
            DateTime.UtcNow.TryFormat(time, out var written, "O", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
            writer.WriteString("time", time[..written]);
            writer.WriteEndObject();
            writer.Flush();
            line.GetSpan(1)[0] = (byte)'\n';
            line.Advance(1);
            var folder = _folder ??= Path.GetDirectoryName(_path)!;
            // Never through a link, never waiting on a FIFO or device someone left in the file's place.
            using var stream = SafeFile.OpenAppend(folder, _path);
            stream.Write(line.WrittenSpan);
            stream.Flush(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once; the lines lost after it are counted and named when writing works again.
            if (_lost++ == 0)
            {
                Log.Error($"Can't write analytics to {_path}: {e.Message} (further failures are counted, not logged)");
            }
            return;
        }
        if (_lost > 0)
        {
            Log.Info($"Analytics written to {_path} again; {_lost} line(s) were lost before.");
            _lost = 0;
        }
    }
}
