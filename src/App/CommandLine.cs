using System.Globalization;

namespace Phalanx.App;

/// <summary>The executable's options: host concerns only; the game's tuning lives in assets.</summary>
public sealed record CommandLine
{
    public const string Usage = """
        Usage: phalanx [options]
          --help               show this text and exit
          --data-dir DIR       where the saved data, analytics.jsonl and F12 screenshots live
          --assets DIR         the asset folder (default: assets next to the executable)
          --headless           no window: a virtual 1080 x 1920 screen, as fast as it can
          --frames N           stop after N frames and exit 0
          --autoplay           the built-in player plays
          --autoplay-careless  the built-in player plays and never reshapes the crowd
          --soak N             headless: the built-in player plays N levels in a row; exit 1 if memory grows
          --screenshot PATH    save a PNG of the last frame (windowed only)
          --seed N             seed of the shared random generator
          --window WxH         window size in pixels (default 540x960)
          --fullscreen         start in fullscreen
          --startup-report     headless: print startup_ms after the first frame
        """;

    public bool Help { get; init; }
    public string? DataDir { get; init; }
    public string? AssetsDir { get; init; }
    public bool Headless { get; init; }
    public int Frames { get; init; }
    public bool Autoplay { get; init; }

    /// <summary>The built-in player plays without ever reshaping the crowd (developer option).</summary>
    public bool Careless { get; init; }
    public string? ScreenshotPath { get; init; }
    public int Seed { get; init; }
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public bool Fullscreen { get; init; }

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
                result = arg switch
                {
                    "--help" or "-h" => result with { Help = true },
                    "--data-dir" => result with { DataDir = Value() },
                    "--assets" => result with { AssetsDir = Value() },
                    "--headless" => result with { Headless = true },
                    "--frames" => result with { Frames = PositiveInt(arg, Value()) },
                    "--autoplay" => result with { Autoplay = true },
                    "--autoplay-careless" => result with { Autoplay = true, Careless = true },
                    "--screenshot" => result with { ScreenshotPath = Value() },
                    "--seed" => result with { Seed = AnyInt(arg, Value()) },
                    "--window" => WithWindow(result, arg, Value()),
                    "--fullscreen" => result with { Fullscreen = true },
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
        if (result.Headless && result.ScreenshotPath is not null)
        {
            error = "--screenshot needs a window; it can't be used with --headless.";
            return null;
        }
        return result;
    }

    private static int PositiveInt(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : throw new FormatException($"{option} takes a whole number above 0, not '{text}'.");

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
            return result with { WindowWidth = w, WindowHeight = h };
        }
        throw new FormatException($"{option} takes a size like 540x960, not '{text}'.");
    }
}
