using Phalanx.Platform;
using Phalanx.Platform.Tweening;

namespace Packages.Cam.Scripts;

/// <summary>Slides the camera sideways to a world X and back.</summary>
public sealed class ToCrashTransition : Behaviour
{
    public float moveDuration;

    /// <summary>Slides to <paramref name="x"/> in real time, so a slowed game does not slow the slide.</summary>
    public Tween MoveSmooth(Transform camera, float x) => camera.TweenMoveX(x, moveDuration).SetRealTime();

    /// <summary>Slides back to X 0 in game time.</summary>
    public void Reset(Transform camera) => camera.TweenMoveX(0f, moveDuration);
}
