using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Phalanx.App;
using Phalanx.Testing;
using Phalanx.Testing.Rendering;

namespace Phalanx.EndToEnd.Tests;

/// <summary>What the player's desktop sees of the executable: its version, the window's title and its icon.</summary>
public sealed partial class WindowIdentityTests
{
    private static string Executable => Path.Combine(AppContext.BaseDirectory, "phalanx.dll");

    [Fact]
    public void Version_is_the_one_the_build_declares()
    {
        var props = File.ReadAllText(Path.Combine(ChildProcess.RepositoryRoot, "Directory.Build.props"));
        var declared = VersionProperty().Match(props);
        Assert.True(declared.Success, "Directory.Build.props declares no <Version>");

        var run = ChildProcess.RunDotnet(Executable, ["--version"]);
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Equal($"phalanx {declared.Groups[1].Value}", run.Output.Trim());
    }

    /// <summary>
    /// Reads the window's properties from the X server (xwininfo and xprop): the title, and the icon's pixels,
    /// which must be the asset folder's icon file.
    /// </summary>
    [SkippableFact]
    public void The_window_is_titled_with_the_game_name_and_shows_the_icon_file()
    {
        Display.Require();
        var xwininfo = ChildProcess.FindOnPath("xwininfo");
        var xprop = ChildProcess.FindOnPath("xprop");
        Skip.If(xwininfo is null || xprop is null, "xwininfo and xprop (x11-utils) read the window's properties.");
        using var root = new TempFolder("identity");
        var errors = new System.Text.StringBuilder();
        using var game = ChildProcess.StartDotnet(Executable, ["--frames", "3600", "--data-dir", root.File("data")], errors);
        try
        {
            var window = WaitForWindow(xwininfo!, xprop!, AppIdentity.Name, game, errors);

            // The window is titled as it opens and gets its icon a moment later: wait for the property.
            var values = ChildProcess.Run(xprop!, ["-id", window, "-notype", "-f", "_NET_WM_ICON", "32c", "=$0+", "_NET_WM_ICON"]);
            for (var tries = 0; tries < 100 && values.ExitCode == 0 && values.Output.Contains("not found", StringComparison.Ordinal); tries++)
            {
                Thread.Sleep(100);
                values = ChildProcess.Run(xprop!, ["-id", window, "-notype", "-f", "_NET_WM_ICON", "32c", "=$0+", "_NET_WM_ICON"]);
            }
            Assert.True(values.ExitCode == 0, values.All);
            Assert.DoesNotContain("not found", values.Output, StringComparison.Ordinal);
            var numbers = values.Output[(values.Output.IndexOf('=', StringComparison.Ordinal) + 1)..]
                .Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .Select(n => uint.Parse(n, CultureInfo.InvariantCulture)).ToArray();
            var icon = ImageProbe.Load(Path.Combine(AppContext.BaseDirectory, "assets", AppIdentity.IconFile));
            Assert.True(numbers.Length >= 2, values.All);
            Assert.Equal((icon.Width, icon.Height), ((int)numbers[0], (int)numbers[1]));
            Assert.Equal(2 + icon.Width * icon.Height, numbers.Length);
            // Each pixel is 0xAARRGGBB, rows from the top.
            for (var i = 0; i < icon.Width * icon.Height; i++)
            {
                var c = icon.At(i % icon.Width, i / icon.Width);
                var argb = numbers[2 + i];
                var expected = (Byte(c.a) << 24) | (Byte(c.r) << 16) | (Byte(c.g) << 8) | Byte(c.b);
                Assert.True(argb == expected, $"icon pixel ({i % icon.Width}, {i / icon.Width}) is {argb:X8}, the file has {expected:X8}");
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

        static uint Byte(float channel) => (uint)Math.Clamp(channel * 255f + 0.5f, 0f, 255f);
    }

    /// <summary>
    /// The id of the top-level window titled <paramref name="title"/> that belongs to <paramref name="game"/>, once
    /// it has opened it (other tests may run the game at the same time, in windows of the same title).
    /// </summary>
    private static string WaitForWindow(string xwininfo, string xprop, string title, Process game, System.Text.StringBuilder errors)
    {
        var clock = Stopwatch.StartNew();
        var last = string.Empty;
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (game.HasExited)
            {
                game.WaitForExit(); // the rest of what it printed
                lock (errors)
                {
                    Assert.Fail($"the game ended with {game.ExitCode} before its window was found:\n{errors}");
                }
            }
            last = ChildProcess.Run(xwininfo, ["-root", "-children"]).Output;
            foreach (Match match in Regex.Matches(last, $@"^\s*(0x[0-9a-f]+) ""{Regex.Escape(title)}""", RegexOptions.Multiline))
            {
                var window = match.Groups[1].Value;
                var pid = ChildProcess.Run(xprop, ["-id", window, "_NET_WM_PID"]).Output;
                if (Regex.Match(pid, @"=\s*(\d+)") is { Success: true } owner && owner.Groups[1].Value == game.Id.ToString(CultureInfo.InvariantCulture))
                {
                    return window;
                }
            }
            Thread.Sleep(200);
        }
        throw new Xunit.Sdk.XunitException($"No window titled '{title}' of process {game.Id} appeared:\n{last}");
    }

    [GeneratedRegex(@"<Version>\s*([^<\s]+)\s*</Version>")]
    private static partial Regex VersionProperty();
}
