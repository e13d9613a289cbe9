using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using static Phalanx.Platform.Physics.PhysicsBody;

namespace Phalanx.Platform.Physics;

public sealed partial class PhysicsWorld
{
    internal void RefreshRigidbody(Rigidbody rb, bool wants)
    {
        if (wants)
        {
            if (rb._body is null)
            {
                CreateBody(rb);
            }
            var colliders = RentColliders();
            rb.GetComponentsInChildren(false, colliders);
            foreach (var c in colliders)
            {
                if (c.FindRigidbody() == rb)
                {
                    RefreshCollider(c);
                    if (c._shape is null && !c.enabled)
                    {
                        PrepareShape(c, rb._body!);
                    }
                }
            }
            if (rb._body is { } built)
            {
                RoomForPrepared(built, colliders);
            }
            ReturnColliders(colliders);
            if (rb._body is { Shapes.Count: 0 } bare && rb.isKinematic && !ExactPoseSync)
            {
                bare.Body.SetActivationState(false); // a bone of an animated ragdoll: nothing can meet it
            }
            return;
        }
        var body = rb._body;
        if (body is null)
        {
            return;
        }
        rb._velocity = body.Velocity;
        rb._angularVelocity = body.AngularVelocity;
        _joints.Detach(body);
        var shapes = _scratchShapes;
        shapes.Clear();
        shapes.AddRange(body.Shapes);
        foreach (var s in shapes)
        {
            RemoveCollider(s.Collider);
        }
        RemoveBody(body);
        rb._body = null;
        if (rb.IsDestroyRequested || rb.GameObject.World is null)
        {
            _world.Remove(body.Body);
        }
        else
        {
            // Switched off, not destroyed (a pooled object parked): the body stays in the simulation, asleep and
            // without shapes, so switching the object on again builds nothing.
            body.Body.SetActivationState(false);
            rb._dormant = body;
            // Room for it in the registered list for when it comes back, made while it is parked (a pool's fill), and
            // for its joint: a joint holds one body to another, so there are fewer joints than bodies.
            _bodies.EnsureCapacity(_bodies.Count + ++_dormantBodies);
            _joints.MakeRoom(_bodies.Capacity);
            foreach (var s in shapes)
            {
                s.Renumber = true;
            }
            rb.GetComponentsInChildren(true, _scratchColliders);
            foreach (var c in _scratchColliders)
            {
                if (c._spare is { } kept && kept.Body == body)
                {
                    kept.Renumber = true;
                }
            }
            _scratchColliders.Clear();
        }
        for (var i = 0; i < shapes.Count; i++)
        {
            // A collider left behind (its body was removed, not the collider) joins the next body up or stands alone.
            var c = shapes[i].Collider;
            if (c.WantsSimulation && c.FindRigidbody() != rb)
            {
                RefreshCollider(c);
            }
        }
        shapes.Clear();
    }

    /// <summary>Removes the body a destroyed rigid body kept while its object was switched off.</summary>
    internal void DropDormant(Rigidbody rb)
    {
        if (rb._dormant is { } body)
        {
            rb._dormant = null;
            _dormantBodies--;
            _world.Remove(body.Body);
        }
    }

    private List<Collider> RentColliders()
    {
        if (_colliderLists.Count == 0)
        {
            return new List<Collider>(32); // room for a ragdoll's colliders, so refreshing one never grows it
        }
        var list = _colliderLists[^1];
        _colliderLists.RemoveAt(_colliderLists.Count - 1);
        return list;
    }

    private void ReturnColliders(List<Collider> list)
    {
        list.Clear();
        _colliderLists.Add(list);
    }

    private PhysicsBody CreateBody(Rigidbody rb)
    {
        var outer = rb;
        for (var t = rb.Transform.Parent; t is not null; t = t.Parent)
        {
            var up = t.GameObject.GetComponent<Rigidbody>();
            if (up is not null && !up.IsDestroyed)
            {
                outer = up;
            }
        }
        var group = outer == rb ? _nextGroup++ : outer._body?.Group ?? _nextGroup++;
        PhysicsBody body;
        if (rb._dormant is { } kept)
        {
            rb._dormant = null;
            _dormantBodies--;
            body = kept;
            body.Revive(group);
        }
        else
        {
            var jb0 = _world.CreateRigidBody();
            body = new PhysicsBody(this, jb0, rb, rb.Transform, group) { Woken = _onWoken };
            jb0.Tag = body;
        }
        var jb = body.Body;
        rb._body = body;
        body.Teleport();
        body.ApplySettings();
        if (!rb.isKinematic)
        {
            jb.Velocity = J(rb._velocity);
            jb.AngularVelocity = J(rb._angularVelocity);
        }
        AddBody(body);
        if (rb._hasMovePosition || rb._hasMoveRotation)
        {
            Enqueue(body); // asked to move before it was simulated
        }
        _joints.MarkPending(); // a joint may have waited for this body
        return body;
    }

    private void AddBody(PhysicsBody body)
    {
        body.Index = _bodies.Count;
        body.Registered = true;
        _bodies.Add(body);
        _orderDirty = true;
        var owner = body.Owner;
        if (owner.PoseListener is PhysicsBody first)
        {
            body.NextOnOwner = first.NextOnOwner;
            first.NextOnOwner = body;
        }
        else
        {
            owner.PoseListener = body;
        }
        if (owner.PoseChanged)
        {
            Enqueue(body);
        }
    }

    private void RemoveBody(PhysicsBody body)
    {
        _bodies.Remove(body);
        body.Registered = false;
        _orderDirty = true;
        var owner = body.Owner;
        if (owner.PoseListener == body)
        {
            owner.PoseListener = body.NextOnOwner;
        }
        else
        {
            for (var b = owner.PoseListener as PhysicsBody; b is not null; b = b.NextOnOwner)
            {
                if (b.NextOnOwner == body)
                {
                    b.NextOnOwner = body.NextOnOwner;
                    break;
                }
            }
        }
        body.NextOnOwner = null;
    }

    /// <summary>Has the next step look at <paramref name="body"/>: its transform moved, or it was asked to move.</summary>
    internal void Enqueue(PhysicsBody body)
    {
        if (!body.Queued)
        {
            body.Queued = true;
            _queued.Add(body);
        }
    }

    internal void RefreshCollider(Collider c)
    {
        if (c._shape is not null)
        {
            RemoveCollider(c);
        }
        if (!c.WantsSimulation)
        {
            return;
        }
        var rb = c.FindRigidbody();
        PhysicsBody body;
        if (rb is not null && rb.GameObject.ActiveInHierarchy)
        {
            body = rb._body ?? CreateBody(rb);
        }
        else
        {
            var jb = _world.CreateRigidBody();
            body = new PhysicsBody(this, jb, null, c.Transform, 0);
            jb.Tag = body;
            body.Teleport();
            body.ApplySettings();
            AddBody(body);
            NoteStaticChange(c.Transform);
        }
        var (localPos, localRot) = ShapePlace(c, body);
        var scale = c.Transform.LossyScale;
        var source = new ShapeSource(c.GeometryKey, scale, localPos, localRot, c.isTrigger);
        var spare = c._spare;
        c._spare = null;
        ColliderShape shape;
        // A kept shape comes back only after a step has ended the pairs it had, so no pair outlives its removal.
        if (spare is not null && spare.Body == body && body.Registered && spare.Source.SameGeometry(source) && spare.RetiredStamp != _stamp)
        {
            shape = spare;
            if (!spare.Source.Fits(source))
            {
                // The same shape somewhere else on its body (a bone kept at its rest pose, switched on in the middle
                // of an animation): placed where it is now and numbered as the new one it stands for.
                shape.Place(J(localPos), JMatrix.CreateFromQuaternion(JQ(Quaternion.Normalize(localRot))), source);
                shape.Renumber = true;
            }
            if (shape.Renumber)
            {
                shape.Renumber = false;
                shape.Id = _nextShapeId++;
            }
            shape.RefreshFilterData();
        }
        else
        {
            var inner = c.CreateShape(scale);
            shape = new ColliderShape(c, inner, J(localPos), JMatrix.CreateFromQuaternion(JQ(Quaternion.Normalize(localRot))), _nextShapeId++, body)
            {
                Source = source,
            };
            ShapeBuilt();
        }
        // Placed about the body's centre as it is now; the centre moves to take the shape in before the next step.
        shape.Translation = shape.LocalCenter - J(body.CenterOfMass);
        if (body.Stale)
        {
            body.Teleport(); // left behind while it had no shape
        }
        body.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.Shapes.Add(shape);
        if (!shape.IsTrigger)
        {
            ReserveContacts(body); // with the shape in place: a fixed body's room follows its size
        }
        DeferMass(body);
        c._shape = shape;
        c._attached = body.Component;
    }

    /// <summary>
    /// Called as a shape is built: the simulation's list of proxies moved in one step and its tree's nodes get room for
    /// four shapes per registered body (more than a body of this game carries), so a step in which more of them move,
    /// or a death that switches on more of them, than ever before allocates nothing. The room follows the bodies there
    /// are, not the shapes ever built, so a long session of levels does not keep growing it.
    /// </summary>
    private void ShapeBuilt()
    {
        var wanted = Math.Max(256, 4 * _bodies.Count);
        if (wanted > _movedProxyRoom)
        {
            _movedProxyRoom = Math.Max(wanted, 2 * _movedProxyRoom);
            // The same room for the pairs one step ends or sets aside (a whole pile falling asleep), and room for every
            // body in the list of bodies a step wakes and in the simulation's pool of islands.
            _ended.EnsureCapacity(_movedProxyRoom);
            _toPark.EnsureCapacity(_movedProxyRoom);
            _wokenBodies.EnsureCapacity(_movedProxyRoom / 4);
            _room.ReserveIslands(_movedProxyRoom / 4); // an island per body at most
            _room.ReserveProxies(_movedProxyRoom); // and the tree's nodes for as many shapes
            _room.ReserveMoves(_movedProxyRoom); // and its list of shapes moved in one step
        }
    }

    /// <summary>
    /// Builds the shape of a switched-off collider of <paramref name="body"/> ahead and keeps it, so switching it on
    /// (a ragdoll's bones at a death) adds it without building anything.
    /// </summary>
    private void PrepareShape(Collider c, PhysicsBody body)
    {
        if (c.GameObject.World is null || c.GameObject.IsTemplate || !c.GameObject.ActiveInHierarchy)
        {
            return;
        }
        if (c._spare is { } kept && kept.Body == body)
        {
            if (kept.Renumber)
            {
                // Kept through the body's switched-off time: numbered and given room as a newly built one is.
                kept.Renumber = false;
                kept.Id = _nextShapeId++;
                kept.RetiredStamp = _stamp - 1;
                ReserveShapes(body);
            }
            return;
        }
        var (localPos, localRot) = ShapePlace(c, body);
        var scale = c.Transform.LossyScale;
        var shape = new ColliderShape(c, c.CreateShape(scale), J(localPos), JMatrix.CreateFromQuaternion(JQ(Quaternion.Normalize(localRot))), _nextShapeId++, body)
        {
            Source = new ShapeSource(c.GeometryKey, scale, localPos, localRot, c.isTrigger),
            RetiredStamp = _stamp - 1, // it never had a pair
        };
        ShapeBuilt();
        ReserveShapes(body);
        if (!shape.IsTrigger)
        {
            ReserveContacts(body);
        }
        c._spare = shape;
    }

    // Room in both lists of the body's shapes, ours and the simulation's, for one more prepared shape, so switching
    // the shapes on adds them without growing either list. The simulation's list keeps its room when emptied: the shape
    // prepared is added to it and taken out again (while the level is set up), once the room it has may be too small.
    private static void ReserveShapes(PhysicsBody body)
    {
        var room = body.Shapes.Count + ++body.PreparedShapes;
        body.Shapes.EnsureCapacity(room);
    }

    /// <summary>
    /// Gives the simulation's list of <paramref name="body"/>'s shapes room for its prepared shapes as well: they are
    /// added to it together and taken out again (while the level is set up; the list keeps its room when emptied).
    /// </summary>
    private void RoomForPrepared(PhysicsBody body, List<Collider> colliders)
    {
        var room = body.Shapes.Count + body.PreparedShapes;
        if (room <= body.SimulationShapeRoom)
        {
            return;
        }
        body.SimulationShapeRoom = room;
        var added = _scratchShapes;
        added.Clear();
        foreach (var c in colliders)
        {
            if (c._spare is { } spare && spare.Body == body && c._shape is null && !added.Contains(spare))
            {
                body.Body.AddShape(spare, MassInertiaUpdateMode.Preserve);
                added.Add(spare);
            }
        }
        foreach (var spare in added)
        {
            body.Body.RemoveShape(spare, MassInertiaUpdateMode.Preserve);
        }
        added.Clear();
    }

    /// <summary>
    /// Gives a body with solid shapes room ahead, as its shapes are built (a level's load, a unit's spawn): a fixed body
    /// gets room in the simulation's set of its contacts for the contacts <see cref="ReserveFixedContacts"/> asked for,
    /// or as many as any fixed body of this world has had, but no more than bones could lie on it. A moving body gets
    /// room for <see cref="MovingContactRoom"/> contacts, once in its life (a pooled unit keeps its body, and the room,
    /// across levels), and as much in its list of pairs set aside while they sleep. The simulation's room is made in the
    /// next step (see <see cref="SimulationRoom"/>).
    /// </summary>
    private void ReserveContacts(PhysicsBody body)
    {
        if (body.Component is null)
        {
            _room.ReserveContacts(body.Body, Math.Min(_fixedContactRoom, ContactsOnTop(body)));
            return;
        }
        body.Parked.EnsureCapacity(MovingContactRoom); // its pairs set aside while they sleep
        if (!body.ContactRoomMade)
        {
            body.ContactRoomMade = true;
            // A shape-less bone of an animated unit goes back to sleep after its room is made.
            _room.ReserveContacts(body.Body, MovingContactRoom, sleeps: body.Shapes.Count == 0 && body.Component.isKinematic && !ExactPoseSync);
        }
    }

    /// <summary>
    /// The most bones that could lie on a fixed body at once: the area its solid shapes cover seen from above, over
    /// the least a lying bone covers. A kerb gets room for a few contacts, the ground under a fight for thousands.
    /// </summary>
    private static int ContactsOnTop(PhysicsBody body)
    {
        var area = 0f;
        foreach (var shape in body.Shapes)
        {
            if (!shape.IsTrigger)
            {
                var box = shape.WorldBoundingBox;
                area += (box.Max.X - box.Min.X) * (box.Max.Z - box.Min.Z);
            }
        }
        return (int)Math.Min(area / BoneFootprint + 1f, int.MaxValue / 2);
    }

    /// <summary>The least area, square metres, a bone lying on the ground covers.</summary>
    private const float BoneFootprint = 0.04f;

    /// <summary>
    /// Whether the shape of <paramref name="c"/>, on a body of another object, is still what the collider would build
    /// now: the same size, scale and place on its body (a bone of a unit moved to another parent with its pose kept).
    /// </summary>
    internal bool StillFits(Collider c)
    {
        var shape = c._shape!;
        var body = shape.Body;
        if (!body.Registered)
        {
            return false;
        }
        var (localPos, localRot) = ShapePlace(c, body);
        return shape.Source.Fits(new ShapeSource(c.GeometryKey, c.Transform.LossyScale, localPos, localRot, c.isTrigger));
    }

    /// <summary>Where a collider's shape sits in its body owner's frame.</summary>
    private static (Vector3 Position, Quaternion Rotation) ShapePlace(Collider c, PhysicsBody body)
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

    internal void RemoveCollider(Collider c)
    {
        var shape = c._shape;
        if (shape is null)
        {
            return;
        }
        c._shape = null;
        c._attached = null;
        c._spare = shape;
        shape.RetiredStamp = _stamp;
        UnparkShape(shape);
        var body = shape.Body;
        body.Shapes.Remove(shape);
        if (body.Component is null)
        {
            // What a fixed body came to touch (the ground under a whole fight's ragdolls) is room the next one gets.
            _fixedContactRoom = Math.Max(_fixedContactRoom, body.Body.Contacts.Count);
            _world.Remove(body.Body);
            RemoveBody(body);
            NoteStaticChange(body.Owner);
        }
        else
        {
            body.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            DeferMass(body);
            // The last shape of a kinematic body gone: nothing can meet it, so it may sleep.
            body.Body.SetActivationState(body.Shapes.Count > 0 || body.IsDynamic || ExactPoseSync);
        }
    }

    internal void RefreshJoint(CharacterJoint joint, bool wants, bool removed = false) => _joints.Refresh(joint, wants, removed);

    /// <summary>
    /// Notes that <paramref name="body"/>'s shapes changed. Its mass, inertia and centre are worked out once before the
    /// next step instead of at each shape: a ragdoll switching on its bones one by one moved every shape of its body
    /// and re-inserted them in the tree at each of them. Until then its shapes stay placed about its old centre, so
    /// where they are in the world, and queries against them, are right all along.
    /// </summary>
    private void DeferMass(PhysicsBody body)
    {
        if (!body.MassPending)
        {
            body.MassPending = true;
            _massPending.Add(body);
        }
    }

    private void ApplyPendingMass()
    {
        for (var i = 0; i < _massPending.Count; i++)
        {
            var body = _massPending[i];
            body.MassPending = false;
            if (body.Registered)
            {
                body.ApplyMass();
            }
        }
        _massPending.Clear();
    }
}
