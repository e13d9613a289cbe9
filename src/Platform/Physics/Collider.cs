using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Phalanx.Platform.Physics;

/// <summary>
/// Base of the collider shapes. A collider joins the nearest <see cref="Rigidbody"/> on its object or an ancestor
/// (several colliders of one body make one compound body); without one it is a static body of its own.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center;

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool isTrigger;

    /// <summary>Friction of the surface (0 = ice).</summary>
    public float friction = 0.6f;

    public bool enabled = true;

    internal ColliderShape? _shape;
    internal Rigidbody? _attached;

    /// <summary>
    /// The shape this collider last had, kept when it left the simulation: switched on again on the same body at the
    /// same place and size (a pooled ragdoll's bones), it is added back instead of built anew.
    /// </summary>
    internal ColliderShape? _spare;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            OnActivationChanged();
        }
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
            {
                return;
            }
            isTrigger = value;
            Rebuild();
        }
    }

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Rebuild();
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => _shape is not null ? _attached : FindRigidbody();

    /// <summary>True while the collider takes part in the simulation.</summary>
    public bool IsRegistered => _shape is not null;

    /// <summary>Builds the physics shape for the given world scale, centred at the shape's own origin.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>The collider's own size values that <see cref="CreateShape"/> reads, to tell whether a kept shape still fits.</summary>
    internal abstract Vector4 GeometryKey { get; }

    internal Rigidbody? FindRigidbody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && !rb.IsDestroyed)
            {
                return rb;
            }
        }
        return null;
    }

    /// <summary>Re-creates the shape after a change of its geometry.</summary>
    protected void Rebuild()
    {
        if (_shape is not null)
        {
            PhysicsWorld.Of(GameObject.World)?.RefreshCollider(this);
        }
    }

    internal bool WantsSimulation => enabled && !IsDestroyRequested && GameObject.ActiveInHierarchy && GameObject.World is not null && !GameObject.IsTemplate;

    internal override void OnActivationChanged()
    {
        if (_shape is null && !WantsSimulation)
        {
            return;
        }
        if (_shape is not null && WantsSimulation && FindRigidbody() == _attached
            && (_shape.Body.Owner == Transform || ShapeCache.StillFits(this)))
        {
            // Still on the same body at the same place (a re-parented unit, an ancestor switched on again): keep the
            // shape, so overlapping pairs see no false exit and enter and nothing is built again.
            return;
        }
        PhysicsWorld.For(GameObject.World!)?.RefreshCollider(this);
    }

    internal override void OnLayerChanged()
    {
        if (_shape is not null)
        {
            PhysicsWorld.Of(GameObject.World)?.Refilter(_shape); // pairs refused on the old layer may meet now
        }
    }

    internal override void OnRemoved()
    {
        if (_shape is not null)
        {
            PhysicsWorld.Of(GameObject.World)?.RemoveCollider(this);
        }
    }
}
