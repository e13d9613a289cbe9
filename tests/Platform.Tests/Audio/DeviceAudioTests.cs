using System.Diagnostics;
using Phalanx.UiDriver;

namespace Phalanx.Platform.Tests.Audio;

public sealed class DeviceAudioTests
{
    [Fact]
    public async Task The_device_backend_plays_or_runs_silently_with_one_warning()
    {
        // In a child process: the device backend holds raylib's global audio state.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(UiTestScene).Assembly.Location);
        psi.ArgumentList.Add("audio");
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        var output = await stdout;
        var errors = await stderr;
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {errors}");
        var line = output.Split('\n').Single(l => l.StartsWith("audio device", StringComparison.Ordinal));
        Assert.Equal(line.Contains("missing", StringComparison.Ordinal) ? "1" : "0", line.Split(' ')[^1].Trim());
    }
}
