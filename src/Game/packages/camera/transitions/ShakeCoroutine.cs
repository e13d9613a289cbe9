using System.Collections;
using System.Numerics;
using Phalanx.Platform;

namespace Packages.Cam.Scripts;

/// <summary>Jitters a transform across its screen plane for a while, then puts it back exactly where it started.</summary>
public sealed class ShakeCoroutine : Behaviour
{
    /// <summary>Largest displacement per axis, in world units.</summary>
    public float power;
    public float duration;

    public Coroutine Play(Transform shakeTransform) => StartCoroutine(PlayWaiter(shakeTransform));

    public IEnumerator PlayWaiter(Transform shakeTransform)
    {
        var elapsed = 0f;
        var start = shakeTransform.Position;
        // Depth stays put: only the view's plane shakes.
        var shakeZ = start.Z;
        // With reduced motion chosen the view stays still for the shake's time.
        var still = Phalanx.Game.Shell.PlayerSettings.Current.ReducedMotion;
        while (elapsed < duration)
        {
            if (still)
            {
                elapsed += Time.DeltaTime;
                yield return null;
                continue;
            }
            var x = start.X + GameRandom.Range(-1f, 1f) * power;
            var y = start.Y + GameRandom.Range(-1f, 1f) * power;
            shakeTransform.Position = new Vector3(x, y, shakeZ);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        shakeTransform.Position = start;
    }
}
