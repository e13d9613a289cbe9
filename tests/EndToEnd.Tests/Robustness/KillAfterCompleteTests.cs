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

    [Fact]
    public void Killing_the_game_right_after_it_reports_a_level_complete_never_leaves_the_saved_level_behind()
    {
        var phalanx = Path.Combine(AppContext.BaseDirectory, "phalanx.dll");
        var results = new (int Reported, int Saved)[Kills];
        Parallel.For(0, Kills, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 2, 10) }, i =>
        {
            using var data = new TempFolder("kill");
            using var game = ChildProcess.StartDotnet(phalanx, ["--headless", "--autoplay", "--frames", "200000", "--seed", (i + 1).ToString(CultureInfo.InvariantCulture), "--data-dir", data.Path]);
            var reported = -1;
            try
            {
                while (game.StandardOutput.ReadLine() is { } line)
                {
                    if (Completed().Match(line) is { Success: true } match)
                    {
                        // Killed at once, with no grace: whatever is on disk now is what a player would find.
                        game.Kill(entireProcessTree: true);
                        reported = int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
                        break;
                    }
                }
            }
            finally
            {
                if (!game.HasExited)
                {
                    game.Kill(entireProcessTree: true);
                }
                game.WaitForExit();
            }
            results[i] = (reported, SavedLevel(data.Path));
        });

        Assert.All(results, r => Assert.True(r.Reported >= 1, "the game reported no completed level"));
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

    [GeneratedRegex(@"^analytics: Completed level (\d+)")]
    private static partial Regex Completed();
}
