/*
 * Compares a rendered picture with the layout computed without a window. RunDriver has to come
 * first, since it writes the PNG that the rest reads; the same UiTestScene is then built in a
 * HeadlessHost to learn the rectangles. Local helpers turn a rectangle and a fraction into a
 * pixel, or count matching pixels for text. Layout y points up while image rows run down, so both
 * lookups flip y. Where no display can be had, the test is skipped rather than failed.
 */
using System.Numerics;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Raylib.Hosting;
using Phalanx.Platform.UI;
using Phalanx.Testing;
using Phalanx.UiDriver;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Phalanx.Platform.Tests.UI;

/// <summary>
/// Draws the UI test scene in a window in a child process (one window per process) and checks the screenshot's
/// pixels where the headless layout says each element is.
/// </summary>
public sealed class CanvasScreenshotTests
{
    /// <summary>
    /// Carries the driver's console output into the test's own log.
    /// </summary>
    private readonly ITestOutputHelper _output;

    public CanvasScreenshotTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// The skippable variant is needed for the Skip calls in RunDriver to be reported as skips
    /// instead of failures.
    /// </summary>
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_test_scene_draws_its_elements_where_the_layout_puts_them(int width, int height)
    {
        // Size and process id in the name keep the two cases, and test processes running side by
        // side, from overwriting each other's picture.
        var png = Path.Combine(Path.GetTempPath(), $"phalanx-ui-{width}x{height}-{Environment.ProcessId}.png");
        RunDriver(width, height, png);

        using var host = new HeadlessHost();
        // The size must match the driver's window before the layout runs, or the rectangles would
        // describe another screen.
        host.Screen.Width = width;
        host.Screen.Height = height;
        var scene = UiTestScene.Build();
        host.Step();

        var image = RL.LoadImage(png);
        try
        {
            Assert.Equal((width, height), (image.Width, image.Height));
            // Fractions run from the lower left of the rectangle, and values below 0 or above 1
            // reach the surroundings, as the backdrop checks use. In a 960-high image layout y 0
            // is row 959.
            Vector4 At(UiRect r, float fx, float fy)
            {
                var x = (int)(r.X + r.Width * fx);
                var y = height - 1 - (int)(r.Y + r.Height * fy);
                var c = RL.GetImageColor(image, x, y);
                return new Vector4(c.R, c.G, c.B, c.A) / 255f;
            }
            void Expect(Vector4 expected, UiRect r, float fx, float fy, string what)
            {
                var got = At(r, fx, fy);
                // The distance spans all four channels; 0.08 allows a single channel to be off by
                // about 20 of 255.
                Assert.True(Vector4.Distance(expected, got) < 0.08f, $"{what} at ({fx}, {fy}) of {r} is {got}, expected {expected}");
            }

            var panel = scene.Panel.RectTransform.GetScreenRect();
            Expect(UiTestScene.PanelColor, panel, 0.04f, 0.5f, "panel");
            Expect(UiTestScene.Backdrop, panel, -0.03f, 0.5f, "backdrop left of the panel");
            var bar = scene.Bar.RectTransform.GetScreenRect();
            Expect(UiTestScene.BarFill, bar, 0.3f, 0.5f, "filled part of the bar");
            // This sample and the next, at 0.57 and 0.63, close in on the end of the fill from
            // both sides.
            Expect(UiTestScene.BarFill, bar, 0.57f, 0.5f, "filled part of the bar near its end");
            Expect(UiTestScene.BarBack, bar, 0.63f, 0.5f, "empty part of the bar");
            var radial = scene.Radial.RectTransform.GetScreenRect();
            // Three quadrants are sampled: the two on the left must be filled, and the lower right
            // must show the panel through the gap.
            Expect(UiTestScene.RadialColor, radial, 0.25f, 0.75f, "radial fill, upper left");
            Expect(UiTestScene.RadialColor, radial, 0.25f, 0.25f, "radial fill, lower left");
            Expect(UiTestScene.PanelColor, radial, 0.75f, 0.25f, "radial gap, lower right");
            var button = scene.Button.RectTransform.GetScreenRect();
            // Taken near the left edge because the caption is looked for in this same rectangle
            // and its glyphs could cover the middle.
            Expect(UiTestScene.ButtonColor, button, 0.06f, 0.5f, "button");
            Expect(UiTestScene.PanelColor, button, 0.5f, -0.15f, "panel under the button");
            foreach (var square in scene.Squares)
            {
                var r = square.RectTransform.GetScreenRect();
                Expect(UiTestScene.SquareColor, r, 0.5f, 0.5f, square.Name);
                Expect(UiTestScene.Backdrop, r, 1.2f, 0.5f, $"gap right of {square.Name}");
            }

            var field = scene.Field.GetComponent<Image>()!.RectTransform.GetScreenRect();
            Expect(UiTestScene.FieldColor, field, 0.9f, 0.5f, "input field box");
            Assert.True(DarkShare(field) > 0.01f, $"input field text shows {DarkShare(field):P1} dark pixels");

            // Texts: light glyph pixels inside their rectangles, none of them in the bar's row.
            var title = scene.Title.RectTransform.GetScreenRect();
            var caption = scene.Button.RectTransform.GetScreenRect();
            Assert.True(BrightShare(title) > 0.015f, $"title shows {BrightShare(title):P1} light pixels");
            Assert.True(BrightShare(caption) > 0.015f, $"caption shows {BrightShare(caption):P1} light pixels");
            // Exactly zero: a single light pixel among the samples would mean that text has
            // strayed into the bar.
            Assert.Equal(0f, BrightShare(bar));

            float DarkShare(UiRect r) => Share(r, static c => c.R < 60 && c.G < 60 && c.B < 60);

            float BrightShare(UiRect r) => Share(r, static c => c.R > 220 && c.G > 220 && c.B > 220);

            // Samples every second pixel in both directions, about a quarter of the area, and
            // returns the matching part from 0 to 1. An empty rectangle gives 0 instead of a
            // division by zero. The counter named bright counts dark pixels too when DarkShare
            // calls.
            float Share(UiRect r, Func<Raylib_cs.Color, bool> match)
            {
                var bright = 0;
                var total = 0;
                for (var y = (int)r.Y; y < (int)(r.Y + r.Height); y += 2)
                {
                    for (var x = (int)r.X; x < (int)(r.X + r.Width); x += 2)
                    {
                        var c = RL.GetImageColor(image, x, height - 1 - y);
                        total++;
                        if (match(c))
                        {
                            bright++;
                        }
                    }
                }
                return total == 0 ? 0f : (float)bright / total;
            }
        }
        finally
        {
            // Raylib holds the pixels in native memory that the garbage collector does not free,
            // so this must run even when an assertion throws.
            RL.UnloadImage(image);
            File.Delete(png);
        }
    }

    /// <summary>
    /// Runs the driver under its own virtual screen when xvfb-run exists (a 1080 x 1920 window fits there),
    /// else on the current display; skips the test with the reason when neither is available.
    /// </summary>
    private static int s_servers;

    /// <summary>
    /// Returns normally only when the driver exited with 0, so the caller can count on a finished
    /// run. The driver takes width, height and output path in that order, formatted independently
    /// of the machine's culture.
    /// </summary>
    private void RunDriver(int width, int height, string png)
    {
        var driver = typeof(UiTestScene).Assembly.Location;
        var size = new[] { width.ToString(System.Globalization.CultureInfo.InvariantCulture), height.ToString(System.Globalization.CultureInfo.InvariantCulture), png };
        ProcessResult run;
        if (ChildProcess.FindOnPath("xvfb-run") is { } xvfb)
        {
            // Each run starts its search for a free display at a number of its own: two servers picked by
            // "-a" from the same number at once (this test's cases, another test process) can race for it.
            var server = 1000 + Environment.ProcessId % 15000 * 2 + Interlocked.Increment(ref s_servers) % 2;
            // With process id 20001 the number is 1000 + 5001 * 2 = 11002, plus 0 or 1 from the
            // counter. The counter is static because xUnit creates a new instance per case, and
            // its parity gives two successive runs different numbers.
            run = ChildProcess.Run(xvfb, ["-a", "-n", server.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1200x2000x24", "dotnet", driver, .. size]);
        }
        else
        {
            var display = DisplayCheck.IsAvailable(out var why);
            Skip.IfNot(display, $"no display and no xvfb-run ({why})");
            run = ChildProcess.RunDotnet(driver, size);
        }
        _output.WriteLine(run.Output);
        // Exit code 2 with a message about the display counts as a missing environment; any other
        // non-zero code fails below. The output is logged beforehand so it is kept either way.
        Skip.If(run.ExitCode == 2 && run.Error.Contains("display", StringComparison.OrdinalIgnoreCase), run.Error.Trim());
        Assert.True(run.ExitCode == 0, $"UI driver exited with {run.ExitCode}: {run.Error}");
    }
}
