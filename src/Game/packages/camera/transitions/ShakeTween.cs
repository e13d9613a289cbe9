using Phalanx.Platform;
using Phalanx.Platform.Tweening;

namespace Packages.Cam.Scripts;

/// <summary>A fading position shake that puts its transform back where it stood when it ends.</summary>
public sealed class ShakeTween : Asset
{
    public float shakeDuration;
    public float shakeStrength;
    public int shakeVibrato;

    public Tween Play(Transform transform)
    {
        var start = transform.Position;
        return transform.TweenShakePosition(shakeDuration, shakeStrength, shakeVibrato, randomness: 90f, fadeOut: true)
            .OnComplete(() => transform.Position = start);
    }
}
