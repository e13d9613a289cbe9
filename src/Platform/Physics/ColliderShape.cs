using System.Numerics;
using Jitter2.Collision;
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
        IsTrigger = collider.isTrigger;
        RefreshFilterData();
        CacheRotation();
    }

    // The rotation part of the shape's placement as a quaternion, worked out once instead of in every box: the box of
    // every awake shape is computed in every step (twice for a carried one). Until it is cached (while the base
    // constructor or a new placement computes a first box), boxes come from the library's own code.
    private JQuaternion _rotation;
    private bool _rotationCached;

    private void CacheRotation()
    {
        var m = Transformation;
        _rotationCached = MathHelper.IsRotationMatrix(m);
        if (_rotationCached)
        {
            _rotation = JQuaternion.CreateFromMatrix(m);
        }
    }

    /// <summary>
    /// The same box the library computes for a rotated and translated shape, from the cached quaternion; a shape
    /// placed with scale or shear (not cached) keeps the library's support-map box.
    /// </summary>
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        if (!_rotationCached)
        {
            base.CalculateBoundingBox(orientation, position, out box);
            return;
        }
        // A carried body's box is computed as it is placed and again in the step's refit, from the same pose: the
        // second time it is the box of last time. Only the same pose and placement give the same box.
        var translation = Translation;
        if (_boxCached && orientation.Equals(_boxOrientation) && position.Equals(_boxPosition) && translation.Equals(_boxTranslation))
        {
            box = _box;
            return;
        }
        OriginalShape.CalculateBoundingBox(orientation * _rotation, JVector.Transform(translation, orientation) + position, out box);
        _box = box;
        _boxOrientation = orientation;
        _boxPosition = position;
        _boxTranslation = translation;
        _boxCached = true;
    }

    // The last box worked out and the pose and placement it was worked out for.
    private JBoundingBox _box;
    private JQuaternion _boxOrientation;
    private JVector _boxPosition;
    private JVector _boxTranslation;
    private bool _boxCached;

    public Collider Collider { get; }

    /// <summary>The shape's centre in its body owner's frame; the shape itself is placed relative to the centre of mass.</summary>
    public JVector LocalCenter { get; private set; }

    public float Volume { get; }

    /// <summary>Orders the shape's pairs; a shape kept through its body's switched-off time takes a new one when it comes back.</summary>
    public int Id { get; set; }

    /// <summary>Kept while its body was switched off: it is numbered anew when it comes back, as a new shape would be.</summary>
    public bool Renumber;

    public PhysicsBody Body { get; }

    private readonly GameObject _object;

    // Read by the filters on worker threads: plain fields, written only between steps. A change of the trigger flag
    // builds a new shape; a change of layer or motion type refreshes these and re-inserts the shape in the tree.
    public int Layer;

    public bool IsTrigger { get; }

    /// <summary>The body is simulated (not kinematic, not static).</summary>
    public bool Dynamic;

    /// <summary>
    /// The body's group as the shape went into the simulation: a body's group changes only while it is out of it
    /// (switched off), and each shape is given these data again as it is added back.
    /// </summary>
    public int Group;

    /// <summary>What the shape was built from, compared before a kept shape is added back.</summary>
    public ShapeSource Source;

    /// <summary>The contact stamp when the shape left the simulation; it may come back once a later step saw it gone.</summary>
    public int RetiredStamp;

    /// <summary>
    /// Takes the shape out of <paramref name="tree"/> and puts it back with a margin stretched by
    /// <paramref name="lead"/> (and the tree's usual small one): its pairs are found again against the stretched box,
    /// while its own box, which the narrow phase tests, stays tight.
    /// </summary>
    public void Reinsert(DynamicTree tree, in JVector lead)
    {
        var tight = WorldBoundingBox;
        var box = tight;
        if (lead.X < 0f) box.Min.X += lead.X; else box.Max.X += lead.X;
        if (lead.Y < 0f) box.Min.Y += lead.Y; else box.Max.Y += lead.Y;
        if (lead.Z < 0f) box.Min.Z += lead.Z; else box.Max.Z += lead.Z;
        box.Min -= new JVector(DynamicTree.ExpandEps);
        box.Max += new JVector(DynamicTree.ExpandEps);
        WorldBoundingBox = box;
        tree.RemoveProxy(this);
        tree.AddProxy(this, active: true);
        WorldBoundingBox = tight;
    }

    /// <summary>Moves a kept shape to another place on its body (its size unchanged); the body sets its translation.</summary>
    public void Place(in JVector localCenter, in JMatrix rotation, in ShapeSource source)
    {
        LocalCenter = localCenter;
        _rotationCached = false;
        _boxCached = false;
        Transformation = rotation;
        CacheRotation();
        Source = source;
    }

    public void RefreshFilterData()
    {
        Layer = _object.Layer;
        Dynamic = Body.IsDynamic;
        Group = Body.Group;
    }
}

/// <summary>The inputs a collider's shape is built from: its size values, world scale and place on its body.</summary>
internal readonly record struct ShapeSource(Vector4 Geometry, Vector3 Scale, Vector3 Position, Quaternion Rotation, bool Trigger)
{
    /// <summary>The same size, scale and kind, wherever on its body: a kept shape can be placed anew instead of built.</summary>
    public bool SameGeometry(in ShapeSource other) =>
        Geometry == other.Geometry && Trigger == other.Trigger
        && Vector3.DistanceSquared(Scale, other.Scale) <= 1e-10f * MathF.Max(1f, Scale.LengthSquared());

    /// <summary>
    /// The same shape within rounding: the place is worked out from world poses, which differ in the last bits from
    /// one moment to the next even when the collider never moved on its body.
    /// </summary>
    public bool Fits(in ShapeSource other) =>
        Geometry == other.Geometry && Trigger == other.Trigger
        && Vector3.DistanceSquared(Scale, other.Scale) <= 1e-10f * MathF.Max(1f, Scale.LengthSquared())
        && Vector3.DistanceSquared(Position, other.Position) <= 1e-10f * MathF.Max(1f, Position.LengthSquared())
        && MathF.Abs(Quaternion.Dot(Rotation, other.Rotation)) >= 1f - 1e-6f;
}
