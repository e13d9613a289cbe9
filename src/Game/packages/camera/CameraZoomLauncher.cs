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
    private int _launchedFrame = -1;
    private float _launchedPercent;

    // Every zoom made, played again once ended and out of the tween list. A killed zoom leaves the list only at the
    // frame's tween pass, so each of the zooms started in one frame (every unit leaving an obstacle zone re-forms the
    // wall) needs its own: the list grows to the most zooms one frame has started, then makes none.
    private readonly List<Tween> _made = new(16);

    /// <summary>True while a zoom is under way (the object has not reached the distance of the last progression yet).</summary>
    public bool IsZooming => _launched is { IsActive: true };

    /// <summary>Stops the running zoom where it stands and starts one towards the distance for <paramref name="percent"/>.</summary>
    public Tween Run(float percent)
    {
        var frame = GameObject.World?.Clock.FrameCount ?? -1;
        if (_launched is { IsActive: true, Elapsed: 0f } && _launchedFrame == frame && _launchedPercent == percent)
        {
            // The same zoom again before the last has moved anything (every unit leaving an obstacle zone in one step
            // re-forms the same wall): starting it anew would end exactly where it goes.
            return _launched;
        }
        _launchedFrame = frame;
        _launchedPercent = percent;
        _launched?.Kill();
        var asset = zoom ?? throw new InvalidOperationException($"'{Name}' has no zoom asset.");
        Tween? replay = null;
        for (var i = 0; i < _made.Count && replay is null; i++)
        {
            replay = _made[i].IsReplayable ? _made[i] : null;
        }
        _launched = asset.Run(Transform, Vec3.NormalizedOrZero(direction), percent, replay);
        if (!ReferenceEquals(_launched, replay))
        {
            _made.Add(_launched);
        }
        return _launched;
    }

    /// <summary>Stops the running zoom and puts the object back at rest.</summary>
    public void Reset()
    {
        _launched?.Kill();
        _launched = null;
        Transform.LocalPosition = Vector3.Zero;
    }
}
