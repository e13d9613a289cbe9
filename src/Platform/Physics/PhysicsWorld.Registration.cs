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
        DetachJoints(body);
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
            _joints.EnsureCapacity(_bodies.Capacity);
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
        _jointsPending = true; // a joint may have waited for this body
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
        if (!shape.IsTrigger)
        {
            ReserveContacts(body);
        }
        body.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _pairTable.ShapesAdded++;
        body.Shapes.Add(shape);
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
            SimulationRoom.Reserve(_world.DynamicTree, _movedProxyRoom);
            // The same room for the pairs one step ends or sets aside (a whole pile falling asleep), and room for every
            // body in the list of bodies a step wakes and in the simulation's pool of islands.
            _ended.EnsureCapacity(_movedProxyRoom);
            _toPark.EnsureCapacity(_movedProxyRoom);
            _wokenBodies.EnsureCapacity(_movedProxyRoom / 4);
            SimulationRoom.ReserveIslands(_world, _movedProxyRoom / 4); // an island per body at most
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
    // the shapes on adds them without growing either list.
    private static void ReserveShapes(PhysicsBody body)
    {
        var room = body.Shapes.Count + ++body.PreparedShapes;
        body.Shapes.EnsureCapacity(room);
        SimulationRoom.ReserveShapes(body.Body, room);
    }

    /// <summary>
    /// Gives a body with solid shapes room in its set of contacts ahead, as its shapes are built (a level's load, a
    /// unit's spawn), so no step fills it past its room: a moving body room for <see cref="MovingContactRoom"/>
    /// contacts, a fixed one the room <see cref="ReserveFixedContacts"/> asked for or as much as any fixed body of this
    /// world has needed before, whichever is more.
    /// </summary>
    private void ReserveContacts(PhysicsBody body)
    {
        if (body.Component is null)
        {
            SimulationRoom.ReserveContacts(body.Body, _fixedContactRoom);
            return;
        }
        SimulationRoom.ReserveContacts(body.Body, MovingContactRoom);
        body.Parked.EnsureCapacity(MovingContactRoom); // its pairs set aside while they sleep
    }

    /// <summary>Where a collider's shape sits in its body owner's frame.</summary>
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
            _fixedContactRoom = Math.Max(_fixedContactRoom, SimulationRoom.ContactRoom(body.Body));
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

    internal void RefreshJoint(CharacterJoint joint, bool wants)
    {
        if (wants)
        {
            if (joint._link is null)
            {
                // A joint switched off keeps its link (and the link its constraint objects) for switching on again.
                joint._link = joint._parkedLink ?? NewLink(joint);
                joint._parkedLink = null;
                _joints.Add(joint._link);
                _jointsPending = true;
            }
            return;
        }
        if (joint._link is { } link)
        {
            DestroyConstraints(link);
            _joints.Remove(link);
            joint._link = null;
            joint._parkedLink = link;
        }
    }

    /// <summary>
    /// A joint's link with its constraint objects made ahead, and room for them in the two bodies' constraint lists,
    /// so that building it (a pooled ragdoll switched on for the first time) allocates nothing.
    /// </summary>
    private static JointLink NewLink(CharacterJoint joint)
    {
        var link = new JointLink(joint);
        if (joint.hinge)
        {
            link.Kept.Add(new HingeAngle());
            link.Kept.Add(new BallSocket());
        }
        else
        {
            link.Kept.Add(new BallSocket());
            link.Kept.Add(new ConeLimit());
            link.Kept.Add(new TwistAngle());
        }
        var own = joint.GameObject.GetComponent<Rigidbody>();
        var other = joint.connectedBody.IsAlive() ? joint.connectedBody : null;
        foreach (var rb in (ReadOnlySpan<Rigidbody?>)[own, other])
        {
            if ((rb?._body ?? rb?._dormant) is { } end)
            {
                JointLink.MakeRoom(end.Body, link.Kept.Count);
            }
        }
        return link;
    }

    private void DetachJoints(PhysicsBody body)
    {
        foreach (var link in _joints)
        {
            if (link.A == body || link.B == body)
            {
                DestroyConstraints(link);
            }
        }
    }

    private void DestroyConstraints(JointLink link)
    {
        foreach (var part in link.Parts)
        {
            if (part.IsValid)
            {
                _world.Remove(part);
            }
        }
        link.Parts.Clear();
        link.A = link.B = null;
        _jointsPending = true;
    }

    /// <summary>
    /// The link's constraint number <paramref name="index"/> of its last build registered again, or a new one the first
    /// time (or when the joint changed kind).
    /// </summary>
    private T Constraint<T>(JointLink link, int index, RigidBody body1, RigidBody body2) where T : Constraint, new()
    {
        if (index < link.Kept.Count && link.Kept[index] is T kept)
        {
            JointLink.Recreate(_world, kept, body1, body2);
            return kept;
        }
        var made = new T();
        JointLink.Recreate(_world, made, body1, body2);
        if (index < link.Kept.Count)
        {
            link.Kept[index] = made;
        }
        else
        {
            link.Kept.Add(made);
        }
        return made;
    }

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

    private void BuildPendingJoints()
    {
        if (!_jointsPending)
        {
            return; // every joint is built; adding a joint or a body, or removing one, sets this again
        }
        var waiting = false;
        for (var i = 0; i < _joints.Count; i++)
        {
            var link = _joints[i];
            if (link.Created)
            {
                continue;
            }
            var joint = link.Joint;
            var a = joint.GameObject.GetComponent<Rigidbody>()?._body;
            var b = joint.connectedBody.IsAlive() ? joint.connectedBody!._body : null;
            if (a is null || b is null)
            {
                waiting = true;
                continue;
            }
            foreach (var end in (ReadOnlySpan<PhysicsBody>)[a, b])
            {
                if (end.Stale)
                {
                    end.Teleport(); // the anchors are taken from where the bodies are
                }
            }
            link.A = a;
            link.B = b;
            var t = joint.Transform;
            var anchor = J(t.TransformPoint(joint.anchor));
            var axis = J(Vector3.Normalize(t.TransformDirection(joint.axis)));
            if (joint.hinge)
            {
                // The hinge joint's steps: its axis normalised once more, the angle first, then the socket.
                JVector.NormalizeInPlace(ref axis);
                var angle = Constraint<HingeAngle>(link, 0, b.Body, a.Body);
                angle.Initialize(axis, AngularLimit.FromDegree(joint.hingeMin, joint.hingeMax));
                var socket = Constraint<BallSocket>(link, 1, b.Body, a.Body);
                socket.Initialize(anchor);
                link.Parts.Add(socket);
                link.Parts.Add(angle);
            }
            else
            {
                var socket = Constraint<BallSocket>(link, 0, b.Body, a.Body);
                socket.Initialize(anchor);
                var cone = Constraint<ConeLimit>(link, 1, b.Body, a.Body);
                cone.Initialize(axis, AngularLimit.FromDegree(0f, MathF.Max(joint.swingLimit, 0.1f)));
                var twist = Constraint<TwistAngle>(link, 2, b.Body, a.Body);
                twist.Initialize(axis, axis, AngularLimit.FromDegree(joint.lowTwistLimit, joint.highTwistLimit));
                link.Parts.Add(socket);
                link.Parts.Add(cone);
                link.Parts.Add(twist);
            }
        }
        _jointsPending = waiting;
    }
}
