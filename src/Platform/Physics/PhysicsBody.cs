using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Phalanx.Platform.Physics;

/// <summary>One physics body: a <see cref="Rigidbody"/>'s, or a static collider's own.</summary>
internal sealed class PhysicsBody : IPoseListener
{
    public PhysicsBody(PhysicsWorld physics, JBody body, Rigidbody? component, Transform owner, int group)
    {
        Physics = physics;
        Body = body;
        Component = component;
        Owner = owner;
        Group = group;
        Depth = DepthOf(owner);
    }

    private static int DepthOf(Transform owner)
    {
        var depth = 0;
        for (var t = owner.Parent; t is not null; t = t.Parent)
        {
            depth++;
        }
        return depth;
    }

    /// <summary>
    /// Readies a body kept while its object was switched off to take part again, in the state a newly made body
    /// starts in: at rest, in the given group, at the owner's current depth (a pooled object may have moved).
    /// </summary>
    public void Revive(int group)
    {
        Group = group;
        Depth = DepthOf(Owner);
        Moving = Queued = Stale = false;
        PreparedShapes = 0;
        Parked.Clear();
        CenterOfMass = Vector3.Zero;
        Body.Velocity = JVector.Zero;
        Body.AngularVelocity = JVector.Zero;
        // A new body is simulated until its settings say otherwise; going through the same change again gives the
        // same wake-up and refiltering a new body gets.
        Body.MotionType = MotionType.Dynamic;
    }

    public PhysicsWorld Physics { get; }

    public JBody Body { get; }

    /// <summary>The component, or null for a static collider's body.</summary>
    public Rigidbody? Component { get; }

    public Transform Owner { get; }

    /// <summary>Bodies of one group (nested rigid bodies: the bones of a ragdoll) never touch each other; 0 = none.</summary>
    public int Group { get; private set; }

    public int Depth { get; private set; }

    public readonly List<ColliderShape> Shapes = new();

    /// <summary>Shapes built ahead for its switched-off colliders; <see cref="Shapes"/> keeps room for them.</summary>
    public int PreparedShapes;

    /// <summary>Keys of contact pairs set aside while this body sleeps; they come back when it wakes.</summary>
    public readonly List<long> Parked = new();

    /// <summary>Called when the body is woken or moved by us, so parked pairs are checked again.</summary>
    public Action<PhysicsBody>? Woken;

    /// <summary>
    /// The centre of mass in the owner's frame. Jitter turns a body about its origin, so the simulated body sits at the
    /// centre of mass of its colliders and the owner's transform is offset from it.
    /// </summary>
    public Vector3 CenterOfMass;

    public Vector3 LastPosition;
    public Quaternion LastRotation;
    public bool Moving;
    public int Index;

    /// <summary>This body's place in the world's parent-first body order.</summary>
    public int Order;

    /// <summary>In the world's list of bodies to look at before the next step.</summary>
    public bool Queued;

    /// <summary>Still part of the world (a queued body may have been removed since).</summary>
    public bool Registered;

    /// <summary>Its shapes changed since the last step: its mass and centre are worked out once, before the next.</summary>
    public bool MassPending;

    /// <summary>Whether the simulation's set of this body's contacts was given its room: once in the body's life.</summary>
    public bool ContactRoomMade;

    /// <summary>The shapes the simulation's list of this body's shapes was last made room for.</summary>
    public int SimulationShapeRoom;

    /// <summary>The next body on the same transform (several static colliders on one object each have a body).</summary>
    public PhysicsBody? NextOnOwner;

    void IPoseListener.OnPoseChanged(Transform transform)
    {
        for (var b = this; b is not null; b = b.NextOnOwner)
        {
            b.Physics.Enqueue(b);
        }
    }

    public bool IsDynamic => Component is { isKinematic: false };

    public bool IsAwake => Body.IsActive;

    public Vector3 Velocity => V(Body.Velocity);

    public Vector3 AngularVelocity => V(Body.AngularVelocity);

    public void ApplySettings()
    {
        var c = Component;
        if (c is null)
        {
            Body.MotionType = MotionType.Static;
            return;
        }
        var motion = c.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (Body.MotionType != motion)
        {
            if (Stale)
            {
                Teleport(); // a shape-less kinematic body was left where it was: it starts from its transform
            }
            Body.MotionType = motion;
            if (motion == MotionType.Kinematic)
            {
                // Jitter keeps the velocity of a body turned kinematic; a kinematic body only moves when asked.
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
            }
            Body.SetActivationState(true);
            Woken?.Invoke(this);
            Physics.Refilter(this);
        }
        Body.AffectedByGravity = c.useGravity;
        Body.Damping = (Math.Clamp(c.drag, 0f, 1f), Math.Clamp(c.angularDrag, 0f, 1f));
        ApplyMass();
    }

    public void ApplyMass()
    {
        if (Component is null)
        {
            return;
        }
        var mass = MathF.Max(Component.mass, 1e-4f);
        if (Shapes.Count > 0)
        {
            UpdateCenterOfMass();
            Body.SetMassInertia(mass);
        }
        else
        {
            Body.SetMassInertia(JSymmetricMatrix.Identity * (mass * 0.1f), mass);
        }
        if (Shapes.Count > 0)
        {
            Body.Friction = Shapes[0].Collider.friction;
        }
    }

    private void UpdateCenterOfMass()
    {
        var sum = Vector3.Zero;
        var total = 0f;
        foreach (var s in Shapes)
        {
            sum += V(s.LocalCenter) * s.Volume;
            total += s.Volume;
        }
        var com = total > 0f ? sum / total : Vector3.Zero;
        if (com == CenterOfMass)
        {
            return;
        }
        var rot = Q(Body.Orientation);
        var origin = V(Body.Position) - Vector3.Transform(CenterOfMass, rot);
        CenterOfMass = com;
        foreach (var s in Shapes)
        {
            s.Translation = s.LocalCenter - J(com);
        }
        Body.Position = J(origin + Vector3.Transform(com, rot));
    }

    /// <summary>Where the owner's origin is for the body's current pose.</summary>
    public Vector3 OwnerPosition => V(Body.Position) - Vector3.Transform(CenterOfMass, Q(Body.Orientation));

    public void SetVelocity(Vector3 v)
    {
        if (Body.MotionType == MotionType.Static)
        {
            return;
        }
        Body.Velocity = J(v);
        if (v != Vector3.Zero)
        {
            Body.SetActivationState(true);
            Woken?.Invoke(this);
        }
    }

    public void SetAngularVelocity(Vector3 v)
    {
        if (Body.MotionType == MotionType.Static)
        {
            return;
        }
        Body.AngularVelocity = J(v);
        if (v != Vector3.Zero)
        {
            Body.SetActivationState(true);
            Woken?.Invoke(this);
        }
    }

    public void AddForce(Vector3 force)
    {
        var f = J(force);
        Body.AddForce(f);
        Body.SetActivationState(true);
        Woken?.Invoke(this);
    }

    public void SetAwake(bool awake)
    {
        Body.SetActivationState(awake);
        if (awake)
        {
            Woken?.Invoke(this);
        }
    }

    /// <summary>The pose was not given to the simulation: a kinematic body without shapes, which nothing can touch.</summary>
    public bool Stale;

    /// <summary>Farther than this in one step is a jump, not a carry: the body is placed at rest, its margin not stretched.</summary>
    public const float MaxCarryStep = 1f;

    /// <summary>
    /// How far ahead a carried shape's tree margin reaches, in seconds of its motion: a unit carried along at a steady
    /// pace is re-inserted about twice a second instead of every few steps (margins led by one step's motion), while
    /// the margin of a crowd running at 8 m/s stays 4 m long, so the pairs it adds are few and cheap to refuse.
    /// </summary>
    public const float CarryLead = 0.5f;

    /// <summary>
    /// Puts a kinematic body where its transform is now without a teleport: the pose is written into the body's
    /// data at rest, each shape's box is refreshed, and the dynamic tree is only touched when a box left the margin
    /// it was inserted with. Such a shape goes back in with its margin stretched along the displacement since the last
    /// step (<see cref="CarryLead"/>), so a body carried along at a steady pace is re-inserted seldom.
    /// </summary>
    public void Follow(Vector3 pos, Quaternion rot, float invDt)
    {
        if (Shapes.Count == 0)
        {
            // Nothing can meet it: keep it asleep and out of date until it gains a shape or turns dynamic.
            Stale = true;
            Owner.PoseChanged = false;
            return;
        }
        if (Stale)
        {
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            Teleport();
            return;
        }
        var center = pos + Vector3.Transform(CenterOfMass, rot);
        var move = center - (LastPosition + Vector3.Transform(CenterOfMass, LastRotation));
        if (move.LengthSquared() > MaxCarryStep * MaxCarryStep)
        {
            // A jump: placed like a carry, but a shape that left its margin goes back in with the tree's usual one.
            // The simulation's own setters would do the same work at several times the cost (a crowd re-formed at
            // once jumps thousands of units in one step).
            move = Vector3.Zero;
        }
        ref var data = ref Body.Data;
        data.Position = J(center);
        data.Orientation = JQ(rot);
        // At rest while the step solves and integrates, as a teleported body is: what it pushes is pushed the same.
        data.Velocity = JVector.Zero;
        data.AngularVelocity = JVector.Zero;
        if (Body.Contacts.Count > 0)
        {
            Body.ClearContactCache(); // as a teleport does: a pushed body gets the same impulses
        }
        // Awake keeps its shapes in the step's refit; this also restarts the sleep timer. The refit computes the same
        // boxes again, but a shape kept out of it would lose its pairs with static and sleeping shapes, which the
        // tree prunes when neither side is in the refit.
        Body.SetActivationState(true);
        var tree = Physics.Simulation.DynamicTree;
        var nodes = tree.Nodes;
        foreach (var s in Shapes)
        {
            s.UpdateWorldBoundingBox();
            if (!nodes[((Jitter2.Collision.IDynamicTreeProxy)s).NodePtr].ExpandedBox.Contains(s.WorldBoundingBox))
            {
                // Out of its margin: re-inserted now, so this step's pairs are complete, with its margin stretched
                // along the way it moves; the step's refit finds it inside and leaves it be.
                s.Reinsert(tree, J(move * (invDt * CarryLead)));
                nodes = tree.Nodes; // the node array may have grown
            }
        }
        LastPosition = pos;
        LastRotation = rot;
        Owner.PoseChanged = false;
        if (Parked.Count > 0)
        {
            Woken?.Invoke(this);
        }
    }

    /// <summary>Puts the body where its transform is now, through the simulation's setters (the tree is updated at once).</summary>
    public void Teleport()
    {
        Stale = false;
        var pos = Owner.Position;
        var rot = Owner.Rotation;
        // One pass through the simulation's setter: the position is written as data, the orientation setter then
        // updates the tree (and the contact cache) once for both.
        Body.Data.Position = J(pos + Vector3.Transform(CenterOfMass, rot));
        Body.Orientation = JQ(rot);
        LastPosition = pos;
        LastRotation = rot;
        Owner.PoseChanged = false;
        if (Body.MotionType != MotionType.Static)
        {
            Body.SetActivationState(true);
        }
        Woken?.Invoke(this);
    }

    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion JQ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
