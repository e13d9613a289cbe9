using System.Diagnostics;
using System.Globalization;
using Phalanx.Game.Autoplay;
using Phalanx.Game.Boot;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Input;

namespace Phalanx.ReportKiller;

/// <summary>
/// Usage: ReportKiller ASSETS DATA SEED. Plays the game headless under autoplay on the data folder DATA and, inside
/// the very call that reports a level complete, prints the report and kills itself with no grace: whatever is on
/// disk then is what a player killed at that moment would find. Exit 1: no level was completed.
/// </summary>
public static class Program
{
    private const int MaxFrames = 200_000;

    public static int Main(string[] args)
    {
        if (args.Length != 3 || !int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
        {
            Console.Error.WriteLine("usage: ReportKiller ASSETS DATA SEED");
            return 2;
        }
        using var host = new HeadlessHost(seed);
        var input = new ScriptedInputSource();
        InputState.Install(host.World, input);
        using var log = Log.Capture();
        log.Logged += entry =>
        {
            if (entry.Message.StartsWith("analytics: Completed level ", StringComparison.Ordinal))
            {
                Console.WriteLine(entry.Message);
                Console.Out.Flush();
                // SIGKILL to itself: nothing after the report runs, not even the rest of this frame.
                Process.GetCurrentProcess().Kill();
            }
        };
        GameLauncher.Load(host.World, new GameOptions { AssetsDir = args[0], DataDir = args[1], ScenePath = "scenes/game.scene.json" });
        AutoPlayer.Install(host.World, input);
        host.Step(MaxFrames);
        Console.Error.WriteLine($"no level completed in {MaxFrames} frames");
        return 1;
    }
}
