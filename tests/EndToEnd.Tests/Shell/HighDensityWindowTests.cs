using System.Globalization;
using Phalanx.Testing;
using Phalanx.Testing.Rendering;

namespace Phalanx.EndToEnd.Tests.Shell;

/// <summary>
/// The executable on a 200 % monitor: a display server of its own whose desktop asks for 192 dpi (X11's Xft.dpi,
/// which the window library reports as a content scale of 2), so the other tests' windows keep their plain one.
/// </summary>
public sealed class HighDensityWindowTests
{
    // Sets the display's dpi, starts the game, waits for its window, presses the menu's SETTINGS button with the
    // mouse (held a moment, as a hand does), then F12 until the screenshot is written.
    private const string Script = """
        set -u
        game=$1; data=$2
        xprop -root -f RESOURCE_MANAGER 8s -set RESOURCE_MANAGER "Xft.dpi: 192"
        dotnet "$game" --window 540x960 --data-dir "$data" &
        pid=$!
        w=""
        for i in $(seq 120); do w=$(xdotool search --pid $pid 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.5; done
        if [ -z "$w" ]; then echo "no window"; kill $pid; exit 3; fi
        sleep 3
        eval $(xdotool getwindowgeometry --shell $w)
        echo "window $WIDTH $HEIGHT"
        xdotool windowfocus $w; sleep 0.5
        xdotool mousemove $((X + WIDTH / 2)) $((Y + HEIGHT * 58 / 100)); sleep 0.3
        xdotool mousedown 1; sleep 0.2; xdotool mouseup 1; sleep 1.5
        for i in $(seq 20); do
          [ -e "$data/screenshots/screenshot-0001.png" ] && break
          xdotool windowfocus $w key F12; sleep 0.5
        done
        sleep 0.5
        kill $pid; wait $pid
        exit 0
        """;

    [SkippableFact]
    public void On_a_200_percent_monitor_the_window_doubles_its_pixels_a_click_presses_the_button_under_it_and_F12_takes_the_whole_frame()
    {
        Display.Require();
        foreach (var tool in new[] { "xvfb-run", "xprop", "xdotool" })
        {
            Skip.If(ChildProcess.FindOnPath(tool) is null, $"{tool} runs the game on a display of its own at 192 dpi");
        }
        using var root = new TempFolder("hidpi");
        var data = root.File("data");
        var game = Path.Combine(AppContext.BaseDirectory, "phalanx.dll");
        var run = ChildProcess.Run("xvfb-run",
            ["-a", "-s", "-noreset -screen 0 3840x2160x24", "bash", "-c", Script, "hidpi", game, data], TimeSpan.FromMinutes(3));
        Assert.True(run.ExitCode == 0, run.All);

        // --window is in 100 % pixels: the window has twice as many on each side, and the frame is as large.
        Assert.Contains("window 1080 1920", run.Output, StringComparison.Ordinal);
        var shot = root.File("data", "screenshots", "screenshot-0001.png");
        Assert.True(File.Exists(shot), "no F12 screenshot: " + run.All);
        var image = ImageProbe.Load(shot);
        Assert.Equal((1080, 1920), (image.Width, image.Height));

        // The click 58 % down the window pressed SETTINGS: the settings screen darkens the scene (the menu's grass at
        // the left edge is bright green) and shows its green BACK button three quarters down, laid out for the whole
        // window.
        var grass = image.At(20, 960);
        Assert.True(grass.r + grass.g + grass.b < 0.8f, $"the scene behind is not darkened ({Describe(grass)}): the click missed SETTINGS\n{run.All}");
        var back = image.At(540, 1437);
        Assert.True(back.g > 0.6f && back.r < 0.4f, $"no BACK button at its place ({Describe(back)})");
    }

    private static string Describe(Phalanx.Platform.Color c) => string.Create(CultureInfo.InvariantCulture, $"{c.r:0.00},{c.g:0.00},{c.b:0.00}");
}
