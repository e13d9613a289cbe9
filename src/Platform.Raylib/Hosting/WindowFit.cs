using System.Numerics;

namespace Phalanx.Platform.Raylib.Hosting;

/// <summary>
/// Where a window goes on its monitor and how large it is: the sums only, so they can be checked without a display.
/// Sizes are in the window system's screen coordinates (pixels on Windows and X11, points on macOS); the work area
/// is what the monitor leaves for windows.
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

    /// <summary>
    /// The work area of a monitor of <paramref name="width"/> x <paramref name="height"/>; the room kept for panels and
    /// the title bar grows with <paramref name="scale"/> (see <see cref="CoordinateScale"/>), as they do.
    /// </summary>
    public static (int Width, int Height) WorkArea(int width, int height, float scale = 1f) =>
        (width, Math.Max(1, height - (int)MathF.Round(ReservedHeight * scale)));

    /// <summary>
    /// How many screen coordinates a pixel of a 100 % display takes on this monitor: the monitor's content scale
    /// (<paramref name="contentScale"/>, e.g. 2 for a 200 % display) where screen coordinates are pixels, as on
    /// Windows and X11 (the framebuffer, <paramref name="renderWidth"/> wide, is as wide as the window,
    /// <paramref name="screenWidth"/>); 1 where the window system already counts in points and gives the framebuffer
    /// more pixels than that, as on macOS. Sizes asked for in 100 % pixels (<c>--window</c>, the room for a title bar)
    /// are multiplied by it so a window looks as large on a high-density monitor as on a plain one. Never below 1:
    /// a monitor under 96 dpi keeps plain pixels.
    /// </summary>
    public static float CoordinateScale(float contentScale, int screenWidth, int renderWidth)
    {
        if (!float.IsFinite(contentScale) || contentScale <= 1f || screenWidth <= 0 || renderWidth <= 0)
        {
            return 1f;
        }
        var pixelsPerCoordinate = (float)renderWidth / screenWidth;
        return Math.Clamp(contentScale / pixelsPerCoordinate, 1f, 8f);
    }

    /// <summary>A size in 100 % pixels, in screen coordinates at <paramref name="scale"/> (see <see cref="CoordinateScale"/>).</summary>
    public static (int Width, int Height) Scaled(int width, int height, float scale) =>
        (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));

    /// <summary>
    /// The pointer at <paramref name="mouse"/> (screen coordinates from the window's top-left corner) in framebuffer
    /// pixels from its bottom-left corner, the engine's screen space: where the framebuffer has more pixels than the
    /// window has coordinates (macOS's Retina displays) the position is scaled up to them.
    /// </summary>
    public static Vector2 PointerPixels(Vector2 mouse, int screenWidth, int screenHeight, int renderWidth, int renderHeight)
    {
        var sx = screenWidth > 0 && renderWidth > 0 ? (float)renderWidth / screenWidth : 1f;
        var sy = screenHeight > 0 && renderHeight > 0 ? (float)renderHeight / screenHeight : 1f;
        return new Vector2(mouse.X * sx, renderHeight - mouse.Y * sy);
    }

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
    public static (int Width, int Height)? Shrunk(int width, int height, int monitorWidth, int monitorHeight, float scale = 1f)
    {
        if (width <= monitorWidth && height <= monitorHeight)
        {
            return null;
        }
        var (workWidth, workHeight) = WorkArea(monitorWidth, monitorHeight, scale);
        var shrink = MathF.Min(workWidth * MaxShare / width, workHeight * MaxShare / height);
        return (Math.Max(1, (int)(width * shrink)), Math.Max(1, (int)(height * shrink)));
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
