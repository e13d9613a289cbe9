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

    private readonly ParkRoutine _park;

    public PushEffect() => _park = new ParkRoutine(this);

    public override void OnPop()
    {
        base.OnPop();
        // One routine object per effect, made with it and started again at each pop: parking switches the effect off,
        // which ends the routine of the last pop.
        _park.Begin();
        StartCoroutine(_park);
    }

    /// <summary>Waits the lifetime, then parks the effect.</summary>
    private sealed class ParkRoutine(PushEffect owner) : KeptRoutine
    {
        public void Begin() => Rewind();

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    return WaitThen(owner.lifetime, 1);
                case 1:
                    End();
                    owner.Push();
                    return false;
                default:
                    return false;
            }
        }

        public override void Reset() => Begin();
    }
}
