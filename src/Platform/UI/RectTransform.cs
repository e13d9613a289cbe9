using System.Numerics;

namespace Phalanx.Platform.UI;

/// <summary>
/// The layout of a UI element inside its parent element: anchors (fractions of the parent's rectangle), a pivot
/// (fraction of its own rectangle), the pivot's offset from the anchors, the size beyond the anchor box and a
/// scale about the pivot. Units are canvas units (pixels at the reference resolution); y is up.
/// Added next to the object's <see cref="Transform"/>; the parent element is the nearest RectTransform on the
/// parent object.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);
    public Vector3 localScale = Vector3.One;

    /// <summary>
    /// When set, the pivot sits at the object's <see cref="Transform"/> world position read as screen pixels
    /// (x, y; z ignored) instead of at the anchors: overlay elements that track a 3D point set the transform's
    /// position to the point's screen position.
    /// </summary>
    public bool positionFromTransform;

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }

    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }

    public Vector2 Pivot { get => pivot; set => pivot = value; }

    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }

    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }

    public Vector3 LocalScale { get => localScale; set => localScale = value; }

    /// <summary>The parent element, or null at a canvas root.</summary>
    public RectTransform? Parent => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The element's rectangle in screen pixels.</summary>
    public UiRect GetScreenRect() => GetFrame().ScreenRect;

    /// <summary>The element's size in its own units (anchor box plus size delta).</summary>
    public Vector2 RectSize => GetFrame().Size;

    /// <summary>Pixels per unit of this element's own coordinates (the accumulated scale, canvas scale included).</summary>
    public Vector2 ScreenScale => GetFrame().Scale;

    public UiFrame GetFrame()
    {
        var parent = Parent;
        var parentFrame = parent is null ? UiFrame.ForScreen(GameObject.World) : parent.GetFrame();
        return UiFrame.Child(parentFrame, this);
    }

    /// <summary>The pivot's position in screen pixels; setting it moves the anchored position (or the transform when it places the element).</summary>
    public Vector2 ScreenPosition
    {
        get => GetFrame().Origin;
        set
        {
            if (positionFromTransform)
            {
                var p = Transform.Position;
                Transform.Position = new Vector3(value.X, value.Y, p.Z);
                return;
            }
            var parent = Parent;
            var pf = parent is null ? UiFrame.ForScreen(GameObject.World) : parent.GetFrame();
            var boxMin = pf.RectMin + anchorMin * pf.Size;
            var box = pf.RectMin + anchorMax * pf.Size - boxMin;
            anchoredPosition = (value - pf.Origin) / pf.Scale - (boxMin + box * pivot);
        }
    }

    /// <summary>Sets the anchors to stretch over the whole parent with no margin.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }
}
