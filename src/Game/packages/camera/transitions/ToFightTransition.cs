using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Tweening;

namespace Packages.Cam.Scripts;

/// <summary>Flies the camera to a fixed offset from the two crowds' meeting point and turns it to a fixed orientation.</summary>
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
