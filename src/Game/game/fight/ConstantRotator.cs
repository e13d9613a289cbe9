using System.Numerics;
using Phalanx.Platform;

namespace Gameplay;

/// <summary>Spins its object at a constant rate in game time, about an axis in its own frame.</summary>
public sealed class ConstantRotator : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed;
    public Vector3 rotateAxis;

    private Transform? _transform;

    protected override void Awake() => _transform = Transform;

    protected override void Update() => _transform!.Rotate(rotateAxis, speed * Time.DeltaTime, Space.Self);
}
