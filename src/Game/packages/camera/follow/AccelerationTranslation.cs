using System.Numerics;
using Phalanx.Platform;

namespace Packages.Cam.Scripts;

/// <summary>
/// Accelerates the follower towards its point on a leash: the speed builds up while it lags, and however slow it
/// is, it never trails by more than <see cref="maxDistance"/>. The speed lives in the asset, so every follower
/// sharing the asset shares it, and it survives level changes.
/// </summary>
public sealed class AccelerationTranslation : FollowTranslationPattern
{
    /// <summary>Squared distance below which the follower counts as standing on its point.</summary>
    private const float ArrivedSquared = 1e-10f;

    public float acceleration;
    public float maxSpeed;
    public float maxDistance;

    private float _speed;

    /// <summary>Current speed in units per second.</summary>
    public float Speed => _speed;

    public override Vector3 Use(Vector3 position, Vector3 targetPosition)
    {
        var dt = Time.DeltaTime;
        UpdateSpeed(dt);
        if (TryResetSpeed(position, targetPosition))
        {
            return targetPosition;
        }
        var moved = Vec3.MoveTowards(position, targetPosition, _speed * dt);
        var lag = moved - targetPosition;
        if (lag.LengthSquared() > maxDistance * maxDistance)
        {
            return targetPosition + Vector3.Normalize(lag) * maxDistance;
        }
        return moved;
    }

    /// <summary>Stops the follower's speed; deliberately not the base's virtual reset, which the rig never calls on it.</summary>
    public new void Reset() => _speed = 0f;

    private void UpdateSpeed(float dt)
    {
        if (_speed < maxSpeed)
        {
            _speed = MathF.Min(_speed + acceleration * dt, maxSpeed);
        }
    }

    private bool TryResetSpeed(Vector3 position, Vector3 targetPosition)
    {
        if ((position - targetPosition).LengthSquared() < ArrivedSquared)
        {
            _speed = 0f;
            return true;
        }
        return false;
    }
}
