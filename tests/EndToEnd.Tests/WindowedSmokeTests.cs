using System.Diagnostics;
using Phalanx.Platform.Raylib.Hosting;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Phalanx.EndToEnd.Tests;

/// <summary>The executable in a window (a child process: one window per process) in attract mode.</summary>
public sealed class WindowedSmokeTests
{
    private readonly ITestOutputHelper _output;

    public WindowedSmokeTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Attract_mode_in_a_window_draws_the_game_into_the_screenshot()
    {
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            _output.WriteLine($"Skipped: {reason}");
            Console.WriteLine($"WindowedSmokeTests skipped: {reason}");
            return;
        }
        var root = Path.Combine(Path.GetTempPath(), "phalanx-window-" + Guid.NewGuid().ToString("N"));
        var png = Path.Combine(root, "shot.png");
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "phalanx.dll"), "--autoplay", "--frames", "900", "--screenshot", png, "--data-dir", Path.Combine(root, "data") })
            {
                start.ArgumentList.Add(a);
            }
            using (var process = Process.Start(start)!)
            {
                var stdout = process.StandardOutput.ReadToEnd();
                Assert.True(process.WaitForExit(180_000), "the window run did not end");
                Assert.True(process.ExitCode == 0, stdout);
                // The autoplay pressed start: the run began within the 900 frames (the scene's analytics go to the
                // console or to the data folder's event file).
                var events = Path.Combine(root, "data", "analytics.jsonl");
                var started = stdout.Contains("Started level 1", StringComparison.Ordinal)
                    || (File.Exists(events) && File.ReadAllText(events).Contains("\"event\":\"Started\",\"level\":1", StringComparison.Ordinal));
                Assert.True(started, stdout);
            }

            var image = RL.LoadImage(png);
            try
            {
                Assert.Equal((540, 960), (image.Width, image.Height));
                // Not blank and not one colour: sample a grid and count colours and the most common one.
                var counts = new Dictionary<uint, int>();
                var samples = 0;
                for (var y = 0; y < image.Height; y += 8)
                {
                    for (var x = 0; x < image.Width; x += 8)
                    {
                        var c = RL.GetImageColor(image, x, y);
                        var key = ((uint)c.R >> 3 << 10) | ((uint)c.G >> 3 << 5) | ((uint)c.B >> 3);
                        counts[key] = counts.GetValueOrDefault(key) + 1;
                        samples++;
                    }
                }
                Assert.True(counts.Count >= 16, $"only {counts.Count} colours");
                Assert.True(counts.Values.Max() < samples * 0.6, $"one colour covers {counts.Values.Max()} of {samples} samples");
            }
            finally
            {
                RL.UnloadImage(image);
            }
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }
}
