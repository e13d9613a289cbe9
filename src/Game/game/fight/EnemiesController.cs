using System.Numerics;
using _3_Scripts.Gameplay.Units;
using Phalanx.Platform;
using Unit = Gameplay.Units.UnitController;

namespace Gameplay.Enemies;

/// <summary>
/// A stand-alone enemy group: the units among its children, run toward -z by its movement while active, with
/// range operations for their battle cry and kick. The game's own enemy crowd is a different component.
/// </summary>
public sealed class EnemiesController : Behaviour
{
    private Transform _transform = null!;
    private UnitsMove _move = null!;
    private UnitsTransformation _transformation = null!;
    private Unit[] _units = [];

    public Vector3 Position => _transform.Position;

    public int Count => _units.Length;

    public float DistanceZ => _transformation.Distance.Z;

    protected override void Awake()
    {
        _transform = Transform;
        _units = GetComponentsInChildren<Unit>();
        _transformation = GetComponent<UnitsTransformation>() ?? throw new InvalidOperationException($"'{Name}' needs a UnitsTransformation.");
        _move = GetComponent<UnitsMove>() ?? throw new InvalidOperationException($"'{Name}' needs a UnitsMove.");
    }

    protected override void FixedUpdate() => _move.FixedTick(-1);

    public void ActivateFight() => _move.Activate();

    public void StopMove() => _move.Deactivate();

    public void SetSpeed(float value) => _move.SetSpeed(value);

    public void ActivateTaunt(int index, int count)
    {
        var end = End(index, count);
        for (var i = index; i < end; i++)
        {
            _units[i].Animation.PlayBattleCry();
        }
    }

    public void DeactivateBattleCry(int index, int count)
    {
        var end = End(index, count);
        for (var i = index; i < end; i++)
        {
            _units[i].Animation.ResetWeight();
        }
    }

    public void ActivateKick(int index, int count)
    {
        var end = End(index, count);
        for (var i = index; i < end; i++)
        {
            _units[i].Animation.PlayKick();
        }
    }

    // The ranges stop one short of the group's size: the last unit of the group never takes part in them.
    private int End(int index, int count) => Math.Min(index + count, Count - 1);
}
