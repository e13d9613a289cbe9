using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Raylib.Hosting;
using Phalanx.Platform.Raylib.Rendering;
using Phalanx.Platform.Rendering;
using Phalanx.Testing.Rendering;

namespace Phalanx.Render.Driver;

/// <summary>
/// Renders one check scene in a window, saves it and prints what it measured as "key value" lines, so tests
/// can look at real frames without opening a window in their own process. Exit 2: no display.
/// Usage: driver sides|sky|effects|window|faults|pooled OUT.png
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Console.Error.WriteLine($"render driver: {reason}");
            return 2;
        }
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: driver sides|sky|effects OUT.png");
            return 1;
        }
        var path = Path.GetFullPath(args[1]);
        if (args[0] == "window")
        {
            return WindowSizes(path);
        }
        if (args[0] == "faults")
        {
            return Faults(path);
        }
        if (args[0] == "pooled")
        {
            return Pooled(path);
        }
        using var world = new World();
        world.MakeCurrent();
        Camera? camera = null;
        var top = Color.FromBytes(20, 60, 200);
        var bottom = Color.FromBytes(250, 200, 120);
        switch (args[0])
        {
            case "sides":
                RenderScenes.BuildSides(world);
                break;
            case "effects":
                camera = RenderScenes.BuildEffects(world);
                break;
            case "sky":
                camera = RenderScenes.BuildSky(world, top, bottom);
                break;
            default:
                Console.Error.WriteLine($"unknown scene '{args[0]}'");
                return 1;
        }
        using var host = new WindowHost(world, new WindowOptions { Width = 540, Height = 960 });
        using var renderer = new SceneRenderer();
        renderer.Attach(host);
        for (var i = 0; i < 3; i++)
        {
            host.Frame(1f / 60f, i == 2 ? path : null);
        }
        var image = ImageProbe.Load(path);
        Console.WriteLine($"size {image.Width} {image.Height}");
        if (args[0] == "sides")
        {
            int lr = 0, rr = 0, lb = 0, rb = 0;
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = image.At(x, y);
                    var right = x >= image.Width / 2;
                    if (c.r > 0.8f && c.g < 0.2f && c.b < 0.2f)
                    {
                        if (right) rr++; else lr++;
                    }
                    else if (c.b > 0.8f && c.r < 0.2f && c.g < 0.2f)
                    {
                        if (right) rb++; else lb++;
                    }
                }
            }
            Console.WriteLine($"red_left {lr}");
            Console.WriteLine($"red_right {rr}");
            Console.WriteLine($"blue_left {lb}");
            Console.WriteLine($"blue_right {rb}");
        }
        else if (args[0] == "effects")
        {
            Print("shadow_centre", Sample(image, camera!, new Vector3(2, 0, 0)));
            Print("open_ground", Sample(image, camera!, new Vector3(0, 0, 3)));
            Print("particle_centre", Sample(image, camera!, new Vector3(-2, 1, 0)));
        }
        else
        {
            Print("sky_top", image.At(image.Width / 2 + 200, 4));
            Print("sky_bottom", image.At(image.Width / 2 + 200, image.Height - 5));
            Print("expected_top", top);
            Print("expected_bottom", bottom);
            Print("expected_ambient", Light.Main!.ambientColor);
            Print("lit_face", Sample(image, camera!, new Vector3(0, 0.75f, 0)));
            Print("shaded_face", Sample(image, camera!, new Vector3(0, 0, -0.75f)));
        }
        return 0;
    }

    // The screen a scene would read at load for a 500 x 1000 window (smaller than the test screen, so the window keeps
    // the size asked for), then the screen and frame in fullscreen.
    private static int WindowSizes(string path)
    {
        using var world = new World();
        world.MakeCurrent();
        using var host = new WindowHost(world, new WindowOptions { Width = 500, Height = 1000 });
        using var renderer = new SceneRenderer();
        renderer.Attach(host);
        host.Open();
        Console.WriteLine($"screen_at_open {world.Screen.Width} {world.Screen.Height}");
        host.ToggleFullscreen();
        for (var i = 0; i < 3; i++)
        {
            host.Frame(1f / 60f, i == 2 ? path : null);
        }
        var image = ImageProbe.Load(path);
        Console.WriteLine($"screen_fullscreen {world.Screen.Width} {world.Screen.Height}");
        Console.WriteLine($"frame_fullscreen {image.Width} {image.Height}");
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        Console.WriteLine($"monitor {Raylib_cs.Raylib.GetMonitorWidth(monitor)} {Raylib_cs.Raylib.GetMonitorHeight(monitor)}");
        return 0;
    }

    // A drawing handler that throws every frame, then a screenshot to a path that can't be written: the frames go
    // on, the fault is logged with its trace once, and the window draws and saves again afterwards.
    private static int Faults(string path)
    {
        using var world = new World();
        world.MakeCurrent();
        // Capture starts before the host exists, so the messages counted below include those
        // logged from its creation on.
        using var log = Log.Capture();
        using var host = new WindowHost(world, new WindowOptions { Width = 320, Height = 240 });
        using var renderer = new SceneRenderer();
        renderer.Attach(host);
        var drawn = 0;
        host.Draw += _ =>
        {
            // Counted before the throw, so the total is the number of times the handler was
            // entered. The handler stays subscribed, so the later frames in this method, including
            // the ones that save, run with it still throwing.
            drawn++;
            throw new InvalidOperationException("broken overlay");
        };
        for (var i = 0; i < 120; i++)
        {
            host.Frame(1f / 60f);
        }
        Console.WriteLine($"frames_drawn {drawn}");
        Console.WriteLine($"faults {world.CallbackExceptionCount}");
        // Counts messages rather than lines: "   at " opens a stack frame in a .NET trace, and a
        // message holding ten such frames adds one.
        Console.WriteLine($"traced_lines {log.Messages(LogLevel.Error).Count(m => m.Contains("   at ", StringComparison.Ordinal))}");
        // A file where the screenshot's folder should be.
        var blocker = path + ".blocker";
        File.WriteAllText(blocker, "x");
        var refused = 0;
        // An IOException is the one accepted refusal; another exception type would leave Main and
        // end the driver.
        try
        {
            host.Frame(1f / 60f, Path.Combine(blocker, "shot.png"));
        }
        catch (IOException)
        {
            refused = 1;
        }
        Console.WriteLine($"screenshot_refused {refused}");
        host.Frame(1f / 60f, path);
        Console.WriteLine($"saved_after {(File.Exists(path) ? 1 : 0)}");
        // A FIFO at the target: opening it to write would wait for a reader forever.
        var fifo = path + ".fifo.png";
        // mkfifo is a Unix command found on the search path; Process.Start throws if it is absent.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo])!)
        {
            mkfifo.WaitForExit();
        }
        host.Frame(1f / 60f, fifo);
        // Reading returns once a regular file has taken the FIFO's place; on a FIFO with no writer
        // it would block. The check wants more than the eight signature bytes, with the letters
        // PNG at indexes 1 to 3.
        var png = File.ReadAllBytes(fifo);
        Console.WriteLine($"fifo_replaced_by_png {(png.Length > 8 && png[1] == 'P' && png[2] == 'N' && png[3] == 'G' ? 1 : 0)}");
        return 0;
    }

    /// <summary>
    /// A crowd, its shadows and sparks built while a level is set up and parked but for a few, as a pool holds them;
    /// a few frames drawn; then all of it switched on at once, more of one mesh than any frame drew before. Prints
    /// the bytes the frames after the switch allocate on this thread and the renderers, shadows and particles drawn.
    /// </summary>
    private static int Pooled(string path)
    {
        const int units = 400;
        using var world = new World();
        world.MakeCurrent();
        RenderScenes.BuildCrowd(world, units, shadows: true, particles: false);
        var unitObjects = world.FindObjectsOfType<BlobShadow>().Select(s => s.GameObject).ToList();
        for (var i = 0; i < 60; i++)
        {
            var fx = new GameObject($"Spark {i}");
            fx.Transform.SetParent(unitObjects[i * 6].Transform, false);
            fx.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
            var ps = fx.AddComponent<ParticleSystem>();
            ps.duration = 0.3f;
            ps.looping = true;
            ps.startLifetime = 0.45f;
            ps.startSpeed = 2f;
            ps.startSize = 0.2f;
            ps.shape = ParticleShape.Sphere;
            ps.bursts.Add(new ParticleBurst { time = 0f, count = 14 });
            // Shown again as a prefab's copy is, set up: it makes room for the most sparks it has alive at once.
            fx.SetActive(false);
            fx.SetActive(true);
        }
        using var host = new WindowHost(world, new WindowOptions { Width = 540, Height = 960 });
        using var renderer = new SceneRenderer();
        renderer.Attach(host);
        // A few near the camera stay on, then a few far off too (drawn with low-detail meshes): each mesh's instance
        // buffers on the GPU have grown once.
        for (var i = 12; i < unitObjects.Count; i++)
        {
            unitObjects[i].SetActive(false);
        }
        for (var i = 0; i < 10; i++)
        {
            host.Frame(1f / 60f);
            if (i == 4)
            {
                for (var u = unitObjects.Count - 12; u < unitObjects.Count; u++)
                {
                    unitObjects[u].SetActive(true);
                }
            }
        }
        foreach (var unit in unitObjects)
        {
            unit.SetActive(true);
        }
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var drawn = 0;
        for (var i = 0; i < 10; i++)
        {
            host.Frame(1f / 60f);
            drawn = Math.Max(drawn, RenderRegistry.Of(world).ActiveRenderers.Count - renderer.LastCulled);
        }
        Console.WriteLine($"pooled_bytes {GC.GetAllocatedBytesForCurrentThread() - before}");
        host.Frame(1f / 60f, path);
        Console.WriteLine($"renderers_drawn {drawn}");
        Console.WriteLine($"shadows {RenderRegistry.Of(world).ActiveShadows.Count}");
        Console.WriteLine($"particles {RenderRegistry.Of(world).ActiveParticles.Sum(p => p.ParticleCount)}");
        return 0;
    }

    private static Color Sample(ImageProbe image, Camera camera, Vector3 world)
    {
        // Assumes the image has the camera's screen size. In a 960-row image a screen Y of 0 reads
        // row 959 and 959.5 reads row 0. A point outside the frame gives the nearest edge pixel,
        // because ImageProbe.At clamps.
        var s = camera.WorldToScreenPoint(world);
        // Screen points count from the lower left; image rows from the top.
        return image.At((int)s.X, image.Height - 1 - (int)s.Y);
    }

    /// <summary>
    /// Invariant formatting keeps the decimal point whatever the machine's culture, so a test can
    /// parse the line. Alpha is left out.
    /// </summary>
    private static void Print(string key, Color c) =>
        Console.WriteLine(FormattableString.Invariant($"{key} {c.r:0.###} {c.g:0.###} {c.b:0.###}"));
}
