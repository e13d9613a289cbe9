using Phalanx.Testing;

namespace Phalanx.EndToEnd.Tests;

public sealed class RestartTests
{
    [Fact]
    public void The_level_number_survives_a_restart_of_the_executable_on_the_same_data_folder()
    {
        using var folder = new TempFolder("restart");
        var root = folder.Path;
        var data = folder.File("data");
        var assets = GameAssets(root);
        var first = Phalanx(assets, data, "--headless", "--autoplay", "--seed", "3", "--frames", "7200");
        Assert.True(first.Code == 0, first.Output);
        Assert.Matches(@"autoplay: won [1-9]", first.Output);
        // The store keeps the number as hex-encoded text.
        var prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
        var hex = System.Text.RegularExpressions.Regex.Match(prefs, "\"LevelKey\": \"([0-9A-F]+)\"").Groups[1].Value;
        var level = int.Parse(System.Text.Encoding.UTF8.GetString(Convert.FromHexString(hex)), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(level >= 2, $"saved level {level}");

        // A new process on the same folder starts with the saved level: its first run is tracked under that number.
        var second = Phalanx(assets, data, "--headless", "--autoplay", "--frames", "120");
        Assert.True(second.Code == 0, second.Output);
        // The scene's analytics provider writes the data folder's event file as JSON lines.
        var events = Path.Combine(data, "analytics.jsonl");
        Assert.True(File.Exists(events), $"no {events}: {string.Join(", ", Directory.GetFiles(data).Select(Path.GetFileName))}");
        Assert.Contains($"\"event\":\"Started\",\"level\":{level}", File.ReadAllLines(events)[^1]);
        Assert.DoesNotContain("Started level 1\n", second.Output);
    }

    /// <summary>The asset folder with the game scene: the real one when it is there, else the play scene in its place.</summary>
    private static string GameAssets(string root)
    {
        var source = PlaySession.AssetsDir;
        if (File.Exists(Path.Combine(source, "scenes", "game.scene.json")))
        {
            return source;
        }
        var target = Path.Combine(root, "assets");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        Directory.CreateDirectory(Path.Combine(target, "scenes"));
        File.Copy(Path.Combine(source, PlaySession.PlayScene), Path.Combine(target, "scenes", "game.scene.json"));
        return target;
    }

    private static (int Code, string Output) Phalanx(string assets, string data, params string[] args)
    {
        var run = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "phalanx.dll"), [.. args, "--assets", assets, "--data-dir", data]);
        return (run.ExitCode, run.All);
    }
}
