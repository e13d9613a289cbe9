/*
 * Starts the render driver as a child process for one scene and checks the numbers it prints about
 * the frames it drew. Render runs the driver, insists on exit code 0 and a PNG on disk, and turns
 * the printed lines into float arrays keyed by name; the scene tests then compare those values.
 * The last test goes round Render and starts the application itself without a display. Tests share
 * no state, since each call has its own process and temporary folder.
 */
using System.Globalization;
using Phalanx.Testing;
using Phalanx.Testing.Rendering;

namespace Phalanx.Platform.Tests.Rendering;

/// <summary>Real frames, drawn by the check driver in a child process (one window per process).</summary>
public sealed class WindowRenderTests
{
    /// <summary>
    /// A printed line "screen_at_open 500 1000" becomes the key screen_at_open with [500, 1000]. A
    /// name printed twice keeps its last values, and a value that isn't a number throws and so
    /// fails the test.
    /// </summary>
    private static Dictionary<string, float[]> Render(string scene)
    {
        Display.Require();
        var dll = ChildProcess.ProjectOutput(Path.Combine("tests", "Render.Driver"), "Phalanx.Render.Driver.dll");
        using var folder = new TempFolder("render");
        var png = folder.File(scene + ".png");
        var run = ChildProcess.RunDotnet(dll, [scene, png], TimeSpan.FromMinutes(1));
        // Checked before the output is parsed, so a driver that failed shows its own error text
        // instead of a missing key later.
        Assert.True(run.ExitCode == 0, $"driver failed ({run.ExitCode}): {run.Error}");
        Assert.True(File.Exists(png));
        var result = new Dictionary<string, float[]>();
        foreach (var line in run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split(' ');
            // The invariant culture keeps the dot as decimal separator whatever the machine's
            // language settings are.
            result[parts[0]] = [.. parts.Skip(1).Select(v => float.Parse(v, CultureInfo.InvariantCulture))];
        }
        return result;
    }

    [SkippableFact]
    public void The_screen_holds_the_window_size_before_anything_loads_and_fullscreen_lays_out_at_the_monitor_size()
    {
        var m = Render("window");
        Assert.Equal([500f, 1000f], m["screen_at_open"]);
        // Compared with the monitor size reported by the same run, so the test holds at any
        // resolution.
        Assert.Equal(m["monitor"], m["screen_fullscreen"]);
        Assert.Equal(m["monitor"], m["frame_fullscreen"]);
    }

    [SkippableFact]
    public void World_plus_x_is_drawn_on_the_right()
    {
        var m = Render("sides");
        Assert.True(m["red_right"][0] > 1000, "red cube on the right half");
        // The exact zero on the other side is what catches a mirrored picture.
        Assert.Equal(0, m["red_left"][0]);
        Assert.True(m["blue_left"][0] > 1000, "blue cube on the left half");
        Assert.Equal(0, m["blue_right"][0]);
    }

    [SkippableFact]
    public void Gradient_sky_and_directional_light()
    {
        var m = Render("sky");
        for (var i = 0; i < 3; i++)
        {
            Assert.InRange(m["sky_top"][i], m["expected_top"][i] - 0.03f, m["expected_top"][i] + 0.03f);
            Assert.InRange(m["sky_bottom"][i], m["expected_bottom"][i] - 0.03f, m["expected_bottom"][i] + 0.03f);
        }
        Assert.True(m["lit_face"].Sum() > m["shaded_face"].Sum() + 0.5f, "the face toward the light is brighter");
        // A white cube: the top faces the light almost head-on (saturates), the front gets the ambient term only.
        // Seeing inner faces instead (a winding or culling fault) gives neither.
        Assert.True(m["lit_face"].Sum() > 2.85f, "lit top face is near white");
        for (var i = 0; i < 3; i++)
        {
            Assert.InRange(m["shaded_face"][i], m["expected_ambient"][i] - 0.03f, m["expected_ambient"][i] + 0.03f);
        }
    }

    [SkippableFact]
    public void Blob_shadows_darken_the_ground_and_particles_are_drawn()
    {
        var m = Render("effects");
        // The ground's 0.8 within 0.03; under the shadow 0.8 x (1 - 0.5) = 0.4 is expected with
        // the same tolerance.
        Assert.InRange(m["open_ground"][0], 0.77f, 0.83f);
        // Opacity 0.5 at the disc's centre over a 0.8 grey ground.
        Assert.InRange(m["shadow_centre"][0], 0.37f, 0.43f);
        var p = m["particle_centre"];
        Assert.True(p[0] > 0.9f && p[1] < 0.1f && p[2] > 0.9f, $"particle colour {string.Join(' ', p)}");
    }

    [SkippableFact]
    public void A_drawing_fault_is_logged_once_and_frames_go_on_and_screenshots_fail_or_replace_safely()
    {
        var m = Render("faults");
        Assert.Equal(120, m["frames_drawn"][0]);
        // A fault in each of the 120 frames must still leave one traced line and a full count of
        // drawn frames.
        Assert.Equal(120, m["faults"][0]);
        Assert.Equal(1, m["traced_lines"][0]);
        Assert.Equal(1, m["screenshot_refused"][0]);
        Assert.Equal(1, m["saved_after"][0]);
        Assert.Equal(1, m["fifo_replaced_by_png"][0]);
    }

    [SkippableFact]
    public void Pooled_renderers_shadows_and_sparks_switched_on_at_once_are_drawn_without_allocating()
    {
        var m = Render("pooled");
        // More of one mesh than the earlier frames drew, and every shadow and spark with them.
        Assert.True(m["renderers_drawn"][0] > 2000, $"{m["renderers_drawn"][0]} renderers drawn");
        Assert.Equal(400, m["shadows"][0]);
        Assert.True(m["particles"][0] > 600, $"{m["particles"][0]} particles");
        Assert.Equal(0, m["pooled_bytes"][0]);
    }

    [Fact]
    public void Executable_without_a_display_prints_one_line_and_exits_2()
    {
        var dll = ChildProcess.ProjectOutput(Path.Combine("src", "App"), "phalanx.dll");
        // The callback edits the child's environment only; the test process keeps its DISPLAY.
        var run = ChildProcess.RunDotnet(dll, [], TimeSpan.FromMinutes(1), static info => info.Environment.Remove("DISPLAY"));
        Assert.Equal(2, run.ExitCode);
        var lines = run.All.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("display", lines[0], StringComparison.OrdinalIgnoreCase);
    }
}
