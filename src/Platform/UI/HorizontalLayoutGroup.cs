using System.Numerics;

namespace Phalanx.Platform.UI;

/// <summary>
/// Places the active child elements side by side, left to right in hierarchy order, <see cref="spacing"/> canvas
/// units apart, the row aligned inside this element by <see cref="childAlignment"/>. Children keep their sizes.
/// </summary>
public sealed class HorizontalLayoutGroup : Behaviour
{
    public float spacing;
    public float paddingLeft;
    public float paddingRight;
    public TextAnchor childAlignment = TextAnchor.MiddleCenter;

    /// <summary>Positions the children now (the canvas does this every frame).</summary>
    public void LayOut()
    {
        var self = GetComponent<RectTransform>();
        if (self is null)
        {
            return;
        }
        var size = self.GetFrame().Size;
        var children = Transform.Children;
        var total = 0f;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var rt = children[i].GameObject.ActiveSelf ? children[i].GameObject.GetComponent<RectTransform>() : null;
            if (rt is null)
            {
                continue;
            }
            total += rt.sizeDelta.X * rt.localScale.X;
            count++;
        }
        if (count == 0)
        {
            return;
        }
        total += spacing * (count - 1);
        var inner = size.X - paddingLeft - paddingRight;
        var x = paddingLeft + (inner - total) * childAlignment.Horizontal();
        var ay = childAlignment.Vertical();
        for (var i = 0; i < children.Count; i++)
        {
            var rt = children[i].GameObject.ActiveSelf ? children[i].GameObject.GetComponent<RectTransform>() : null;
            if (rt is null)
            {
                continue;
            }
            var w = rt.sizeDelta.X * rt.localScale.X;
            var h = rt.sizeDelta.Y * rt.localScale.Y;
            rt.anchorMin = new Vector2(0f, ay);
            rt.anchorMax = new Vector2(0f, ay);
            rt.anchoredPosition = new Vector2(x + w * rt.pivot.X, (rt.pivot.Y - ay) * h);
            x += w + spacing;
        }
    }

    private LayoutGroups? _counted;

    protected internal override void OnEnable()
    {
        if (_counted is null && GameObject.World is { } world)
        {
            _counted = LayoutGroups.Of(world);
            _counted.Enabled++;
        }
    }

    protected internal override void OnDisable()
    {
        if (_counted is not null)
        {
            _counted.Enabled--;
            _counted = null;
        }
    }
}

/// <summary>How many layout groups of a world are switched on: canvases skip the layout walk while there are none.</summary>
internal sealed class LayoutGroups
{
    public int Enabled;

    public static LayoutGroups Of(World world) => world.GetOrAddService(static _ => new LayoutGroups());
}
