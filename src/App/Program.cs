using Phalanx.Platform;
using Phalanx.Platform.Raylib.Hosting;
using Phalanx.Platform.Raylib.Rendering;

namespace Phalanx.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"phalanx: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Headless)
        {
            return RunHeadless(options);
        }
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Console.Error.WriteLine($"phalanx: {reason} A window needs a display; --headless runs without one.");
            return 2;
        }
        using var world = new World(options.Seed);
        world.Clock.TargetFrameRate = 60;
        var window = new WindowOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Fullscreen = options.Fullscreen,
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
        };
        if (options.Demo is { } demo)
        {
            // A renderer check scene: N humanoids with shadows and a particle burst.
            RenderScenes.BuildCrowd(world, int.TryParse(demo, out var units) && units > 0 ? units : 300);
        }
        using var host = new WindowHost(world, window);
        using var renderer = new SceneRenderer();
        renderer.Attach(host);
        // Input, audio and the canvas; the canvas subscribes after the 3D renderer so it draws on top.
        using var platform = RaylibPlatform.Install(host);
        return host.Run();
    }

    private static int RunHeadless(CommandLine options)
    {
        using var host = new Phalanx.Platform.Hosting.HeadlessHost(options.Seed);
        host.Step(options.Frames > 0 ? options.Frames : 60);
        return 0;
    }
}
