using System.Numerics;
using Phalanx.Platform.UI;

namespace _3_Scripts.Utilities.Clamps;

/// <summary>Keeps an anchored position inside a screen-sized box centred on the canvas, inset by <see cref="padding"/> pixels.</summary>
public sealed class BoundsAnchoredPositionClamp : AnchoredPositionClamp
{
    public float padding;

    private Vector3 _halfSize;

    /// <summary>Half the box's size, in canvas units.</summary>
    public Vector2 HalfSize => new(_halfSize.X, _halfSize.Y);

    public override void Initialize(Canvas canvas)
    {
        var scale = CanvasScale(canvas);
        var screen = canvas.GameObject.World!.Screen;
        var size = new Vector3(screen.Width - padding, screen.Height - padding, 0f) / scale;
        _halfSize = size * 0.5f;
    }

    public override Vector3 Clamp(RectTransform rectTransform) => Clamp(rectTransform.anchoredPosition, new Vector2(_halfSize.X, _halfSize.Y));

    /// <summary>Pulls a point outside the box centred on the origin back along its own direction onto the box's edge.</summary>
    public static Vector3 Clamp(Vector2 p, Vector2 halfSize)
    {
        var fy = 0f;
        if (p.Y > halfSize.Y || p.Y < -halfSize.Y)
        {
            fy = MathF.Abs(p.Y / -halfSize.Y);
        }
        var fx = 0f;
        if (p.X > halfSize.X || p.X < -halfSize.X)
        {
            fx = MathF.Abs(p.X / -halfSize.X);
        }
        var f = MathF.Max(fx, fy);
        if (f != 0f)
        {
            p /= f;
        }
        return new Vector3(p.X, p.Y, 0f);
    }
}
