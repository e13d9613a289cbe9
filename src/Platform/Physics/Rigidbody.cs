using System.Numerics;

namespace Phalanx.Platform.Physics;

/// <summary>
/// A rigid body simulated by the physics world. Dynamic bodies are moved by physics and write their pose back to the
/// transform; kinematic bodies follow their transform or <see cref="MovePosition"/> requests and push dynamic ones.
/// </summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;

    /// <summary>Linear damping: the fraction of velocity lost per step (0..1).</summary>
    public float drag = 0.01f;

    /// <summary>Angular damping: the fraction of angular velocity lost per step (0..1).</summary>
    public float angularDrag = 0.05f;

    internal PhysicsBody? _body;

    /// <summary>The body kept, asleep and without shapes, while the object is switched off (a pooled object's).</summary>
    internal PhysicsBody? _dormant;
    internal Vector3 _velocity;
    internal Vector3 _angularVelocity;
    internal bool _hasMovePosition;
    internal bool _hasMoveRotation;
    internal Vector3 _movePosition;
    internal Quaternion _moveRotation;

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }
            isKinematic = value;
            _body?.ApplySettings();
        }
    }

    public float Mass
    {
        get => mass;
        set
        {
            mass = MathF.Max(value, 1e-4f);
            _body?.ApplySettings();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            _body?.ApplySettings();
        }
    }

    public float Drag
    {
        get => drag;
        set
        {
            drag = value;
            _body?.ApplySettings();
        }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = value;
            _body?.ApplySettings();
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => _body is null ? _velocity : _body.Velocity;
        set
        {
            _velocity = value;
            _body?.SetVelocity(value);
        }
    }

    /// <summary>Angular velocity in radians per second (world axes).</summary>
    public Vector3 AngularVelocity
    {
        get => _body is null ? _angularVelocity : _body.AngularVelocity;
        set
        {
            _angularVelocity = value;
            _body?.SetAngularVelocity(value);
        }
    }

    /// <summary>The body's world position; setting it teleports the body and its transform.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            Transform.Position = value;
            _body?.Teleport();
        }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            _body?.Teleport();
        }
    }

    /// <summary>Moves the body to <paramref name="position"/> during the next physics step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        _movePosition = position;
        _body?.Physics.Enqueue(_body);
        _hasMovePosition = true;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> during the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        _moveRotation = Quaternion.Normalize(rotation);
        _body?.Physics.Enqueue(_body);
        _hasMoveRotation = true;
    }

    public void AddForce(Vector3 force) => _body?.AddForce(force);

    public bool IsSleeping() => _body is not null && !_body.IsAwake;

    public void WakeUp() => _body?.SetAwake(true);

    public void Sleep() => _body?.SetAwake(false);

    internal override void OnActivationChanged()
    {
        var go = GameObject;
        var wants = !IsDestroyRequested && go.ActiveInHierarchy && go.World is not null && !go.IsTemplate;
        if (wants == (_body is not null))
        {
            return;
        }
        PhysicsWorld.For(go.World!)?.RefreshRigidbody(this, wants);
    }

    internal override void OnRemoved()
    {
        if (_body is not null)
        {
            PhysicsWorld.Of(GameObject.World)?.RefreshRigidbody(this, false);
        }
        if (_dormant is not null)
        {
            PhysicsWorld.Of(GameObject.World)?.DropDormant(this);
        }
    }
}
