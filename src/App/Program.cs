using Phalanx.Game.Autoplay;
using Phalanx.Game.Boot;
using Phalanx.Game.Shell;
using Phalanx.Platform;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Input;
using Phalanx.Platform.Raylib.Hosting;
using Phalanx.Platform.Raylib.Rendering;
using Phalanx.Platform.Storage;

namespace Phalanx.App;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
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
        if (options.Version)
        {
            Console.WriteLine($"{AppIdentity.FolderName} {AppIdentity.Version}");
            return 0;
        }
        if (options.CheckPaths() is { } pathProblem)
        {
            // Before any window opens: a bad folder is a bad option.
            Console.Error.WriteLine($"phalanx: {pathProblem}");
            return 2;
        }
        // One game per data folder for the whole session: a second one would overwrite what the first saves.
        using var dataLock = DataFolderLock.TryAcquire(options.DataDir ?? AppIdentity.DataFolder, out var inUse, out var lockProblem);
        if (inUse)
        {
            Console.Error.WriteLine($"phalanx: {lockProblem}; close that game first, or give this one another --data-dir.");
            return 2;
        }
        if (lockProblem is not null)
        {
            Console.Error.WriteLine($"phalanx: warning: {lockProblem}; the game plays, but nothing is saved this session.");
        }
        options = options with { SavingDisabled = lockProblem };
        try
        {
            return options.Headless ? RunHeadless(options) : RunWindowed(options);
        }
        catch (Exception e) when (e is AssetLoadException or InjectionException)
        {
            // Set-up errors name the file and the place; a player never sees a stack trace.
            Console.Error.WriteLine($"phalanx: {OneLine(e.Message)}");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"phalanx: {OneLine(e.Message)}");
            return 1;
        }
        catch (ServiceInitializationException e)
        {
            Console.Error.WriteLine($"phalanx: the game can't start: {e.Message}{Details(options, e)}");
            return 1;
        }
        catch (Exception e)
        {
            // Anything else outside the callbacks: one clear line and a failure code rather than a raw crash; the
            // trace goes to a file in the data folder for whoever looks into it.
            Console.Error.WriteLine($"phalanx: the game stopped on an unexpected error: {e.GetType().Name}: {OneLine(e.Message)}{Details(options, e)}");
            return 1;
        }
    }

    /// <summary>Name of the file in the data folder that keeps the last fatal error with its trace.</summary>
    public const string ErrorFile = "last-error.txt";

    private static string OneLine(string message) => message.ReplaceLineEndings(" ");

    /// <summary>Writes <paramref name="e"/> with its trace to the data folder; the note to add to the line, empty when it can't be written.</summary>
    private static string Details(CommandLine options, Exception e)
    {
        // A fixed file name inside the folder the options already checked: nothing from the error picks the path.
        // Written like every file of the data folder: a new file of this process's own renamed over the old one, so
        // whatever stands in its place (a FIFO, a link) is replaced, never opened.
        var folder = Path.GetFullPath(options.DataDir ?? AppIdentity.DataFolder);
        try
        {
            SafeFile.WriteAtomic(folder, ErrorFile, System.Text.Encoding.UTF8.GetBytes(e.ToString()));
            return $" (details in {Path.Combine(folder, ErrorFile)})";
        }
        catch (Exception write) when (write is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    private static GameOptions GameOptionsFrom(CommandLine options) => new()
    {
        AssetsDir = options.AssetsDir ?? AppIdentity.AssetsFolder,
        DataDir = options.DataDir ?? AppIdentity.DataFolder,
        SavingDisabled = options.SavingDisabled,
        ScenePath = $"scenes/{options.Scene}.scene.json",
    };

    private static int RunWindowed(CommandLine options)
    {
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Console.Error.WriteLine($"phalanx: {reason} A window needs a display; --headless runs without one.");
            return 2;
        }
        using var world = new World(options.Seed);
        world.Clock.TargetFrameRate = 60;
        // The player's choices place the window before it opens; the game reads the same settings.
        var settings = PlayerSettings.Load(world, options.DataDir ?? AppIdentity.DataFolder, options.SavingDisabled);
        settings.Fullscreen |= options.Fullscreen;
        var window = new WindowOptions
        {
            Title = AppIdentity.Name,
            DataFolder = options.DataDir ?? AppIdentity.DataFolder,
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            FitToMonitor = !options.WindowAsked,
            Place = options.WindowAsked || settings.Window is not { } place ? null : (place.X, place.Y, place.Width, place.Height),
            Fullscreen = settings.Fullscreen,
            VSync = settings.VSync,
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            IconPath = Path.Combine(options.AssetsDir ?? AppIdentity.AssetsFolder, AppIdentity.IconFile),
        };
        using var host = new WindowHost(world, window);
        using var renderer = new SceneRenderer();
        renderer.Attach(host);
        // Input, audio and the canvas; the canvas subscribes after the 3D renderer so it draws on top.
        using var platform = RaylibPlatform.Install(host);
        GameLauncher.Load(world, GameOptionsFrom(options));
        if (options.Autoplay)
        {
            // Attract mode: the built-in player takes the pointer over from the mouse.
            var scripted = new ScriptedInputSource();
            InputState.Install(world, scripted);
            AutoPlayer.Install(world, scripted).Reshapes = !options.Careless;
        }
        var code = host.Run();
        // The window's size, place and fullscreen choice for the next start.
        var (x, y, width, height) = host.WindowedPlace;
        settings.Window = new WindowPlace(x, y, width, height);
        settings.Fullscreen = host.IsFullscreen;
        settings.Save();
        return code;
    }

    private static int RunHeadless(CommandLine options)
    {
        using var host = new HeadlessHost(options.Seed);
        var input = new ScriptedInputSource();
        InputState.Install(host.World, input);
        GameLauncher.Load(host.World, GameOptionsFrom(options));
        var player = options.Autoplay ? AutoPlayer.Install(host.World, input) : null;
        if (player is not null)
        {
            player.Reshapes = !options.Careless;
        }
        if (options.StartupReport)
        {
            host.Step();
            // Host code measuring the process itself: wall-clock time is what start-up is.
#pragma warning disable RS0030
            var startup = DateTime.UtcNow - System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
#pragma warning restore RS0030
            Console.WriteLine(FormattableString.Invariant($"startup_ms {startup.TotalMilliseconds:0.#}"));
        }
        if (options.Soak > 0)
        {
            var result = Soak.Run(host, player!, options.Soak, Console.Out);
            Console.WriteLine(FormattableString.Invariant(
                $"soak: {result.Levels} levels, won {result.Wins}, lost {result.Losses}; scene objects at most {result.ObjectsFirstHalfMax} in the first half, {result.ObjectsSecondHalfMax} in the second; managed memory {result.MemoryEnd} bytes, {result.MemoryRatio:0.###} x after {result.BaselineLevels} levels"));
            if (result.Problem is { } problem)
            {
                Console.Error.WriteLine($"phalanx: soak failed: {problem}");
                return 1;
            }
            return 0;
        }
        host.Step(options.Frames > 0 ? options.Frames : 600);
        if (player is not null)
        {
            Console.WriteLine($"autoplay: won {player.Wins} lost {player.Losses} frames {host.World.Clock.FrameCount}");
        }
        return 0;
    }
}
