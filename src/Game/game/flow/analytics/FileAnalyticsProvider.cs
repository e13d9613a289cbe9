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

    /// <summary>Where the lines go (the saved-data folder unless set before Initialize).</summary>
    public string? FilePath
    {
        get => _path;
        set => _path = value;
    }

    public override void Initialize()
    {
        if (_path is not null)
        {
            return;
        }
        // Checked again for a name set in code: outside input never steers the write out of the data folder.
        if (!BareFileNameAttribute.IsBare(fileName))
        {
            Log.Error($"Analytics file name '{fileName}' is not a plain file name; no analytics are written.");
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
            var json = JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["event"] = type.ToString(),
                ["level"] = level,
#pragma warning disable RS0030 // Analytics records real-world time on purpose.
                ["time"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
#pragma warning restore RS0030
            });
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            // Never waits on a FIFO or device someone left in the file's place.
            using var stream = AppendOnlyFile.Open(_path);
            var bytes = Encoding.UTF8.GetBytes(json + "\n");
            stream.Write(bytes);
            stream.Flush(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Can't write analytics to {_path}: {e.Message}");
        }
    }
}
