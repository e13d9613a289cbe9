using Phalanx.Platform;
using Phalanx.Platform.Raylib.Hosting;

namespace Phalanx.UiDriver;

/// <summary>
/// Opens a window of the given size, draws the UI test scene for a few frames and saves the last one:
/// <c>uidriver WIDTH HEIGHT OUT.png</c>. Prints the font it used. Exit code 2 without a display.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 3 || !int.TryParse(args[0], out var width) || !int.TryParse(args[1], out var height))
        {
            Console.Error.WriteLine("usage: uidriver WIDTH HEIGHT OUT.png");
            return 2;
        }
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Console.Error.WriteLine($"uidriver: {reason}");
            return 2;
        }
        using var world = new World();
        world.Clock.TargetFrameRate = 0;
        using var host = new WindowHost(world, new WindowOptions { Width = width, Height = height, MaxFrames = 3, ScreenshotPath = args[2] })
        {
            ShowFrameTime = false,
        };
        using var platform = RaylibPlatform.Install(host, audio: false);
        UiTestScene.Build();
        var code = host.Run();
        Console.WriteLine($"window {host.Width}x{host.Height} font {platform.Canvas.Fonts.DefaultFontPath ?? "(built-in)"}");
        return code;
    }
}
