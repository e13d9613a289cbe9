/*
 * Animates UI properties by packing every end value into a Vector4, so one tween class serves them
 * all. The extension methods build a UiTween and hand it to Tween.Play, which registers it with
 * the current world's runner. On its first update after any delay the tween reads its start value,
 * then each update interpolates and writes back to the target. The UiProperty value selects both
 * the cast of the target and the member touched, so the two must match.
 */
using System.Numerics;
using Phalanx.Platform.UI;

namespace Phalanx.Platform.Tweening;

/// <summary>Tweens of a UI element's rect (anchored position, size, scale) and a graphic's colour, alpha and fill.</summary>
public static class UiTweens
{
    public static Tween TweenAnchorPos(this RectTransform rect, Vector2 end, float duration) =>
        Tween.Play(new UiTween(rect, UiProperty.AnchoredPosition, new Vector4(end, 0f, 0f), duration));

    public static Tween TweenSizeDelta(this RectTransform rect, Vector2 end, float duration) =>
        Tween.Play(new UiTween(rect, UiProperty.SizeDelta, new Vector4(end, 0f, 0f), duration));

    public static Tween TweenScale(this RectTransform rect, Vector3 end, float duration) =>
        Tween.Play(new UiTween(rect, UiProperty.Scale, new Vector4(end, 0f), duration));

    public static Tween TweenScale(this RectTransform rect, float uniform, float duration) => rect.TweenScale(new Vector3(uniform), duration);

    /// <summary>Tweens the whole RGBA colour.</summary>
    public static Tween TweenColor(this Graphic graphic, Vector4 end, float duration) =>
        Tween.Play(new UiTween(graphic, UiProperty.Color, end, duration));

    /// <summary>Tweens only the alpha; the colour's red, green and blue are left to whoever sets them.</summary>
    public static Tween TweenFade(this Graphic graphic, float alpha, float duration) =>
        Tween.Play(new UiTween(graphic, UiProperty.Alpha, new Vector4(alpha), duration));

    public static Tween TweenFillAmount(this Image image, float end, float duration) =>
        Tween.Play(new UiTween(image, UiProperty.FillAmount, new Vector4(end), duration));
}

/// <summary>
/// The first three need a RectTransform target, Color and Alpha a Graphic, FillAmount an Image. A
/// new value without its own case falls into the fill branch of both Read and Apply.
/// </summary>
internal enum UiProperty
{
    AnchoredPosition,
    SizeDelta,
    Scale,
    Color,
    Alpha,
    FillAmount,
}

/// <summary>One UI property, carried as up to four floats.</summary>
internal sealed class UiTween(Component target, UiProperty property, Vector4 end, float duration) : Tween(duration)
{
    private Vector4 _start;

    /// <summary>
    /// Unused components are zero here and in the end value, so they add nothing to a distance.
    /// Alpha and fill repeat one number in all four.
    /// </summary>
    private Vector4 Read() => property switch
    {
        UiProperty.AnchoredPosition => new Vector4(((RectTransform)target).anchoredPosition, 0f, 0f),
        UiProperty.SizeDelta => new Vector4(((RectTransform)target).sizeDelta, 0f, 0f),
        UiProperty.Scale => new Vector4(((RectTransform)target).localScale, 0f),
        UiProperty.Color => ((Graphic)target).color,
        UiProperty.Alpha => new Vector4(((Graphic)target).color.W),
        _ => new Vector4(((Image)target).fillAmount),
    };

    protected override void Begin()
    {
        if (!KillIfDead(target))
        {
            _start = Read();
        }
    }

    /// <summary>
    /// Comparing X alone matters for the repeated values: alpha going from 0 to 1 is a distance of
    /// 1, whereas Vector4.Distance would give 2 and double a speed-based duration.
    /// </summary>
    protected override float Distance() => property switch
    {
        UiProperty.Alpha or UiProperty.FillAmount => MathF.Abs(end.X - Read().X),
        _ => Vector4.Distance(Read(), end),
    };

    protected override void Apply(float eased, bool atEnd, float elapsed)
    {
        // When this kills the tween, GoTo returns before the update and completion callbacks.
        if (KillIfDead(target))
        {
            return;
        }
        // At the end the exact value is used, free of rounding; an ease above 1 overshoots.
        var v = atEnd ? end : _start + (end - _start) * eased;
        switch (property)
        {
            case UiProperty.AnchoredPosition:
                ((RectTransform)target).anchoredPosition = new Vector2(v.X, v.Y);
                break;
            case UiProperty.SizeDelta:
                ((RectTransform)target).sizeDelta = new Vector2(v.X, v.Y);
                break;
            case UiProperty.Scale:
                ((RectTransform)target).localScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case UiProperty.Color:
                ((Graphic)target).color = v;
                break;
            case UiProperty.Alpha:
                ((Graphic)target).color.W = v.X;
                break;
            // Overshoot is cut off here, so an interpolated 1.1 is written as 1.
            default:
                ((Image)target).fillAmount = Math.Clamp(v.X, 0f, 1f);
                break;
        }
    }
}
