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
    /// of copying the template in the middle of a run, and makes room for them under the container. Ahead of a run
    /// (<paramref name="now"/> false: as the menu shows) the copies are made over the coming frames
    /// (<see cref="PoolManager.LoadAhead"/>), so they are ready by the time the run starts without holding up a frame;
    /// as the run starts, whatever is still missing is made at once.
    /// </summary>
    public void Reserve(int count, bool now)
    {
        container?.ReserveChildren(count);
        var pool = PoolManager.Instance!;
        pool.LoadAhead(unit!, count, container);
        if (now)
        {
            pool.FinishAhead(unit!);
        }
    }

    public Unit Spawn()
    {
        var made = PoolManager.Instance!.PopOrCreate(unit!, container);
        made.ResetVelocity();
        return made;
    }
}
