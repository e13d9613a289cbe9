/*
 * Copies the element's current two-axis value, replaces one axis and assigns the whole vector back
 * through the property, since editing the returned struct copy would not move or resize the
 * element.
 */
using Phalanx.Platform.UI;

namespace Others;

/// <summary>Edits one component of a canvas element's anchored position or size delta.</summary>
public static class RectTransformExtension
{
    public static void SetAnchoredX(this RectTransform t, float value) => t.AnchoredPosition = t.AnchoredPosition with { X = value };

    public static void SetAnchoredY(this RectTransform t, float value) => t.AnchoredPosition = t.AnchoredPosition with { Y = value };

    public static void SetSizeDeltaX(this RectTransform t, float value) => t.SizeDelta = t.SizeDelta with { X = value };

    public static void SetSizeDeltaY(this RectTransform t, float value) => t.SizeDelta = t.SizeDelta with { Y = value };
}
