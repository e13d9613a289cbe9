using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Phalanx.Platform.Physics;

/// <summary>A collider's shape placed in its body's frame; it carries the collider so filters can find it without look-ups.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape shape, in JVector translation, in JMatrix rotation, int id, PhysicsBody body)
        : base(shape, translation, rotation)
    {
        Collider = collider;
        Id = id;
        Body = body;
        Layer = collider.GameObject.Layer;
        IsTrigger = collider.isTrigger;
    }

    public Collider Collider { get; }

    public int Id { get; }

    public PhysicsBody Body { get; }

    // Copied so worker threads read plain fields while filtering.
    public int Layer;
    public bool IsTrigger;
}
