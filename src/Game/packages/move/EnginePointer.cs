using System.Numerics;
using Phalanx.Platform.Input;

namespace Controllers;

/// <summary>
/// The engine's one pointer (the left mouse button, the first touch, or the virtual pointer the game's device rules
/// drive from the keys or a gamepad), read as the engine worked it out for the frame.
/// </summary>
public sealed class EnginePointer : IPointerSource
{
    public static readonly EnginePointer Instance = new();

    private EnginePointer()
    {
    }

    public bool WentDown => Input.PointerWentDown;

    public bool Held => Input.PointerHeld;

    public bool WentUp => Input.PointerWentUp;

    public Vector3 Position
    {
        get
        {
            var p = Input.PointerPosition;
            return new Vector3(p.X, p.Y, 0f);
        }
    }
}
