using System.Numerics;
using Phalanx.Platform.Rendering;
using Phalanx.Platform.UI;

namespace Others;

public static class CameraExtension
{
    /// <summary>A world point as an anchored position relative to the canvas pivot.</summary>
    public static Vector2 WorldToCanvasPosition(this Camera camera, Canvas canvas, Vector3 position)
    {
        var viewport = camera.WorldToViewportPoint(position);
        var rect = canvas.RectTransform;
        var size = rect.SizeDelta;
        var pivot = rect.Pivot;
        return new Vector2((viewport.X - pivot.X) * size.X, (viewport.Y - pivot.Y) * size.Y);
    }
}
