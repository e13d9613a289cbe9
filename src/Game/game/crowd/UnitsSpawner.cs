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

    /// <summary>Copies parked a frame while the pool fills ahead (<see cref="ReserveAhead"/>).</summary>
    public int copiesPerFrame = 32;

    // The parked units the pool is being filled to, a few a frame; 0 when no filling is under way.
    private int _ahead;

    /// <summary>Units the pool still lacks of what <see cref="ReserveAhead"/> asked for.</summary>
    public int MissingAhead => _ahead <= 0 ? 0 : Math.Max(0, _ahead - PoolManager.Instance!.CountParked(unit!.Group));

    /// <summary>
    /// Parks copies in the pool until it holds <paramref name="count"/> units, <see cref="copiesPerFrame"/> each frame
    /// from this one's Update on, so a level's crowd is copied while the menu shows instead of in one long frame;
    /// <see cref="Reserve"/> copies whatever is still missing at once.
    /// </summary>
    public void ReserveAhead(int count)
    {
        container?.ReserveChildren(count);
        _ahead = count;
    }

    protected override void Update()
    {
        if (_ahead <= 0)
        {
            return;
        }
        var missing = MissingAhead;
        if (missing <= 0)
        {
            _ahead = 0;
            return;
        }
        PoolManager.Instance!.Load(unit!, Math.Min(missing, Math.Max(1, copiesPerFrame)), container);
    }

    /// <summary>
    /// Parks copies in the pool until it holds <paramref name="count"/> units, so the spawns to come pop them instead
    /// of copying the template in the middle of a run, and makes room for them under the container.
    /// </summary>
    public void Reserve(int count)
    {
        _ahead = 0;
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
