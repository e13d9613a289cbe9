namespace Phalanx.Platform.Raylib.Hosting;

/// <summary>
/// Where a window goes on its monitor and how large it is: the sums only, so they can be checked without a display.
/// Sizes are in screen pixels; the work area is what the monitor leaves for windows.
/// </summary>
public static class WindowFit
{
    /// <summary>The share of the work area a window chosen by the game takes at most.</summary>
    public const float MaxShare = 0.9f;

    /// <summary>
    /// Room the window library can't tell: the panels and the window's title bar (the library reports the monitor's
    /// whole size, not its work area).
    /// </summary>
    public const int ReservedHeight = 80;

    /// <summary>The work area of a monitor of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static (int Width, int Height) WorkArea(int width, int height) => (width, Math.Max(1, height - ReservedHeight));

    /// <summary>The first start's window: 9:16, as large as <see cref="MaxShare"/> of the work area allows.</summary>
    public static (int Width, int Height) FirstStart(int workWidth, int workHeight)
    {
        var height = (int)(workHeight * MaxShare);
        var width = height * 9 / 16;
        var maxWidth = (int)(workWidth * MaxShare);
        if (width > maxWidth)
        {
            width = maxWidth;
            height = width * 16 / 9;
        }
        return (width, height);
    }

    /// <summary>
    /// A size asked for (on the command line, or saved) that is larger than the monitor, shrunk to
    /// <see cref="MaxShare"/> of the monitor's work area, keeping its shape; null when it fits as it is.
    /// </summary>
    public static (int Width, int Height)? Shrunk(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (width <= monitorWidth && height <= monitorHeight)
        {
            return null;
        }
        var (workWidth, workHeight) = WorkArea(monitorWidth, monitorHeight);
        var scale = MathF.Min(workWidth * MaxShare / width, workHeight * MaxShare / height);
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    /// <summary>
    /// Whether a saved place keeps the window's title bar on the monitor (its top edge inside, and at least a
    /// quarter of its width): a monitor unplugged since, or a place off the screen, is not used again.
    /// </summary>
    public static bool Reachable(int x, int y, int width, int monitorX, int monitorY, int monitorWidth, int monitorHeight)
    {
        var visible = Math.Min(x + width, monitorX + monitorWidth) - Math.Max(x, monitorX);
        return y >= monitorY && y < monitorY + monitorHeight - 40 && visible >= width / 4;
    }
}
