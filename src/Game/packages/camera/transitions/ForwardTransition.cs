using System.Numerics;
using Others;
using Phalanx.Platform;
using Phalanx.Platform.Tweening;

namespace Packages.Cam.Scripts;

/// <summary>
/// Moves the camera to a viewpoint ahead of (or behind) a target and above it, optionally swung around the target's
/// vertical axis, and turns it to look at the target.
/// </summary>
public sealed class ForwardTransition : ATransition
{
    public event Action? Started;
    public event Action? Finished;

    public float moveDuration;

    /// <summary>Kept for scenes that set it; no move reads it.</summary>
    public float rotateDuration;

    /// <summary>Z: distance along the target's forward; Y: height above the target. X is not read.</summary>
    public Vector3 forwardOffset;

    /// <summary>Swing of the viewpoint around the target's vertical axis, in degrees.</summary>
    public float rotateAroundAngle;
    public float lookAtSpeed;
    public float lookAtAcceleration;

    private float _speed;

    public override void MoveInstant(Transform camera, Transform target)
    {
        Started?.Invoke();
        camera.Position = GetPosition(target);
        camera.Rotation = GetRotation(camera.Position, target.Position);
        Finished?.Invoke();
    }

    public override void MoveSmooth(Transform camera, Transform target)
    {
        Started?.Invoke();
        _speed = 0f;
        var viewpoint = GetPosition(target);
        Tween.Sequence()
            .Append(camera.TweenMove(viewpoint, moveDuration).OnUpdate(() => LookAtSmooth(camera, target)))
            .OnComplete(() =>
            {
                camera.Rotation = GetRotation(camera.Position, target.Position);
                Finished?.Invoke();
            });
    }

    private Vector3 GetPosition(Transform target)
    {
        var c = target.Position;
        var p = c + target.Forward * forwardOffset.Z;
        if (rotateAroundAngle != 0f)
        {
            p = c.RotateVector3Around(p, rotateAroundAngle);
        }
        return new Vector3(p.X, c.Y + forwardOffset.Y, p.Z);
    }

    private static Quaternion GetRotation(Vector3 cameraPosition, Vector3 targetPosition) =>
        Quat.LookRotation(targetPosition - cameraPosition, Vector3.UnitY);

    private void LookAtSmooth(Transform camera, Transform target)
    {
        var dt = Time.DeltaTime;
        _speed = MathF.Min(_speed + lookAtAcceleration * dt, lookAtSpeed);
        var wanted = GetRotation(camera.Position, target.Position);
        camera.Rotation = Quaternion.Normalize(Quaternion.Lerp(camera.Rotation, wanted, Mathx.Clamp01(_speed * dt)));
    }
}
