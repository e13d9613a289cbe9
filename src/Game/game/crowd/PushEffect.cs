using System.Collections;
using Phalanx.Platform;
using Phalanx.Platform.Assets;
using Pool;

namespace _3_Scripts.Gameplay.Units;

/// <summary>A pooled hit flash that parks itself when its lifetime is over.</summary>
public sealed class PushEffect : PoolObject
{
    /// <summary>Seconds of game time the effect stays visible.</summary>
    [ValueRange(0, 60)]
    public float lifetime = 0.6f;

    public override void OnPop()
    {
        base.OnPop();
        StartCoroutine(ParkLater());
    }

    private IEnumerator ParkLater()
    {
        yield return new WaitForSeconds(lifetime);
        Push();
    }
}
