namespace Phalanx.Platform;

/// <summary>
/// What a world's game asks of the program around it and learns from it: to quit, whether the host's own back key
/// (Escape) still closes it, and whether the window has the keyboard's focus. One per world.
/// </summary>
public sealed class ApplicationState
{
    /// <summary>Set once the game asked to quit; the host ends the run at the end of the frame.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>
    /// Whether the host quits on Escape by itself (true until the game takes the key for its own screens: a pause,
    /// a way back, a question before quitting).
    /// </summary>
    public bool BackKeyQuits { get; set; } = true;

    /// <summary>Whether the window has the focus; always true headless.</summary>
    public bool HasFocus { get; set; } = true;

    public static ApplicationState Of(World world) => world.GetOrAddService(static _ => new ApplicationState());
}

/// <summary>The current world's <see cref="ApplicationState"/>, as game code reads it.</summary>
public static class Application
{
    private static ApplicationState S => ApplicationState.Of(World.Current);

    /// <summary>Asks the host to end the run (the window closes after this frame).</summary>
    public static void Quit() => S.QuitRequested = true;

    public static bool QuitRequested => S.QuitRequested;

    /// <summary>Whether the window has the keyboard's focus.</summary>
    public static bool IsFocused => S.HasFocus;

    public static bool BackKeyQuits
    {
        get => S.BackKeyQuits;
        set => S.BackKeyQuits = value;
    }
}

/// <summary>
/// The window's display options the game can change at run time (the settings screen). A windowed host registers
/// one as a world service; headless there is none and the choices are only kept.
/// </summary>
public interface IWindowControl
{
    bool Fullscreen { get; set; }

    bool VSync { get; set; }
}
