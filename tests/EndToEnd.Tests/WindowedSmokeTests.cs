using Phalanx.Testing;
using Phalanx.Testing.Rendering;

namespace Phalanx.EndToEnd.Tests;

/// <summary>The executable in a window (a child process: one window per process) in attract mode.</summary>
public sealed class WindowedSmokeTests
{
    [SkippableFact]
    public void Attract_mode_in_a_window_draws_the_game_into_the_screenshot()
    {
        Display.Require();
        using var root = new TempFolder("window");
        var png = root.File("shot.png");
        var run = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "phalanx.dll"),
            ["--autoplay", "--frames", "900", "--window", "540x960", "--screenshot", png, "--data-dir", root.File("data")], TimeSpan.FromMinutes(3));
        Assert.True(run.ExitCode == 0, run.All);
        // The autoplay pressed start: the run began within the 900 frames (the scene's analytics go to the
        // console or to the data folder's event file).
        var events = root.File("data", "analytics.jsonl");
        var started = run.Output.Contains("Started level 1", StringComparison.Ordinal)
            || (File.Exists(events) && File.ReadAllText(events).Contains("\"event\":\"Started\",\"level\":1", StringComparison.Ordinal));
        Assert.True(started, run.All);

        var image = ImageProbe.Load(png);
        Assert.Equal((540, 960), (image.Width, image.Height));
        // Not blank and not one colour: sample a grid and count colours and the most common one.
        var counts = new Dictionary<uint, int>();
        var samples = 0;
        for (var y = 0; y < image.Height; y += 8)
        {
            for (var x = 0; x < image.Width; x += 8)
            {
                var c = image.At(x, y);
                var key = (Bits(c.r) << 10) | (Bits(c.g) << 5) | Bits(c.b);
                counts[key] = counts.GetValueOrDefault(key) + 1;
                samples++;
            }
        }
        Assert.True(counts.Count >= 16, $"only {counts.Count} colours");
        Assert.True(counts.Values.Max() < samples * 0.6, $"one colour covers {counts.Values.Max()} of {samples} samples");

        // Five bits of a channel.
        static uint Bits(float channel) => (uint)Math.Clamp(channel * 255f + 0.5f, 0f, 255f) >> 3;
    }
}
