using System.Numerics;

namespace Phalanx.Platform.UI;

/// <summary>
/// A screen-space overlay: the root of a tree of UI elements drawn over the 3D scene. Its rectangle covers the
/// screen; its units are pixels at <see cref="referenceResolution"/>, scaled to the window by blending the width
/// and height ratios (<see cref="matchWidthOrHeight"/>: 0 width, 1 height) in log space, so a resized window keeps
/// the layout's proportions. The scale is the canvas RectTransform's local scale, its size delta the screen in
/// canvas units.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 referenceResolution = new(1080f, 1920f);
    public float matchWidthOrHeight = 0.5f;

    /// <summary>How the reference resolution maps onto the screen.</summary>
    public CanvasScaleMode scaleMode = CanvasScaleMode.MatchWidthOrHeight;

    /// <summary>Canvases with a higher order draw later (on top) and are hit first.</summary>
    public int sortingOrder;

    private RectTransform? _rect;

    /// <summary>Canvas pixels per reference pixel for the current screen.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>The scale a canvas of this reference resolution and match gets on a screen of the given size.</summary>
    public static float ComputeScale(Vector2 referenceResolution, float match, int width, int height)
    {
        if (width <= 0 || height <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
        {
            return 1f;
        }
        var lw = MathF.Log2(width / referenceResolution.X);
        var lh = MathF.Log2(height / referenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(match, 0f, 1f));
    }

    /// <summary>The scale for <paramref name="mode"/>: <see cref="CanvasScaleMode.Shrink"/> fits the smaller ratio, so the whole reference area shows on any screen shape.</summary>
    public static float ComputeScale(CanvasScaleMode mode, Vector2 referenceResolution, float match, int width, int height)
    {
        if (mode != CanvasScaleMode.Shrink)
        {
            return ComputeScale(referenceResolution, match, width, height);
        }
        if (width <= 0 || height <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
        {
            return 1f;
        }
        return MathF.Min(width / referenceResolution.X, height / referenceResolution.Y);
    }

    /// <summary>Fits the canvas to the screen and lays out its groups; the event system and the renderer call it each frame.</summary>
    public void FitToScreen()
    {
        var world = GameObject.World;
        var w = world?.Screen.Width ?? 1080;
        var h = world?.Screen.Height ?? 1920;
        var s = ComputeScale(scaleMode, referenceResolution, matchWidthOrHeight, w, h);
        ScaleFactor = s;
        var rt = RectTransform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.localScale = new Vector3(s, s, 1f);
        rt.sizeDelta = new Vector2(w / s, h / s);
        rt.anchoredPosition = new Vector2(w * rt.pivot.X, h * rt.pivot.Y);
        if (world?.GetService<LayoutGroups>() is { Groups.Count: > 0 } groups)
        {
            groups.LayOutUnder(Transform);
        }
    }

    protected internal override void OnEnable() => GameObject.World?.GetOrAddService(EventSystem.Create).Register(this);

    protected internal override void OnDisable() => GameObject.World?.GetService<EventSystem>()?.Unregister(this);
}

/// <summary>How a canvas scales its reference resolution to the screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>Blends the width and height ratios by the match weight.</summary>
    MatchWidthOrHeight,

    /// <summary>Takes the smaller ratio: the reference area always fits, the longer side gains room.</summary>
    Shrink,
}
