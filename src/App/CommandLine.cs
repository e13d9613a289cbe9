using System.Globalization;

namespace Phalanx.App;

/// <summary>The executable's options: host concerns only; the game's tuning lives in assets.</summary>
public sealed record CommandLine
{
    public const string Usage = """
        Usage: phalanx [options]
          --help               show this text and exit
          --version            print the version and exit
          --data-dir DIR       where the saved data, analytics.jsonl and F12 screenshots live
          --assets DIR         the asset folder (default: assets next to the executable)
          --headless           no window: a virtual 1080 x 1920 screen, as fast as it can
          --frames N           stop after N frames and exit 0
          --autoplay           the built-in player plays
          --autoplay-careless  the built-in player plays and never reshapes the crowd
          --soak N             headless: the built-in player plays N levels in a row; exit 1 if memory grows
          --screenshot PATH    save a PNG of the last frame (windowed only)
          --seed N             seed of the shared random generator
          --window WxH         window size in pixels at 100 % display scale (twice as many at 200 %), 64x64 at
                               least (default: the last size, or 9:16 to fit the monitor on a first start;
                               larger than the monitor is shrunk to fit)
          --fullscreen         start in fullscreen
          --scene NAME         load assets/scenes/NAME.scene.json instead of the game (sandbox: the packages on their own; navigation: the nav-mesh demo)
          --startup-report     headless: print startup_ms after the first frame

        Keys (gamepad in brackets):
          drag, or hold Up/Down (W/S) [d-pad, left stick]   reshape the wall in a run
          arrows, W/S, Tab [d-pad, left stick]              move the focused button; Left/Right change a slider
          Enter, Space [A]                                  press the focused button
          P, Escape [Start]                                 pause and resume a run
          Escape [B]                                        back one screen; on the menu, asks before quitting
          F1 level select, F3 frame time, F4 navigation view, F11 fullscreen, F12 screenshot
        The settings (volumes, fullscreen, vsync, reduced motion, colour-blind colours) and the window's size and
        place are kept in settings.json in the data folder.
        """;

    public bool Help { get; init; }
    public bool Version { get; init; }
    public string? DataDir { get; init; }
    public string? AssetsDir { get; init; }

    /// <summary>Set after parsing when the data folder takes no writes: why nothing is saved this session.</summary>
    public string? SavingDisabled { get; init; }
    public bool Headless { get; init; }

    /// <summary>
    /// 0 means the option was not given, as PositiveInt turns a typed 0 away. The same holds for
    /// Soak.
    /// </summary>
    public int Frames { get; init; }
    public bool Autoplay { get; init; }

    /// <summary>The built-in player plays without ever reshaping the crowd (developer option).</summary>
    public bool Careless { get; init; }
    public string? ScreenshotPath { get; init; }
    public int Seed { get; init; }
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;

    /// <summary>--window was given: that size, not the remembered one or the first start's.</summary>
    public bool WindowAsked { get; init; }
    public bool Fullscreen { get; init; }

    /// <summary>The scene loaded: a file name under <c>scenes/</c> without its <c>.scene.json</c> ending.</summary>
    public string Scene { get; init; } = "game";

    /// <summary>Headless with autoplay: play this many levels in a row and report scene objects and managed memory.</summary>
    public int Soak { get; init; }

    /// <summary>Print the time from process start to the end of the first frame (headless).</summary>
    public bool StartupReport { get; init; }

    /// <summary>Parses the arguments; on a bad argument returns null and a one-line reason.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string error)
    {
        error = string.Empty;
        var result = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Moves the loop's own i on, so the value isn't read again as an option: in --seed 7
            // --headless it returns 7, leaves i at 1 and the loop goes on at 2. It takes the next
            // argument as it stands and leaves the checks to the helpers.
            string Value()
            {
                if (i + 1 >= args.Count)
                {
                    throw new FormatException($"{arg} needs a value.");
                }
                return args[++i];
            }
            try
            {
                // Only the matching arm runs, so Value() consumes an argument just for options
                // that take one. Each copy keeps what was set before; when an option is repeated,
                // the last value wins.
                result = arg switch
                {
                    "--help" or "-h" => result with { Help = true },
                    "--version" => result with { Version = true },
                    "--data-dir" => result with { DataDir = Folder(arg, Value()) },
                    "--assets" => result with { AssetsDir = Folder(arg, Value()) },
                    "--headless" => result with { Headless = true },
                    "--frames" => result with { Frames = PositiveInt(arg, Value()) },
                    "--autoplay" => result with { Autoplay = true },
                    "--autoplay-careless" => result with { Autoplay = true, Careless = true },
                    "--screenshot" => result with { ScreenshotPath = Folder(arg, Value()) },
                    "--seed" => result with { Seed = AnyInt(arg, Value()) },
                    "--window" => WithWindow(result, arg, Value()),
                    "--fullscreen" => result with { Fullscreen = true },
                    "--scene" => result with { Scene = SceneName(arg, Value()) },
                    "--soak" => result with { Soak = PositiveInt(arg, Value()), Headless = true, Autoplay = true },
                    "--startup-report" => result with { StartupReport = true },
                    _ => throw new FormatException($"unknown option '{arg}'."),
                };
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        // Checked after the loop because the two options may come in either order, and --soak
        // turns Headless on as well: --soak 3 --screenshot a.png ends here too.
        if (result.Headless && result.ScreenshotPath is not null)
        {
            error = "--screenshot needs a window; it can't be used with --headless.";
            return null;
        }
        return result;
    }

    /// <summary>
    /// Rejects only blank text, for --screenshot as well; whether the path can be used is left to
    /// CheckPaths.
    /// </summary>
    private static string Folder(string option, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new FormatException($"{option} needs a path, not an empty text.") : text;

    /// <summary>
    /// Why the folders and files the options name can't be used, checked before any window opens, or null: the
    /// data folder must be a folder that exists or can be made, the asset folder must exist, and the screenshot
    /// must be writable where it goes.
    /// </summary>
    public string? CheckPaths()
    {
        if (DataDir is { } data)
        {
            if (File.Exists(data))
            {
                return $"--data-dir '{data}' is a file, not a folder.";
            }
            try
            {
                Directory.CreateDirectory(data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                return $"--data-dir '{data}' can't be created: {e.Message}";
            }
        }
        if (AssetsDir is { } assets)
        {
            if (LinkProblem(assets) is { } link)
            {
                return $"--assets '{assets}' {link}.";
            }
            if (!Directory.Exists(assets))
            {
                return File.Exists(assets) ? $"--assets '{assets}' is a file, not the asset folder." : $"--assets: no asset folder at '{assets}'.";
            }
        }
        if (ScreenshotPath is { } shot)
        {
            return ScreenshotProblem(shot);
        }
        return null;
    }

    /// <summary>Why a link at <paramref name="path"/> leads nowhere (a loop, a missing target), or null.</summary>
    private static string? LinkProblem(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is null)
            {
                return null;
            }
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            return target is null || !target.Exists ? $"is a link to '{info.LinkTarget}', which does not exist" : null;
        }
        catch (IOException e)
        {
            return $"is a link that can't be followed (a link loop?): {e.Message.TrimEnd('.')}";
        }
    }

    private static string? ScreenshotProblem(string path)
    {
        if (Directory.Exists(path))
        {
            return $"--screenshot '{path}' is a folder; give a file name ending in .png.";
        }
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            return $"--screenshot '{path}' must end in .png: the last frame is saved as a PNG.";
        }
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(folder);
            // A probe of this process's own next to the target shows whether the folder takes a new file.
            // A name no one can guess, made new (never opening a link or a file someone placed at it).
            var probe = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.probe");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            if (File.Exists(full) && File.GetAttributes(full).HasFlag(FileAttributes.ReadOnly))
            {
                return $"--screenshot '{path}' is read-only.";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"--screenshot '{path}' can't be written: {e.Message}";
        }
        return null;
    }

    /// <summary>
    /// NumberStyles.None takes digits alone, so +5, -5 and 1,000 fail; 0 fails the range test, and
    /// 3000000000 overflows int, which TryParse reports as false. All end in the same message.
    /// </summary>
    private static int PositiveInt(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : throw new FormatException($"{option} takes a whole number above 0, not '{text}'.");

    // A bare name, so the option can only pick a file of the scenes folder.
    private static string SceneName(string option, string text) =>
        text.Length > 0 && text.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-')
            ? text
            : throw new FormatException($"{option} takes a scene name like sandbox (lower-case letters, digits, '_' and '-'), not '{text}'.");

    /// <summary>
    /// Allows a leading sign, so -7 passes; a number outside int's range is turned away like any
    /// other bad text.
    /// </summary>
    private static int AnyInt(string option, string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"{option} takes a whole number, not '{text}'.");

    private static CommandLine WithWindow(CommandLine result, string option, string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= 64 && h >= 64 && w <= 16384 && h <= 16384)
        {
            return result with { WindowWidth = w, WindowHeight = h, WindowAsked = true };
        }
        throw new FormatException($"{option} takes a size like 540x960, from 64x64 to 16384x16384, not '{text}'.");
    }
}
