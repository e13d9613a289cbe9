namespace Phalanx.Platform.Raylib.Hosting;

/// <summary>Options of the desktop window.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>The window's title; the application names itself.</summary>
    public string Title { get; init; } = "";
    public bool Fullscreen { get; init; }

    /// <summary>
    /// No size was asked for: the window takes the first start's 9:16 size on its monitor (otherwise
    /// <see cref="Width"/> x <see cref="Height"/>, shrunk only when larger than the monitor).
    /// </summary>
    public bool FitToMonitor { get; init; }

    /// <summary>The window's last place and size (x, y, width, height), used again where it still fits a monitor (ignored when a size is asked for).</summary>
    public (int X, int Y, int Width, int Height)? Place { get; init; }
    public bool Msaa { get; init; }

    /// <summary>Frames wait for the monitor's refresh.</summary>
    public bool VSync { get; init; }

    /// <summary>Stop after this many frames (0: run until the window closes).</summary>
    public int MaxFrames { get; init; }

    /// <summary>Save the last frame as a PNG here before closing.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>F12 screenshots go to a <c>screenshots</c> folder in here; null: the working folder.</summary>
    public string? DataFolder { get; init; }

    /// <summary>A PNG the window shows as its icon (null: the system's default icon).</summary>
    public string? IconPath { get; init; }
}
