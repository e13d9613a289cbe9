/*
 * Keeps the parent links and ordered child lists of a transform tree and moves transforms within
 * it. Each link is held twice, as the child's _parent and as an entry in the parent's _children; a
 * transform without a parent has its object in the world's root list instead. SetParent changes
 * both sides together, then marks the cached world pose stale. The Parent setter and
 * DetachChildren go through it.
 */
using System.Numerics;

namespace Phalanx.Platform;

public sealed partial class Transform
{
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public int ChildCount => _children.Count;

    /// <summary>Makes room for <paramref name="count"/> more children, so taking them in later grows no list.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(_children.Count + Math.Max(count, 0));

    public Transform GetChild(int index) => _children[index];

    /// <summary>The children in order; do not modify.</summary>
    public IReadOnlyList<Transform> Children => _children;

    public int GetSiblingIndex() => _parent is null ? GameObject.World?.RootIndexOf(GameObject) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            return;
        }
        // Removing first makes the clamp's upper bound the end of the list: with three children
        // two remain, so int.MaxValue becomes 2 and appends.
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a direct child by name, or a descendant by a slash-separated path.</summary>
    public Transform? Find(string path)
    {
        // The first name match at each level is final: for "A/B", if the first A has no B, a
        // second A is not tried.
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.GameObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>
    /// The walk starts at this transform, so it counts as its own child; SetParent relies on that
    /// to refuse self-parenting.
    /// </summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null for the scene root), keeping its world pose
    /// when <paramref name="worldPositionStays"/> is true, otherwise keeping its local values.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
        {
            return;
        }
        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Can't parent '{Name}' under its own descendant '{parent.Name}'.");
        }

        Vector3 position = default, scale = default;
        Quaternion rotation = default;
        // Read before relinking, because these getters compute through the current _parent.
        if (worldPositionStays)
        {
            position = Position;
            rotation = Rotation;
            scale = LossyScale;
        }

        var world = GameObject.World;
        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            world?.RemoveRoot(GameObject);
        }

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            // The new child's changed flag may be clear, so later changes above must visit it
            // again.
            parent.Unquiet();
        }
        else
        {
            world?.AddRoot(GameObject);
        }

        if (worldPositionStays)
        {
            // World scale 6 under parent scale 2 gives local 3; a zero parent axis gives 0 instead
            // of dividing by zero.
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
                parentScale.X == 0f ? 0f : scale.X / parentScale.X,
                parentScale.Y == 0f ? 0f : scale.Y / parentScale.Y,
                parentScale.Z == 0f ? 0f : scale.Z / parentScale.Z);
            MarkDirty();
            Rotation = rotation;
            Position = position;
        }
        else
        {
            // Forces a recompute even if the new parent's version number happens to equal the one
            // remembered from the old parent.
            MarkDirty();
        }
        GameObject.OnParentChanged();
    }

    /// <summary>Moves all children to the scene root, keeping their world poses.</summary>
    public void DetachChildren()
    {
        // Runs backwards because SetParent removes each child from this list; children A, B, C
        // join the roots as C, B, A.
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            _children[i].SetParent(null, true);
        }
    }

    internal void RemoveChildOnDestroy(Transform child) => _children.Remove(child);
}
