using System.Diagnostics;
using Phalanx.Platform;
using Phalanx.Platform.Raylib.Hosting;
using Phalanx.Platform.Raylib.Rendering;
using Phalanx.Testing.Rendering;

namespace Phalanx.Bench;

/// <summary>
/// Frames per second of the renderer in a 540x960 window (run it under Xvfb): crowds of 7-part humanoids drawn
/// in per-part instanced buckets, and 300 of them with blob shadows and particles. Without a display it prints why and reports nothing.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render_fps";

    public void Run(bool quick, Report report)
    {
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Console.WriteLine($"# render_fps skipped: {reason}");
            return;
        }
        var frames = quick ? 60 : 240;
        WindowHost? host = null;
        SceneRenderer? renderer = null;
        try
        {
            // The crowds alone (the arrangement of the raw reference prototype), then the demo load: 300 units with
            // blob shadows and a looping particle burst. The first pass only warms up the code and the GL driver.
            var cases = new (int Units, bool Effects, string Name)[]
            {
                (250, false, "warmup"),
                (250, false, "render_fps_units_250"),
                (1000, false, "render_fps_units_1000"),
                (3000, false, "render_fps_units_3000"),
                (300, true, "render_fps_units_300"),
            };
            foreach (var (units, effects, name) in cases)
            {
                var warmup = name == "warmup";
                var world = new World(seed: 1);
                world.MakeCurrent();
                world.Clock.TargetFrameRate = 0;
                RenderScenes.BuildCrowd(world, units, shadows: effects, particles: effects);
                if (host is null)
                {
                    host = new WindowHost(world, new WindowOptions { Width = 540, Height = 960 });
                    renderer = new SceneRenderer();
                    renderer.Attach(host);
                }
                host.World = world;
                // Steady state takes a while (tiered JIT, the driver's shader variants): the warm-up pass runs long.
                for (int i = 0, n = warmup ? 600 : 30; i < n; i++)
                {
                    host.Frame(1f / 60f);
                }
                var samples = new List<double>(frames);
                var submit = new List<double>(frames);
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                var watch = new Stopwatch();
                for (var i = 0; i < frames; i++)
                {
                    watch.Restart();
                    host.Frame(1f / 60f);
                    samples.Add(watch.Elapsed.TotalSeconds);
                    submit.Add(renderer!.LastSubmitSeconds);
                }
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
                if (warmup)
                {
                    world.Dispose();
                    continue;
                }
                report.Figure(name, 1.0 / Report.Median(samples), "fps");
                report.Figure($"{name.Replace("fps", "submit_ms")}", Report.Median(submit) * 1000.0, "ms");
                report.Figure($"{name.Replace("fps", "alloc_bytes_per_frame")}", (double)allocated / frames, "bytes");
                report.Figure($"{name.Replace("fps", "triangles")}", renderer!.LastTriangles, "triangles");
                world.Dispose();
            }
        }
        finally
        {
            renderer?.Dispose();
            host?.Dispose();
        }
    }
}
