using Phalanx.Platform;
using Pool;
using Unit = global::Gameplay.Units.UnitController;

namespace _3_Scripts.Gameplay.Units;

/// <summary>Makes a crowd's units from the pool, under the crowd's unit container.</summary>
public sealed class UnitsSpawner : Behaviour
{
    /// <summary>Copied when the pool has no unit parked under its name.</summary>
    public Unit? unit;

    /// <summary>Parent of the crowd's units; formation positions are local to it.</summary>
    public Transform? container;

    /// <summary>
    /// Parks copies in the pool until it holds <paramref name="count"/> units, so the spawns to come pop them instead
    /// of copying the template in the middle of a run, and makes room for them under the container.
    /// </summary>
    public void Reserve(int count)
    {
        container?.ReserveChildren(count);
        var pool = PoolManager.Instance!;
        var missing = count - pool.CountParked(unit!.Group);
        if (missing > 0)
        {
            pool.Load(unit, missing, container);
        }
    }

    public Unit Spawn()
    {
        var made = PoolManager.Instance!.PopOrCreate(unit!, container);
        made.ResetVelocity();
        return made;
    }
}
