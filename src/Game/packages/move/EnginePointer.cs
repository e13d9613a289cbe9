using System.Numerics;
using Phalanx.Platform.Input;

namespace Controllers;

/// <summary>The engine's primary pointer (the left mouse button, the first touch, or the keyboard's virtual pointer).</summary>
public sealed class EnginePointer : IPointerSource
{
    public static readonly EnginePointer Instance = new();

    private EnginePointer()
    {
    }

    public bool WentDown => Input.GetMouseButtonDown(0);

    public bool Held => Input.GetMouseButton(0);

    public bool WentUp => Input.GetMouseButtonUp(0);

    public Vector3 Position => Input.MousePosition;
}
