using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Phalanx.Platform.Physics;

/// <summary>A collider's shape placed in its body's frame; it carries the collider so filters can find it without look-ups.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape shape, in JVector translation, in JMatrix rotation, int id, PhysicsBody body)
        : base(shape, translation, rotation)
    {
        LocalCenter = translation;
        shape.CalculateMassInertia(out _, out _, out var volume);
        Volume = volume;
        Collider = collider;
        Id = id;
        Body = body;
        _object = collider.GameObject;
    }

    public Collider Collider { get; }

    /// <summary>The shape's centre in its body owner's frame; the shape itself is placed relative to the centre of mass.</summary>
    public JVector LocalCenter { get; }

    public float Volume { get; }

    public int Id { get; }

    public PhysicsBody Body { get; }

    private readonly GameObject _object;

    // Read by the filters on worker threads: plain field reads, nothing is written during a step.
    public int Layer => _object.Layer;

    public bool IsTrigger => Collider.isTrigger;
}
