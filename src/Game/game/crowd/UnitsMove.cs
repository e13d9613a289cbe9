using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Physics;

namespace _3_Scripts.Gameplay.Units;

/// <summary>Runs a crowd straight along world +z at a constant speed while active, through its kinematic rigid body.</summary>
public sealed class UnitsMove : Behaviour
{
    /// <summary>Distance per second along world +z (negative runs toward -z).</summary>
    [ValueRange(-100, 100)]
    public float speed = 5f;

    private Rigidbody? _rigidbody;

    public bool IsActive { get; private set; }

    public float Speed => speed;

    protected override void Awake() => _rigidbody = GetComponent<Rigidbody>();

    /// <summary>One movement step of the fixed physics step length.</summary>
    public void FixedTick(int direction)
    {
        if (!IsActive || _rigidbody is null)
        {
            return;
        }
        var offset = Vector3.UnitZ * (speed * direction * Time.FixedDeltaTime);
        _rigidbody.MovePosition(_rigidbody.Position + offset);
    }

    public void Activate() => IsActive = true;

    public void Deactivate() => IsActive = false;

    public void SetSpeed(float value) => speed = value;
}
