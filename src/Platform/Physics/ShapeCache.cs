using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Phalanx.Platform.Physics.PhysicsBody;

namespace Phalanx.Platform.Physics;

/// <summary>
/// The shapes of a world's colliders: builds them, numbers them, and keeps each collider's last one (its spare) for
/// the next time the collider is switched on, so that a pooled unit's bones coming back, or a ragdoll's colliders at a
/// death, build nothing. A spare is also built ahead for a collider that is off on a body in the simulation (a bone
/// of an animated unit), with room made for it in both lists of its body's shapes.
/// </summary>
internal sealed class ShapeCache
{
    private int _nextId = 1;
    private readonly List<ColliderShape> _added = new();

    /// <summary>
    /// The shape <paramref name="c"/> is to add to <paramref name="body"/> now: its spare when it is still the shape the
    /// collider would build (placed anew if it moved on its body), else a new one (<paramref name="built"/>). A spare
    /// retired in the step numbered <paramref name="stamp"/> is not taken: a step must first end the pairs it had, so
    /// no pair outlives its removal.
    /// </summary>
    public ColliderShape Take(Collider c, PhysicsBody body, int stamp, out bool built)
    {
        var (localPos, localRot) = Place(c, body);
        var scale = c.Transform.LossyScale;
        var source = new ShapeSource(c.GeometryKey, scale, localPos, localRot, c.isTrigger);
        var spare = c._spare;
        c._spare = null;
        built = false;
        if (spare is not null && spare.Body == body && body.Registered && spare.Source.SameGeometry(source) && spare.RetiredStamp != stamp)
        {
            if (!spare.Source.Fits(source))
            {
                // The same shape somewhere else on its body (a bone kept at its rest pose, switched on in the middle
                // of an animation): placed where it is now and numbered as the new one it stands for.
                spare.Place(J(localPos), Orientation(localRot), source);
                spare.Renumber = true;
            }
            if (spare.Renumber)
            {
                spare.Renumber = false;
                spare.Id = _nextId++;
            }
            spare.RefreshFilterData();
            return spare;
        }
        built = true;
        return new ColliderShape(c, c.CreateShape(scale), J(localPos), Orientation(localRot), _nextId++, body) { Source = source };
    }

    /// <summary>
    /// Keeps the shape <paramref name="c"/> just took off its body as its spare, retired in the step numbered
    /// <paramref name="stamp"/>.
    /// </summary>
    public static void Retire(Collider c, ColliderShape shape, int stamp)
    {
        c._spare = shape;
        shape.RetiredStamp = stamp;
    }

    /// <summary>
    /// Builds the spare of a switched-off collider of <paramref name="body"/> ahead, so switching it on (a ragdoll's
    /// bones at a death) adds it without building anything; a spare kept through the body's switched-off time is
    /// numbered as a new one instead. Returns the spare built, or null when none was.
    /// </summary>
    public ColliderShape? Prepare(Collider c, PhysicsBody body, int stamp)
    {
        if (c.GameObject.World is null || c.GameObject.IsTemplate || !c.GameObject.ActiveInHierarchy)
        {
            return null;
        }
        if (c._spare is { } kept && kept.Body == body)
        {
            if (kept.Renumber)
            {
                kept.Renumber = false;
                kept.Id = _nextId++;
                kept.RetiredStamp = stamp - 1;
                MakeRoom(body);
            }
            return null;
        }
        var (localPos, localRot) = Place(c, body);
        var scale = c.Transform.LossyScale;
        var shape = new ColliderShape(c, c.CreateShape(scale), J(localPos), Orientation(localRot), _nextId++, body)
        {
            Source = new ShapeSource(c.GeometryKey, scale, localPos, localRot, c.isTrigger),
            RetiredStamp = stamp - 1, // it never had a pair
        };
        MakeRoom(body);
        c._spare = shape;
        return shape;
    }

    // Room in this layer's list of the body's shapes for one more prepared shape, so switching the shapes on adds them
    // without growing it.
    private static void MakeRoom(PhysicsBody body)
    {
        var room = body.Shapes.Count + ++body.PreparedShapes;
        body.Shapes.EnsureCapacity(room);
    }

    /// <summary>
    /// Gives the simulation's list of <paramref name="body"/>'s shapes room for its prepared spares as well: they are
    /// added to it together and taken out again (while the level is set up; the list keeps its room when emptied).
    /// </summary>
    public void MakeSimulationRoom(PhysicsBody body, List<Collider> colliders)
    {
        var room = body.Shapes.Count + body.PreparedShapes;
        if (room <= body.SimulationShapeRoom)
        {
            return;
        }
        body.SimulationShapeRoom = room;
        _added.Clear();
        // Added far below everything, where they meet nothing: a pool's units are made in one place, and shapes added
        // there would each be tested against all the others. The body's place is its data alone while they are in.
        ref var data = ref body.Body.Data;
        var at = data.Position;
        data.Position = new JVector(0f, -2e6f, 0f);
        foreach (var c in colliders)
        {
            if (c._spare is { } spare && spare.Body == body && c._shape is null && !_added.Contains(spare))
            {
                body.Body.AddShape(spare, MassInertiaUpdateMode.Preserve);
                _added.Add(spare);
            }
        }
        foreach (var spare in _added)
        {
            body.Body.RemoveShape(spare, MassInertiaUpdateMode.Preserve);
        }
        data.Position = at;
        _added.Clear();
    }

    /// <summary>
    /// Whether the shape of <paramref name="c"/>, on a body of another object, is still what the collider would build
    /// now: the same size, scale and place on its body (a bone of a unit moved to another parent with its pose kept).
    /// </summary>
    public static bool StillFits(Collider c)
    {
        var shape = c._shape!;
        var body = shape.Body;
        if (!body.Registered)
        {
            return false;
        }
        var (localPos, localRot) = Place(c, body);
        return shape.Source.Fits(new ShapeSource(c.GeometryKey, c.Transform.LossyScale, localPos, localRot, c.isTrigger));
    }

    /// <summary>Where a collider's shape sits in its body owner's frame.</summary>
    private static (Vector3 Position, Quaternion Rotation) Place(Collider c, PhysicsBody body)
    {
        var inv = Quaternion.Inverse(body.Owner.Rotation);
        var worldCenter = c.Transform.TransformPoint(c.center);
        var localPos = Vector3.Transform(worldCenter - body.Owner.Position, inv);
        var localRot = inv * c.Transform.Rotation;
        if (c is CapsuleCollider capsule)
        {
            localRot *= capsule.AxisRotation;
        }
        return (localPos, localRot);
    }

    private static JMatrix Orientation(Quaternion rotation) => JMatrix.CreateFromQuaternion(JQ(Quaternion.Normalize(rotation)));
}
