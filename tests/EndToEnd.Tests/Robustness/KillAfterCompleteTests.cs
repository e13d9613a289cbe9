using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Level;
using Phalanx.Platform;
using Phalanx.Platform.Storage;
using Phalanx.Testing;

namespace Phalanx.EndToEnd.Tests.Robustness;

/// <summary>
/// A completed level is saved before it is reported: the game killed the moment it reports a level complete has
/// always saved the next level number already.
/// </summary>
public sealed partial class KillAfterCompleteTests
{
    private const int Kills = 50;

    /// <summary>
    /// Killed from inside the report itself (the child kills itself in the call that logs the completion), so the
    /// kill lands at the report however fast the save after it would be: a parent reading the line and killing
    /// the child only afterwards loses that race to a save that follows the report, and can't see the order.
    /// </summary>
    [Fact]
    public void Killing_the_game_right_after_it_reports_a_level_complete_never_leaves_the_saved_level_behind()
    {
        var killer = Path.Combine(AppContext.BaseDirectory, "Phalanx.ReportKiller.dll");
        var results = new (int Reported, int Saved, string Output)[Kills];
        Parallel.For(0, Kills, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 2, 10) }, i =>
        {
            using var data = new TempFolder("kill");
            var run = ChildProcess.RunDotnet(killer, [PlaySession.AssetsDir, data.Path, (i + 1).ToString(CultureInfo.InvariantCulture)], TimeSpan.FromMinutes(3));
            var match = Completed().Match(run.Output);
            var reported = match.Success ? int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : -1;
            results[i] = (reported, SavedLevel(data.Path), $"exit {run.ExitCode}: {run.All}");
        });

        Assert.All(results, r => Assert.True(r.Reported >= 1, $"the game reported no completed level ({r.Output})"));
        var behind = results.Where(r => r.Saved <= r.Reported).ToArray();
        Assert.True(behind.Length == 0, $"{behind.Length} of {Kills} kills found the saved level behind the reported one: {string.Join(", ", behind.Select(r => $"reported {r.Reported}, saved {r.Saved}"))}");
    }

    [Fact]
    public void The_next_level_is_on_disk_when_the_completed_level_is_reported()
    {
        using var data = new TempFolder("report");
        using var log = Log.Capture();
        int? savedAtReport = null;
        log.Logged += entry =>
        {
            if (entry.Message.StartsWith("analytics: Completed level 1", StringComparison.Ordinal))
            {
                savedAtReport ??= SavedLevel(data.Path);
            }
        };
        using var session = new PlaySession(scene: "scenes/game.scene.json", dataFolder: data.Path);

        session.RunUntil(() => savedAtReport is not null, 240f, "the first level is reported complete");

        Assert.Equal(2, savedAtReport);
    }

    /// <summary>The saved level number in <paramref name="folder"/>, 1 when none is saved.</summary>
    private static int SavedLevel(string folder)
    {
        var hex = new KeyValueStore(folder).GetString(LevelsManager.LevelKey);
        return hex.Length == 0 ? 1 : int.Parse(Encoding.UTF8.GetString(Convert.FromHexString(hex)), CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"^analytics: Completed level (\d+)", RegexOptions.Multiline)]
    private static partial Regex Completed();
}
