using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Rendering;
using Phalanx.Platform.Tweening;

namespace Packages.Cam.Scripts;

/// <summary>
/// Flies the camera to the fight: turned to a fixed orientation, either at a fixed offset from the two crowds' meeting
/// point or, given the points the fight must keep in sight, as near as the view holds them all.
/// </summary>
public sealed class ToFightTransition : Behaviour
{
    public float duration;
    public Vector3 additionalPosition;

    /// <summary>The camera's fight orientation in world space, Euler degrees.</summary>
    public Vector3 targetRotation;

    private Tween? _move;
    private Tween? _turn;
    private Tween? _lastMove;
    private Tween? _lastTurn;

    /// <summary>
    /// The share of the view's half-height above its centre the framed points may use: the top of the screen holds
    /// the level caption and the progress bar, and the counts float over the crowds.
    /// </summary>
    public float topShare = 0.55f;

    /// <summary>The share of the view's half-height below its centre, and of its half-width each side, the framed points may use.</summary>
    public float sideShare = 0.85f;

    public float Duration => duration;

    /// <summary>Starts the move and the turn together; both end after <see cref="duration"/> seconds.</summary>
    public void MoveSmooth(Transform camera, Vector3 encounterPosition)
    {
        Kill();
        // The last fight's move and turn, long finished, are played again rather than made anew.
        _move = camera.TweenMove(encounterPosition + additionalPosition, duration, _lastMove);
        _turn = camera.TweenRotate(Quat.Euler(targetRotation), duration, _lastTurn);
        _lastMove = _move;
        _lastTurn = _turn;
    }

    /// <summary>
    /// Starts the move and the turn to a pose in <see cref="targetRotation"/> that keeps every one of
    /// <paramref name="frame"/> in <paramref name="camera"/>'s view at its aspect (the camera sits under
    /// <paramref name="rig"/> at the offset it has now), looking at the middle of their box moved by
    /// <see cref="additionalPosition"/>.
    /// </summary>
    public void MoveSmooth(Transform rig, Camera camera, ReadOnlySpan<Vector3> frame)
    {
        Kill();
        var rotation = Quat.Euler(targetRotation);
        var rigAt = PoseFor(rig, camera, frame, rotation);
        _move = rig.TweenMove(rigAt, duration, _lastMove);
        _turn = rig.TweenRotate(rotation, duration, _lastTurn);
        _lastMove = _move;
        _lastTurn = _turn;
    }

    /// <summary>
    /// Eases the rig, already turned to <see cref="targetRotation"/>, from where it stands to the place that keeps
    /// every one of <paramref name="frame"/> in view: the fight's view following the crowds as they shrink. A turn
    /// still running goes on.
    /// </summary>
    public void Reframe(Transform rig, Camera camera, ReadOnlySpan<Vector3> frame)
    {
        var rigAt = PoseFor(rig, camera, frame, Quat.Euler(targetRotation));
        _move?.Kill();
        // A move killed this frame leaves the tween list only at the frame's tween pass: each re-framing plays again
        // one of the moves made before that has ended and left it, so re-framing makes no new tween after the first few.
        Tween? replay = null;
        for (var i = 0; i < _reframes.Count && replay is null; i++)
        {
            replay = _reframes[i].IsReplayable ? _reframes[i] : null;
        }
        _move = rig.TweenMove(rigAt, duration, replay);
        if (!ReferenceEquals(_move, replay))
        {
            _reframes.Add(_move);
        }
    }

    private readonly List<Tween> _reframes = new(4);

    // Where the rig goes for the camera under it to hold every one of frame in view at the given orientation.
    private Vector3 PoseFor(Transform rig, Camera camera, ReadOnlySpan<Vector3> frame, Quaternion rotation)
    {
        var inverseRig = Quaternion.Inverse(rig.Rotation);
        var relative = inverseRig * camera.Transform.Rotation;
        var offset = Vector3.Transform(camera.Transform.Position - rig.Position, inverseRig);
        var look = rotation * relative;
        var forward = Vector3.Transform(Vector3.UnitZ, look);
        var right = Vector3.Transform(Vector3.UnitX, look);
        var up = Vector3.Transform(Vector3.UnitY, look);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var p in frame)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var target = frame.IsEmpty ? rig.Position : (min + max) * 0.5f + additionalPosition;
        var tanV = MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
        var tanH = tanV * camera.Aspect * sideShare;
        var distance = camera.nearClipPlane + 1f;
        foreach (var p in frame)
        {
            var v = p - target;
            var x = Vector3.Dot(v, right);
            var y = Vector3.Dot(v, up);
            var z = Vector3.Dot(v, forward);
            var tan = y > 0f ? tanV * topShare : tanV * sideShare;
            distance = MathF.Max(distance, MathF.Max(MathF.Abs(x) / tanH, MathF.Abs(y) / tan) - z);
        }
        var cameraAt = target - forward * distance;
        return cameraAt - Vector3.Transform(offset, rotation);
    }

    /// <summary>An instant fight move is not needed by the game; this does nothing.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "signature fixed by the design")]
    public void MoveInstant(Transform camera, Vector3 encounterPosition)
    {
    }

    /// <summary>Stops a fight move still running, leaving the camera where it stands.</summary>
    public void Kill()
    {
        _move?.Kill();
        _turn?.Kill();
        _move = null;
        _turn = null;
    }
}
