/*
 * Runs the UI driver's "audio" command in a child process, expects exit code 0, and checks the
 * single "audio device" line it prints.
 */
using Phalanx.Testing;
using Phalanx.UiDriver;

namespace Phalanx.Platform.Tests.Audio;

public sealed class DeviceAudioTests
{
    [Fact]
    public void The_device_backend_plays_or_runs_silently_with_one_warning()
    {
        // In a child process: the device backend holds raylib's global audio state.
        var run = ChildProcess.RunDotnet(typeof(UiTestScene).Assembly.Location, ["audio"], TimeSpan.FromMinutes(1));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var line = run.Output.Split('\n').Single(l => l.StartsWith("audio device", StringComparison.Ordinal));
        // The last word must be 1 when the device is missing, otherwise 0.
        Assert.Equal(line.Contains("missing", StringComparison.Ordinal) ? "1" : "0", line.Split(' ')[^1].Trim());
    }
}
