using Phalanx.Platform;
using Phalanx.Platform.Tweening;

namespace Packages.Cam.Scripts;

/// <summary>A fading position shake that puts its transform back where it stood when it ends.</summary>
public sealed class ShakeTween : Asset
{
    public float shakeDuration;
    public float shakeStrength;
    public int shakeVibrato;

    /// <summary>Starts the shake; with reduced motion chosen the transform stays still for the same time.</summary>
    public Tween Play(Transform transform)
    {
        if (Phalanx.Game.Shell.PlayerSettings.Current.ReducedMotion)
        {
            return Tween.DelayedCall(shakeDuration, static () => { });
        }
        var start = transform.Position;
        return transform.TweenShakePosition(shakeDuration, shakeStrength, shakeVibrato, randomness: 90f, fadeOut: true)
            .OnComplete(() => transform.Position = start);
    }
}
