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
        var depth = 0;
        for (var t = owner.Parent; t is not null; t = t.Parent)
        {
            depth++;
        }
        Depth = depth;
    }

    public PhysicsWorld Physics { get; }

    public JBody Body { get; }

    /// <summary>The component, or null for a static collider's body.</summary>
    public Rigidbody? Component { get; }

    public Transform Owner { get; }

    /// <summary>Bodies of one group (nested rigid bodies: the bones of a ragdoll) never touch each other; 0 = none.</summary>
    public int Group { get; }

    public int Depth { get; }

    public readonly List<ColliderShape> Shapes = new();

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
            Body.MotionType = motion;
            if (motion == MotionType.Kinematic)
            {
                // Jitter keeps the velocity of a body turned kinematic; a kinematic body only moves when asked.
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
            }
            Body.SetActivationState(true);
            Woken?.Invoke(this);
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

    /// <summary>Puts the body where its transform is now.</summary>
    public void Teleport()
    {
        var pos = Owner.Position;
        var rot = Owner.Rotation;
        Body.Position = J(pos + Vector3.Transform(CenterOfMass, rot));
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
