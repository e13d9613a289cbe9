using System.Diagnostics;
using System.Globalization;
using Phalanx.Platform.Raylib.Hosting;
using Xunit;
using Xunit.Abstractions;

namespace Phalanx.Platform.Tests.Rendering;

/// <summary>Real frames, drawn by the check driver in a child process (one window per process).</summary>
public sealed class WindowRenderTests(ITestOutputHelper output)
{
    private static string Configuration => Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd('/'))!);

    private static string RepoFile(params string[] parts)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Phalanx.slnx")))
        {
            dir = dir.Parent;
        }
        return Path.Combine([dir!.FullName, .. parts]);
    }

    private static (int Code, string Out, string Err) Run(string dll, string? display, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        if (display is null)
        {
            info.Environment.Remove("DISPLAY");
        }
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit(60_000);
        return (p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    private Dictionary<string, float[]>? Render(string scene)
    {
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            output.WriteLine($"Skipped: {reason} Run under xvfb-run to draw frames.");
            return null;
        }
        var dll = RepoFile("tests", "Render.Driver", "bin", Configuration, "net10.0", "Phalanx.Render.Driver.dll");
        var png = Path.Combine(Path.GetTempPath(), $"phalanx-{scene}-{Environment.ProcessId}.png");
        var (code, stdout, stderr) = Run(dll, Environment.GetEnvironmentVariable("DISPLAY"), scene, png);
        Assert.True(code == 0, $"driver failed ({code}): {stderr}");
        Assert.True(File.Exists(png));
        var result = new Dictionary<string, float[]>();
        foreach (var line in stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split(' ');
            result[parts[0]] = [.. parts.Skip(1).Select(v => float.Parse(v, CultureInfo.InvariantCulture))];
        }
        return result;
    }

    [Fact]
    public void World_plus_x_is_drawn_on_the_right()
    {
        if (Render("sides") is not { } m)
        {
            return;
        }
        Assert.True(m["red_right"][0] > 1000, "red cube on the right half");
        Assert.Equal(0, m["red_left"][0]);
        Assert.True(m["blue_left"][0] > 1000, "blue cube on the left half");
        Assert.Equal(0, m["blue_right"][0]);
    }

    [Fact]
    public void Gradient_sky_and_directional_light()
    {
        if (Render("sky") is not { } m)
        {
            return;
        }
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

    [Fact]
    public void Blob_shadows_darken_the_ground_and_particles_are_drawn()
    {
        if (Render("effects") is not { } m)
        {
            return;
        }
        Assert.InRange(m["open_ground"][0], 0.77f, 0.83f);
        // Opacity 0.5 at the disc's centre over a 0.8 grey ground.
        Assert.InRange(m["shadow_centre"][0], 0.37f, 0.43f);
        var p = m["particle_centre"];
        Assert.True(p[0] > 0.9f && p[1] < 0.1f && p[2] > 0.9f, $"particle colour {string.Join(' ', p)}");
    }

    [Fact]
    public void Executable_without_a_display_prints_one_line_and_exits_2()
    {
        var dll = RepoFile("src", "App", "bin", Configuration, "net10.0", "phalanx.dll");
        var (code, stdout, stderr) = Run(dll, null);
        Assert.Equal(2, code);
        var lines = (stdout + stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("display", lines[0], StringComparison.OrdinalIgnoreCase);
    }
}
