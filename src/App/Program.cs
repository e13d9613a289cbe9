using Phalanx.Platform;
using Phalanx.Platform.Raylib.Hosting;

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
            else
            {
                Console.Error.WriteLine($"phalanx: unknown option '{args[i]}'. Usage: phalanx [--frames N] [--screenshot PATH]");
                return 2;
            }
        }
        using var host = new WindowHost(world, options with { MaxFrames = frames, ScreenshotPath = screenshot });
        using var platform = RaylibPlatform.Install(host); // input, audio, canvas: after the 3D renderer so the canvas is on top
        return host.Run();
    }
}
