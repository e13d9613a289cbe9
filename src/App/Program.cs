using Phalanx.Platform;
using Phalanx.Platform.Raylib.Hosting;
using Phalanx.Platform.Raylib.Rendering;

namespace Phalanx.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Console.Error.WriteLine($"phalanx: {reason} A window needs a display.");
            return 2;
        }
        using var world = new World();
        world.Clock.TargetFrameRate = 60;
        var options = new WindowOptions();
        var frames = 0;
        string? screenshot = null;
        var demoUnits = 0;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], out frames))
            {
                i++;
            }
            else if (args[i] == "--screenshot" && i + 1 < args.Length)
            {
                screenshot = args[++i];
            }
            else if (args[i] == "--demo")
            {
                // A renderer test scene: N humanoids (300 unless a number follows) with shadows and a particle burst.
                demoUnits = i + 1 < args.Length && int.TryParse(args[i + 1], out var n) ? n : 300;
                i += i + 1 < args.Length && int.TryParse(args[i + 1], out _) ? 1 : 0;
            }
            else
            {
                Console.Error.WriteLine($"phalanx: unknown option '{args[i]}'. Usage: phalanx [--frames N] [--screenshot PATH] [--demo [UNITS]]");
                return 2;
            }
        }
        if (demoUnits > 0)
        {
            RenderScenes.BuildCrowd(world, demoUnits);
        }
        using var host = new WindowHost(world, options with { MaxFrames = frames, ScreenshotPath = screenshot });
        using var renderer = new SceneRenderer();
        renderer.Attach(host);
        return host.Run();
    }
}
