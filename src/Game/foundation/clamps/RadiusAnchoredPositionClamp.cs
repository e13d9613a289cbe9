using System.Numerics;
using Phalanx.Platform.UI;

namespace _3_Scripts.Utilities.Clamps;

/// <summary>Keeps an anchored position within <see cref="radius"/> times the canvas scale of the canvas centre, direction kept.</summary>
public sealed class RadiusAnchoredPositionClamp : AnchoredPositionClamp
{
    public float radius = 100f;

    private float _scale = 1f;

    public override void Initialize(Canvas canvas) => _scale = CanvasScale(canvas);

    public override Vector3 Clamp(RectTransform rectTransform) => Clamp(rectTransform.anchoredPosition, radius * _scale);

    public static Vector3 Clamp(Vector2 p, float limit)
    {
        var length = p.Length();
        if (length > limit && length > 0f)
        {
            p *= limit / length;
        }
        return new Vector3(p.X, p.Y, 0f);
    }
}
