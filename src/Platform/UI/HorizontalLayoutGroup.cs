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

    private LayoutGroups? _listed;

    protected internal override void OnEnable()
    {
        if (_listed is null && GameObject.World is { } world)
        {
            _listed = LayoutGroups.Of(world);
            _listed.Groups.Add(this);
        }
    }

    protected internal override void OnDisable()
    {
        if (_listed is not null)
        {
            _listed.Groups.Remove(this);
            _listed = null;
        }
    }
}

/// <summary>
/// The layout groups of a world that are switched on. A canvas lays out the ones below it, parents before the groups
/// inside them, as a walk of its whole element tree would meet them, without walking the tree.
/// </summary>
internal sealed class LayoutGroups
{
    public readonly List<HorizontalLayoutGroup> Groups = new();

    private readonly List<(int Depth, HorizontalLayoutGroup Group)> _under = new();

    public static LayoutGroups Of(World world) => world.GetOrAddService(static _ => new LayoutGroups());

    /// <summary>
    /// Lays out every group below <paramref name="root"/> (itself included) on an active branch, each the first group of its
    /// object, shallower groups first: a group only places its own children, so groups on separate branches do not
    /// depend on each other's order.
    /// </summary>
    public void LayOutUnder(Transform root)
    {
        var under = _under;
        under.Clear();
        foreach (var group in Groups)
        {
            if (!group.IsActiveAndEnabled || !ReferenceEquals(group.GameObject.GetComponent<HorizontalLayoutGroup>(), group))
            {
                continue;
            }
            var depth = 0;
            var t = group.Transform;
            while (t is not null && !ReferenceEquals(t, root))
            {
                t = t.Parent;
                depth++;
            }
            if (t is null)
            {
                continue;
            }
            // Insertion by depth, stable: the lists are a handful long.
            var at = under.Count;
            while (at > 0 && under[at - 1].Depth > depth)
            {
                at--;
            }
            under.Insert(at, (depth, group));
        }
        foreach (var (_, group) in under)
        {
            group.LayOut();
        }
        under.Clear();
    }
}
