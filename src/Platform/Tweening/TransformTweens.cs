using System.Numerics;

namespace Phalanx.Platform.Tweening;

/// <summary>Tweens of a transform's position, rotation and scale, and a position shake.</summary>
public static class TransformTweens
{
    public static Tween TweenMove(this Transform t, Vector3 end, float duration) => Tween.Play(new VectorTween(t, VectorTarget.Position, -1, end, duration));

    /// <summary>
    /// A world move like <see cref="TweenMove(Transform, Vector3, float)"/> that plays <paramref name="replay"/> again
    /// instead of making a tween, when it is an earlier world move of the same transform that has finished (or was
    /// killed) and has left its world's list; otherwise a new one.
    /// </summary>
    public static Tween TweenMove(this Transform t, Vector3 end, float duration, Tween? replay)
    {
        if (replay is VectorTween v && v.CanReplay(t, VectorTarget.Position, -1))
        {
            v.Aim(end, duration);
            return Tween.Play(v);
        }
        return t.TweenMove(end, duration);
    }

    public static Tween TweenMoveX(this Transform t, float x, float duration) => Tween.Play(new VectorTween(t, VectorTarget.Position, 0, new Vector3(x, 0f, 0f), duration));

    public static Tween TweenMoveY(this Transform t, float y, float duration) => Tween.Play(new VectorTween(t, VectorTarget.Position, 1, new Vector3(0f, y, 0f), duration));

    public static Tween TweenMoveZ(this Transform t, float z, float duration) => Tween.Play(new VectorTween(t, VectorTarget.Position, 2, new Vector3(0f, 0f, z), duration));

    public static Tween TweenLocalMove(this Transform t, Vector3 end, float duration) => Tween.Play(new VectorTween(t, VectorTarget.LocalPosition, -1, end, duration));

    /// <summary>
    /// A local move like <see cref="TweenLocalMove(Transform, Vector3, float)"/> that plays <paramref name="replay"/>
    /// again instead of making a tween, when it is an earlier local move of the same transform that has finished (or
    /// was killed) and has left its world's list; otherwise a new one. A caller that keeps its last two moves
    /// allocates nothing for the next.
    /// </summary>
    public static Tween TweenLocalMove(this Transform t, Vector3 end, float duration, Tween? replay)
    {
        if (replay is VectorTween v && v.CanReplay(t, VectorTarget.LocalPosition, -1))
        {
            v.Aim(end, duration);
            return Tween.Play(v);
        }
        return t.TweenLocalMove(end, duration);
    }

    public static Tween TweenLocalMoveX(this Transform t, float x, float duration) => Tween.Play(new VectorTween(t, VectorTarget.LocalPosition, 0, new Vector3(x, 0f, 0f), duration));

    public static Tween TweenLocalMoveY(this Transform t, float y, float duration) => Tween.Play(new VectorTween(t, VectorTarget.LocalPosition, 1, new Vector3(0f, y, 0f), duration));

    public static Tween TweenLocalMoveZ(this Transform t, float z, float duration) => Tween.Play(new VectorTween(t, VectorTarget.LocalPosition, 2, new Vector3(0f, 0f, z), duration));

    public static Tween TweenRotate(this Transform t, Quaternion end, float duration) => Tween.Play(new RotationTween(t, false, end, duration));

    /// <summary>Rotates to Euler degrees (z, x, y order), the shortest way.</summary>
    public static Tween TweenRotate(this Transform t, Vector3 endEuler, float duration) => t.TweenRotate(Quat.Euler(endEuler), duration);

    /// <summary>
    /// A world turn like <see cref="TweenRotate(Transform, Quaternion, float)"/> that plays <paramref name="replay"/>
    /// again instead of making a tween, when it is an earlier world turn of the same transform that has finished (or
    /// was killed) and has left its world's list; otherwise a new one.
    /// </summary>
    public static Tween TweenRotate(this Transform t, Quaternion end, float duration, Tween? replay)
    {
        if (replay is RotationTween r && r.CanReplay(t, inLocal: false))
        {
            r.Aim(end, duration);
            return Tween.Play(r);
        }
        return t.TweenRotate(end, duration);
    }

    public static Tween TweenLocalRotate(this Transform t, Quaternion end, float duration) => Tween.Play(new RotationTween(t, true, end, duration));

    public static Tween TweenLocalRotate(this Transform t, Vector3 endEuler, float duration) => t.TweenLocalRotate(Quat.Euler(endEuler), duration);

    public static Tween TweenScale(this Transform t, Vector3 end, float duration) => Tween.Play(new VectorTween(t, VectorTarget.LocalScale, -1, end, duration));

    public static Tween TweenScale(this Transform t, float uniform, float duration) => t.TweenScale(new Vector3(uniform), duration);

    public static Tween TweenScaleX(this Transform t, float x, float duration) => Tween.Play(new VectorTween(t, VectorTarget.LocalScale, 0, new Vector3(x, 0f, 0f), duration));

    public static Tween TweenScaleY(this Transform t, float y, float duration) => Tween.Play(new VectorTween(t, VectorTarget.LocalScale, 1, new Vector3(0f, y, 0f), duration));

    public static Tween TweenScaleZ(this Transform t, float z, float duration) => Tween.Play(new VectorTween(t, VectorTarget.LocalScale, 2, new Vector3(0f, 0f, z), duration));

    /// <summary>Shakes the local position and returns it to where it stood; offsets come from the world's shared random generator.</summary>
    public static Tween TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.TweenShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tween.Play(new ShakeTween(t, duration, strength, vibrato, randomness, fadeOut));
}
