namespace Phalanx.Platform;

/// <summary>The size of the drawing surface in pixels; the window host updates it, headless hosts set a virtual size.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;

    /// <summary>True when a real window shows the frames.</summary>
    public bool IsWindowed { get; set; }
}

/// <summary>The current world's screen, as game code reads it.</summary>
public static class Screen
{
    private static ScreenInfo S => World.Current.Screen;

    public static int Width => S.Width;

    public static int Height => S.Height;
}
