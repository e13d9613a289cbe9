namespace Phalanx.Platform.Input;

/// <summary>The buttons of the first gamepad the engine samples, named by their place on a common pad.</summary>
public enum GamepadButton
{
    /// <summary>The lower face button (confirm).</summary>
    A,

    /// <summary>The right face button (back).</summary>
    B,
    X,
    Y,
    Start,
    Back,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    LeftShoulder,
    RightShoulder,
}
