using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Others;
using Phalanx.Platform;
using Pool;
using Unit = global::Gameplay.Units.UnitController;

namespace _3_Scripts.Gameplay.Units;

/// <summary>The two ingredients of a kick exchange: the throw velocity and the hit effect.</summary>
public sealed class UnitsPusher : Behaviour
{
    /// <summary>Per-axis bounds of the random push magnitude.</summary>
    public Vector3Range forceRange = new(new Vector3(1f, 4f, 2f), new Vector3(2f, 6f, 4f));

    public PoolObject? pushEffect;

    public Transform? effectsContainer;

    /// <summary>
    /// The velocity that throws <paramref name="enemy"/> away from <paramref name="player"/> along the track, upward,
    /// and sideways toward the side of the centre line the kicker stands on.
    /// </summary>
    public Vector3 GetForce(Unit player, Unit enemy) => GetForce(forceRange.Random, player.Position, enemy.Position);

    internal static Vector3 GetForce(Vector3 r, Vector3 player, Vector3 enemy)
    {
        var sx = player.X >= 0f ? 1f : -1f;
        var sz = enemy.Z - player.Z >= 0f ? 1f : -1f;
        return r * new Vector3(sx, 1f, sz);
    }

    /// <summary>Shows the hit effect at the thrown unit's ground position, 0.9 up.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "the kick exchange hands both units; the effect shows at the thrown one")]
    public void ShowEffect(Unit player, Unit enemy)
    {
        if (pushEffect is null)
        {
            return;
        }
        PoolManager.Instance!.PopOrCreate(pushEffect, EffectPosition(enemy.Position), Quaternion.Identity, effectsContainer);
    }

    internal static Vector3 EffectPosition(Vector3 enemy) => new(enemy.X, 0.9f, enemy.Z);

    /// <summary>
    /// Parks hit effects in the pool until it holds <paramref name="count"/>, with room for their timing routines,
    /// so the kicks to come pop them instead of copying the template in the middle of a fight.
    /// </summary>
    public void Reserve(int count)
    {
        if (pushEffect is null)
        {
            return;
        }
        var pool = PoolManager.Instance!;
        var missing = count - pool.CountParked(pushEffect.Group);
        if (missing > 0)
        {
            pool.Load(pushEffect, missing, effectsContainer);
            GameObject.World?.ReserveCoroutines(missing);
        }
    }
}
