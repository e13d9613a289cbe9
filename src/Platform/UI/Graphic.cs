using System.Numerics;

namespace Phalanx.Platform.UI;

/// <summary>
/// Base of drawn UI elements. Colours are RGBA in 0..1 (<see cref="Vector4"/>: X red, Y green, Z blue, W alpha).
/// A graphic with <see cref="raycastTarget"/> set catches the pointer for itself and its ancestors' handlers.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Vector4 color = Vector4.One;
    public bool raycastTarget = true;

    private RectTransform? _rect;

    public Vector4 Color { get => color; set => color = value; }

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
}
