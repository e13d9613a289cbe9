using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.UI;

namespace _3_Scripts.Utilities.Clamps;

/// <summary>
/// Keeps a canvas element's anchored position inside a region of the screen. The canvas's scale is its fitted
/// scale factor (the canvas rect's local X scale: window pixels per canvas unit), so anchored positions, which are
/// canvas units, compare with screen pixels divided by it.
/// </summary>
public abstract class AnchoredPositionClamp : Behaviour
{
    public abstract void Initialize(Canvas canvas);

    /// <summary>The clamped anchored position (z is 0).</summary>
    public abstract Vector3 Clamp(RectTransform rectTransform);

    /// <summary>The canvas's current scale, fitted to the screen first so it is never a frame old.</summary>
    protected static float CanvasScale(Canvas canvas)
    {
        canvas.FitToScreen();
        return canvas.RectTransform.localScale.X;
    }
}
