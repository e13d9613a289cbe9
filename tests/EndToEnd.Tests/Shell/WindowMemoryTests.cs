using Phalanx.Game.Shell;
using Phalanx.Platform.Hosting;
using Phalanx.Testing;
using Phalanx.Testing.Rendering;

namespace Phalanx.EndToEnd.Tests.Shell;

/// <summary>The executable's window: its first size fits the monitor, its size is remembered, a size too large shrinks.</summary>
public sealed class WindowMemoryTests
{
    private static ProcessResult Run(string data, params string[] args) =>
        ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "phalanx.dll"), [.. args, "--data-dir", data], TimeSpan.FromMinutes(2));

    private static WindowPlace? Saved(string data)
    {
        using var host = new HeadlessHost();
        return PlayerSettings.Load(host.World, data).Window;
    }

    [SkippableFact]
    public void The_first_window_fits_the_monitor_its_size_is_used_again_and_one_too_large_shrinks_with_one_warning()
    {
        Display.Require();
        using var root = new TempFolder("window");
        var data = root.File("data");
        var first = Run(data, "--frames", "20", "--screenshot", root.File("first.png"));
        Assert.True(first.ExitCode == 0, first.All);
        var size = ImageProbe.Load(root.File("first.png"));
        var place = Saved(data) ?? throw new Xunit.Sdk.XunitException("no window place saved: " + first.All);
        Assert.Equal((size.Width, size.Height), (place.Width, place.Height));
        Assert.Equal(9f / 16f, (float)size.Width / size.Height, 2);

        // A size asked for wins over the saved one; larger than the monitor it shrinks, saying so once.
        var large = Run(data, "--frames", "20", "--window", "5000x5000", "--screenshot", root.File("large.png"));
        Assert.True(large.ExitCode == 0, large.All);
        Assert.Single(large.All.Split('\n'), l => l.Contains("is larger than the", StringComparison.Ordinal));
        var shrunk = ImageProbe.Load(root.File("large.png"));
        Assert.True(shrunk.Width == shrunk.Height && shrunk.Width < 5000, $"{shrunk.Width}x{shrunk.Height}");

        // The next start without --window opens at the last size.
        var again = Run(data, "--frames", "20", "--screenshot", root.File("again.png"));
        Assert.True(again.ExitCode == 0, again.All);
        var reopened = ImageProbe.Load(root.File("again.png"));
        Assert.Equal((shrunk.Width, shrunk.Height), (reopened.Width, reopened.Height));
    }
}
