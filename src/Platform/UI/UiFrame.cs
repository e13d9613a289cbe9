using System.Numerics;

namespace Phalanx.Platform.UI;

/// <summary>
/// Where an element lies on screen: screen = Origin + Scale * local, with local coordinates relative to the
/// element's pivot; the element's rectangle spans RectMin .. RectMin + Size in local coordinates.
/// </summary>
public readonly struct UiFrame
{
    public readonly Vector2 Origin;
    public readonly Vector2 Scale;
    public readonly Vector2 RectMin;
    public readonly Vector2 Size;

    public UiFrame(Vector2 origin, Vector2 scale, Vector2 rectMin, Vector2 size)
    {
        Origin = origin;
        Scale = scale;
        RectMin = rectMin;
        Size = size;
    }

    public UiRect ScreenRect
    {
        get
        {
            var min = Origin + Scale * RectMin;
            var size = Scale * Size;
            return new UiRect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>The screen itself as the parent of a canvas root.</summary>
    internal static UiFrame ForScreen(World? world)
    {
        var w = world?.Screen.Width ?? 1080;
        var h = world?.Screen.Height ?? 1920;
        return new UiFrame(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(w, h));
    }

    internal static UiFrame Child(in UiFrame parent, RectTransform rt)
    {
        var boxMin = parent.RectMin + rt.anchorMin * parent.Size;
        var boxMax = parent.RectMin + rt.anchorMax * parent.Size;
        var box = boxMax - boxMin;
        var size = box + rt.sizeDelta;
        Vector2 origin;
        if (rt.positionFromTransform)
        {
            var p = rt.Transform.Position;
            origin = new Vector2(p.X, p.Y);
        }
        else
        {
            var pivotInParent = boxMin + box * rt.pivot + rt.anchoredPosition;
            origin = parent.Origin + parent.Scale * pivotInParent;
        }
        var scale = parent.Scale * new Vector2(rt.localScale.X, rt.localScale.Y);
        return new UiFrame(origin, scale, -rt.pivot * size, size);
    }
}
