using System.Diagnostics;
using Phalanx.Platform;
using Phalanx.Platform.Raylib.Hosting;
using Phalanx.Platform.Raylib.Rendering;

namespace Phalanx.Bench;

/// <summary>
/// Frames per second of the renderer in a 540x960 window (run it under Xvfb): crowds of 7-part humanoids drawn
/// in per-part instanced buckets, with blob shadows. Without a display it prints why and reports nothing.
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
            // The first pass only warms up the code paths and the GL driver.
            foreach (var count in new[] { -250, 250, 300, 1000, 3000 })
            {
                var warmup = count < 0;
                var units = Math.Abs(count);
                var world = new World(seed: 1);
                world.MakeCurrent();
                world.Clock.TargetFrameRate = 0;
                RenderScenes.BuildCrowd(world, units, shadows: true, particles: false);
                if (host is null)
                {
                    host = new WindowHost(world, new WindowOptions { Width = 540, Height = 960 });
                    renderer = new SceneRenderer();
                    renderer.Attach(host);
                }
                host.World = world;
                for (var i = 0; i < 20; i++)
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
                report.Figure($"render_fps_units_{units}", 1.0 / Report.Median(samples), "fps");
                report.Figure($"render_submit_ms_units_{units}", Report.Median(submit) * 1000.0, "ms");
                report.Figure($"render_alloc_bytes_per_frame_units_{units}", (double)allocated / frames, "bytes");
                report.Figure($"render_triangles_units_{units}", renderer!.LastTriangles, "triangles");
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
