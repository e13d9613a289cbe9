using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Level;
using Phalanx.Platform.Storage;
using Phalanx.Testing;

namespace Phalanx.EndToEnd.Tests.Robustness;

/// <summary>
/// Two games on one data folder: the first holds the folder for its session, a second one says the folder is in
/// use and ends with exit 2, and however the two are started and killed in turn the saved level never goes back.
/// </summary>
public sealed class TwoGamesTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static string Game => Path.Combine(AppContext.BaseDirectory, "phalanx.dll");

    [Fact]
    public void A_second_game_on_a_folder_in_use_says_so_and_exits_2_while_the_first_plays_on()
    {
        using var data = new TempFolder("two-games");
        var errors = new StringBuilder();
        using var first = Start(data.Path, errors);
        try
        {
            WaitFor(() => File.Exists(data.File(DataFolderLock.FileName))
                && Encoding.ASCII.GetString(SafeFile.ReadAll(data.Path, DataFolderLock.FileName)).Trim() == first.Id.ToString(CultureInfo.InvariantCulture), "the first game holds the folder");

            var second = ChildProcess.RunDotnet(Game, ["--headless", "--frames", "5", "--data-dir", data.Path], TimeSpan.FromSeconds(60));

            Assert.True(second.ExitCode == 2, $"exit {second.ExitCode}\n{second.All}");
            var line = Assert.Single(second.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"the data folder '{data.Path}' is in use by another game (process {first.Id})", line);
            Assert.False(first.HasExited, $"the first game ended: {errors}");
        }
        finally
        {
            Stop(first);
        }
    }

    /// <summary>
    /// Games start on one folder in turn, two at a time, and are killed at random moments; after every step the
    /// saved level is read. <c>PHALANX_TWO_GAMES_SECONDS</c> makes the run longer (180 for the three-minute check).
    /// </summary>
    [Fact]
    public void Two_games_restarting_in_turn_on_one_folder_never_lose_a_saved_level()
    {
        var seconds = int.TryParse(Environment.GetEnvironmentVariable("PHALANX_TWO_GAMES_SECONDS"), out var s) ? s : 20;
        using var data = new TempFolder("two-games");
        var random = new Random(35);
        var games = new Process?[2];
        var stopwatch = Stopwatch.StartNew();
        var highest = 1;
        var backwards = new List<string>();
        var (starts, refused, kills) = (0, 0, 0);
        try
        {
            // At least the given time, and on a busy machine (slow starts) until enough restarts have been seen.
            while (stopwatch.Elapsed < TimeSpan.FromSeconds(seconds)
                || (stopwatch.Elapsed < TimeSpan.FromSeconds(seconds * 4) && (kills < 8 || refused < 2 || highest < 3)))
            {
                for (var i = 0; i < games.Length; i++)
                {
                    if (games[i] is { HasExited: true } ended)
                    {
                        // A game refused the folder in use (2) or was killed (137): nothing else ends them.
                        Assert.True(ended.ExitCode is 2 or 137 or -1, $"a game ended with exit {ended.ExitCode}");
                        refused += ended.ExitCode == 2 ? 1 : 0;
                        ended.Dispose();
                        games[i] = null;
                    }
                    if (games[i] is null)
                    {
                        games[i] = Start(data.Path, new StringBuilder());
                        starts++;
                    }
                }
                Thread.Sleep(random.Next(200, 1500));
                if (games[random.Next(games.Length)] is { HasExited: false } victim && random.NextDouble() < 0.6)
                {
                    victim.Kill(entireProcessTree: true);
                    victim.WaitForExit();
                    kills++;
                }
                var saved = SavedLevel(data.Path);
                if (saved < highest)
                {
                    backwards.Add($"{highest} -> {saved} at {stopwatch.Elapsed.TotalSeconds:0.0} s");
                }
                highest = Math.Max(highest, saved);
            }
        }
        finally
        {
            foreach (var game in games)
            {
                if (game is not null)
                {
                    Stop(game);
                }
            }
        }

        output.WriteLine($"{stopwatch.Elapsed.TotalSeconds:0} s: {starts} starts, {refused} refused the folder in use, {kills} kills, saved level {highest}, {backwards.Count} times backwards");
        Assert.True(backwards.Count == 0, $"the saved level went back {backwards.Count} times: {string.Join("; ", backwards)}");
        Assert.True(highest >= 3, $"the games saved too little progress (level {highest} after {starts} starts, {kills} kills)");
        Assert.True(refused > 0, $"no second game was ever refused the folder ({starts} starts, {kills} kills)");
    }

    /// <summary>The saved level number on disk, 1 when none is saved; read without a store, which could move a file aside.</summary>
    private static int SavedLevel(string folder)
    {
        var path = Path.Combine(folder, KeyValueStore.FileName);
        if (!File.Exists(path))
        {
            return 1;
        }
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var hex = doc.RootElement.TryGetProperty(LevelsManager.LevelKey, out var value) ? value.GetString()! : string.Empty;
        return hex.Length == 0 ? 1 : int.Parse(Encoding.UTF8.GetString(Convert.FromHexString(hex)), CultureInfo.InvariantCulture);
    }

    /// <summary>A game that plays until it is killed, its output read and dropped so it never waits on a full pipe.</summary>
    private static Process Start(string data, StringBuilder errors)
    {
        var game = ChildProcess.StartDotnet(Game, ["--headless", "--autoplay", "--frames", "100000000", "--data-dir", data], errors);
        game.OutputDataReceived += static (_, _) => { };
        game.BeginOutputReadLine();
        return game;
    }

    private static void WaitFor(Func<bool> condition, string what)
    {
        var limit = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(60), $"timed out waiting until {what}");
            Thread.Sleep(50);
        }
    }

    private static void Stop(Process game)
    {
        if (!game.HasExited)
        {
            game.Kill(entireProcessTree: true);
        }
        game.WaitForExit();
        game.Dispose();
    }
}
