/*
 * Covers scoring, with its combo and saved best score, and the delivery of progression events to
 * analytics providers. The two halves share the static KeyValueStore.Current on a temporary
 * folder: the best score is kept in that store, and the file provider writes analytics.jsonl
 * beside it. Analytics tests add the providers and then the manager to an inactive object and
 * switch it on, after which the static AnalyticsManager.TrackProgressionEvent reaches them. Logged
 * errors are read back through a log capture, which has to be open before the failing call.
 */
using Others;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Storage;
using Services;
using Services.Analytics;

namespace Phalanx.Game.Tests.Flow;

public sealed class ScoreAndAnalyticsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "phalanx-score-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new(throwOnCallbackException: true);

    /// <summary>
    /// Runs before the test body, so scores and analytics files made by the test land in this
    /// instance's folder.
    /// </summary>
    public ScoreAndAnalyticsTests() => KeyValueStore.Current = new KeyValueStore(_folder);

    public void Dispose()
    {
        _host.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void Hazards_passed_in_running_order_score_a_combo_until_a_loss_breaks_it()
    {
        var score = new ScoreManager();
        score.Initialize();
        var passes = new PerfectPasses();
        var seen = new List<(bool, int)>();
        passes.Passed += (perfect, points) => seen.Add((perfect, points));
        // Out of order, and two side by side (a pair of gates) that pass as one.
        foreach (var end in new[] { 30f, 10.4f, 20f, 10f, 40f })
        {
            passes.AddHazard(end);
        }
        // Seal follows the last AddHazard; only then is the number ahead read and the run ticked.
        passes.Seal();
        Assert.Equal(4, passes.Ahead);

        passes.Tick(5f, score);
        Assert.Empty(seen);
        // At 10.2 the first gate of the pair is behind but the second, at 10.4, is not, so nothing
        // is scored yet.
        passes.Tick(10.2f, score);
        Assert.Empty(seen);
        passes.Tick(11f, score);
        // A loss spoils just the next hazard to be passed. Here that is the one at 20, which
        // scores a plain 10 and drops the combo.
        passes.Lost();
        passes.Tick(21f, score);
        // Two hazards left behind in one step: the first takes the loss, the second is perfect again.
        passes.Lost();
        // One tick from 21 to 45 passes the hazards at 30 and 40. They are reported one by one in
        // running order, 10 then 20, for a total of 20 + 10 + 10 + 20 = 60.
        passes.Tick(45f, score);

        Assert.Equal(new[] { (true, 20), (false, 10), (false, 10), (true, 20) }, seen);
        Assert.Equal(60, score.Score);
        Assert.Equal(0, passes.Ahead);
    }

    [Fact]
    public void Perfect_additions_build_a_combo_and_a_plain_one_resets_it()
    {
        var score = new ScoreManager();
        score.Initialize();
        score.Reset();
        // The multiplier rises before it is applied, so the first perfect 10 already counts double
        // and three in a row give 20, 30 and 40. Add returns the points granted, not the base
        // amount.
        Assert.Equal(new[] { 20, 30, 40 }, new[] { score.Add(10, true), score.Add(10, true), score.Add(10, true) });
        Assert.Equal(90, score.Score);
        Assert.Equal(4, score.Multiplier);
        // A plain addition is worth its base amount even with the multiplier at 4, because the
        // reset to 1 comes first.
        Assert.Equal(10, score.Add(10, false));
        Assert.Equal(1, score.Multiplier);
        score.Add(5);
        Assert.Equal(105, score.Score);
    }

    [Fact]
    public void The_best_score_is_saved_only_when_beaten()
    {
        // Saved before Initialize, which is where the score manager reads the best score.
        DataSaver.SaveProperty("BestScoreKey", 50);
        var score = new ScoreManager();
        score.Initialize();
        Assert.Equal(50, score.BestScore);
        score.Add(50);
        // With the key removed, a needless write of the equal score 50 would show up as the key
        // coming back. Only 51 beats the best and is stored.
        KeyValueStore.Current.DeleteKey("BestScoreKey");
        score.TrySaveBestScore();
        Assert.False(KeyValueStore.Current.HasKey("BestScoreKey"));
        score.Add(1);
        score.TrySaveBestScore();
        Assert.Equal(51, DataSaver.GetIntProperty("BestScoreKey", 0));
    }

    [Theory]
    [InlineData("ZZ")] // not hexadecimal
    [InlineData("343")] // odd length
    [InlineData("3939393939393939393939")] // beyond 32 bits
    [InlineData("FF31")] // invalid UTF-8
    [InlineData("2D37")] // -7
    public void A_damaged_best_score_starts_at_0_with_a_warning_and_the_file_kept_aside(string stored)
    {
        // Written to the store directly, since DataSaver would encode the text and hide the
        // damage. A healthy value is the decimal digits in hexadecimal, as in the 35 below, which
        // stands for level 5.
        KeyValueStore.Current.SetString("BestScoreKey", stored);
        KeyValueStore.Current.SetString("LevelKey", "35");
        KeyValueStore.Current.Flush();
        // The bytes are taken after the flush and before Initialize, to be compared with the copy
        // that is set aside.
        var onDisk = File.ReadAllBytes(KeyValueStore.Current.FilePath);
        using var log = Log.Capture();

        var score = new ScoreManager();
        score.Initialize();

        Assert.Equal(0, score.BestScore);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("BestScoreKey", StringComparison.Ordinal) && m.Contains("unreadable-1", StringComparison.Ordinal));
        Assert.Equal(onDisk, File.ReadAllBytes(KeyValueStore.Current.FilePath + ".unreadable-1"));
        // Beaten by any score and saved over the damage; the other values are untouched.
        score.Add(3);
        score.TrySaveBestScore();
        // A new store reads the file again, which proves that the save reached the disk. The score
        // 3 is stored as 33, the code of its digit.
        var reread = new KeyValueStore(_folder);
        Assert.Equal(("33", "35"), (reread.GetString("BestScoreKey"), reread.GetString("LevelKey")));
    }

    /// <summary>
    /// Notes its calls in order, so that two instances placed around a failing provider can be
    /// compared.
    /// </summary>
    private sealed class Recording : AnalyticsProvider
    {
        public readonly List<string> Events = new();
        public override void Initialize() => Events.Add("init");
        public override void TrackProgressionEvent(AnalyticsProgressionEventType type, int level) => Events.Add($"{type} {level}");
    }

    private sealed class Failing : AnalyticsProvider
    {
        public override void Initialize()
        {
        }

        /// <summary>
        /// Throws on every event, to show that the providers after it are still called.
        /// </summary>
        public override void TrackProgressionEvent(AnalyticsProgressionEventType type, int level) => throw new IOException("disk full");
    }

    [Fact]
    public void Events_reach_every_provider_in_order_and_a_failing_one_is_logged()
    {
        using var log = Log.Capture();
        var go = new GameObject("analytics");
        // Kept inactive while components are added, so that start-up finds the complete list of
        // providers.
        go.SetActive(false);
        var first = go.AddComponent<Recording>();
        go.AddComponent<Failing>();
        var file = go.AddComponent<FileAnalyticsProvider>();
        var last = go.AddComponent<Recording>();
        go.AddComponent<AnalyticsManager>();
        go.SetActive(true);

        AnalyticsManager.TrackProgressionEvent(AnalyticsProgressionEventType.Started, 3);
        AnalyticsManager.TrackProgressionEvent(AnalyticsProgressionEventType.Completed, 3);
        Assert.Equal(new[] { "init", "Started 3", "Completed 3" }, first.Events);
        // The last recorder sits behind both the failing and the file provider. An equal list
        // means that the exception cost it neither event.
        Assert.Equal(first.Events, last.Events);
        Assert.True(log.Contains(LogLevel.Error, "disk full"));

        var lines = File.ReadAllLines(Path.Combine(_folder, "analytics.jsonl"));
        // One line per event; initialisation writes none.
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"event\":\"Started\"", lines[0]);
        Assert.Contains("\"level\":3", lines[0]);
        Assert.Contains("\"time\":", lines[0]);
        Assert.Equal(file.FilePath, Path.Combine(_folder, "analytics.jsonl"));
    }

    [Fact]
    public void File_analytics_lines_are_whole_json_objects_and_later_events_only_open_the_file()
    {
        var go = new GameObject("analytics");
        go.SetActive(false);
        go.AddComponent<FileAnalyticsProvider>();
        go.AddComponent<AnalyticsManager>();
        go.SetActive(true);
        // The first event is sent outside the measurement, so that the cost of creating the file
        // and of first use is not counted.
        AnalyticsManager.TrackProgressionEvent(AnalyticsProgressionEventType.Started, 3);
        var bytes = Phalanx.Testing.Allocations.QuietestWindow(
            () => AnalyticsManager.TrackProgressionEvent(AnalyticsProgressionEventType.Completed, 12));
        var lines = File.ReadAllLines(Path.Combine(_folder, "analytics.jsonl"));
        Assert.Matches("""^\{"event":"Started","level":3,"time":"\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{7}Z"\}$""", lines[0]);
        // The measured call may run more than once, so the lines after the first are checked
        // without fixing their number.
        Assert.All(lines[1..], line => Assert.Matches("""^\{"event":"Completed","level":12,"time":"[^"]+Z"\}$""", line));
        // A serialised dictionary and its text take over a kilobyte; the file's stream and handle a few hundred bytes.
        Assert.InRange(bytes, 0, 768);
    }

    [Fact]
    public void A_disk_error_in_the_file_provider_is_logged_and_the_game_goes_on()
    {
        using var log = Log.Capture();
        var go = new GameObject("analytics");
        go.SetActive(false);
        var file = go.AddComponent<FileAnalyticsProvider>();
        // A directory where the file should be makes every append fail.
        var blocked = Path.Combine(_folder, "blocked");
        Directory.CreateDirectory(blocked);
        // The path is redirected before the object is switched on, so the first event already
        // meets the blocked path.
        file.FilePath = blocked;
        go.AddComponent<AnalyticsManager>();
        go.SetActive(true);
        // An exception leaving this call would fail the test, so reaching the next line shows that
        // the error was contained.
        AnalyticsManager.TrackProgressionEvent(AnalyticsProgressionEventType.Failed, 1);
        Assert.True(log.Contains(LogLevel.Error, "Can't write analytics"));
    }
}
