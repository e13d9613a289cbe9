using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Tweening;

namespace Packages.Cam.Scripts;

/// <summary>Moves its object along an axis as the crowd's wall changes height; one zoom runs at a time.</summary>
public sealed class CameraZoomLauncher : Behaviour
{
    /// <summary>The zoom axis; used normalised.</summary>
    public Vector3 direction;
    public CameraProgressionZoom? zoom;

    private Tween? _launched;

    // The zoom before the last: ended by the time the next one starts, so it is played again instead of a new one.
    private Tween? _spare;

    /// <summary>Stops the running zoom where it stands and starts one towards the distance for <paramref name="percent"/>.</summary>
    public Tween Run(float percent)
    {
        _launched?.Kill();
        var asset = zoom ?? throw new InvalidOperationException($"'{Name}' has no zoom asset.");
        var replay = _spare;
        _spare = _launched;
        _launched = asset.Run(Transform, Vec3.NormalizedOrZero(direction), percent, replay);
        return _launched;
    }

    /// <summary>Stops the running zoom and puts the object back at rest.</summary>
    public void Reset()
    {
        _launched?.Kill();
        _spare = _launched ?? _spare;
        _launched = null;
        Transform.LocalPosition = Vector3.Zero;
    }
}
