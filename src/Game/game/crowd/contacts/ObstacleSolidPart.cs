using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Physics;

namespace _3_Scripts.Gameplay;

/// <summary>
/// A solid part of an obstacle on a simulated body of its own, so the crowd's kinematic units meet it in solid
/// contacts; it goes back to its place every physics step, so nothing that hits it moves it.
/// </summary>
public sealed class ObstacleSolidPart : Behaviour
{
    private Rigidbody? _body;
    private Vector3 _localPosition;
    private Quaternion _localRotation;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _localPosition = Transform.LocalPosition;
        _localRotation = Transform.LocalRotation;
    }

    protected override void FixedUpdate()
    {
        var t = Transform;
        if (t.LocalPosition != _localPosition || t.LocalRotation != _localRotation)
        {
            t.SetLocalPositionAndRotation(_localPosition, _localRotation);
        }
        if (_body is not null && (_body.Velocity != Vector3.Zero || _body.AngularVelocity != Vector3.Zero))
        {
            _body.Velocity = Vector3.Zero;
            _body.AngularVelocity = Vector3.Zero;
        }
    }
}
