using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Assets;

namespace Gameplay;

/// <summary>Spins its object at a constant rate in game time, about an axis in its own frame.</summary>
public sealed class ConstantRotator : Behaviour
{
    /// <summary>Degrees per second.</summary>
    [ValueRange(-10000, 10000)]
    public float speed;
    public Vector3 rotateAxis;

    private Transform? _transform;

    protected override void Awake() => _transform = Transform;

    protected override void Update() => _transform!.Rotate(rotateAxis, speed * Time.DeltaTime, Space.Self);
}
