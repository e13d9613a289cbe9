using Jitter2.Dynamics;
using static Phalanx.Platform.Physics.PhysicsBody;

namespace Phalanx.Platform.Physics;

/// <summary>
/// Bodies and colliders coming into the simulation and leaving it: a rigid body's body, kept in the simulation while
/// its object is switched off (its parked copy) and revived when it is switched on; a collider's shape on its body, or
/// on a fixed body of its own; the joints and shapes they bring, handed to their owners.
/// </summary>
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
                    if (c._shape is null && !c.enabled && _shapes.Prepare(c, rb._body!, _stamp) is { } prepared)
                    {
                        ShapeBuilt();
                        if (!prepared.IsTrigger)
                        {
                            ReserveContacts(rb._body!);
                        }
                    }
                }
            }
            if (rb._body is { } built)
            {
                _shapes.MakeSimulationRoom(built, colliders);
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
        var shape = _shapes.Take(c, body, _stamp, out var built);
        if (built)
        {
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

    internal void RemoveCollider(Collider c)
    {
        var shape = c._shape;
        if (shape is null)
        {
            return;
        }
        c._shape = null;
        c._attached = null;
        ShapeCache.Retire(c, shape, _stamp);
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
}
