using _3_Scripts.Gameplay;
using _3_Scripts.Gameplay.Units;
using _3_Scripts.Gameplay.Units.Controllers;
using _3_Scripts.Utilities;
using Level;
using Packages.UI.Core.Count.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Physics;
using Services;
using Ui.Panels;
using Unit = global::Gameplay.Units.UnitController;

namespace Ui.Hud;

/// <summary>
/// The run's score: each obstacle and each gate that removes units scores as the wall leaves it, with the combo
/// multiplier growing over consecutive passes without a loss (shown by the <see cref="multiplier"/> counter); the
/// units neutral units and gates add score one point each. Starts afresh with every run.
/// </summary>
public sealed class ComboScore : RunScreenPart
{
    public MultiplierCounter? multiplier;

    /// <summary>Points an obstacle or a removing gate passed is worth before the multiplier.</summary>
    public int passPoints = 10;

    [Inject] private ScoreManager _score = null!;
    [Inject] private PlayerUnitsController _player = null!;
    [Inject] private LevelsLoader _levels = null!;

    private readonly PerfectPasses _passes = new();
    private readonly List<Obstacle> _obstacles = new();
    private readonly List<CountGate> _gates = new();
    private readonly List<Collider> _colliders = new();
    private readonly Action<Unit> _onKilled;
    private readonly Action<PickUnit, int> _onPicked;
    private readonly Action<CountGate> _onGateLeft;
    private readonly Action<bool, int> _onPassed;

    public ComboScore()
    {
        _onKilled = _ => _passes.Lost();
        _onPicked = (_, gained) => _score.Add(gained);
        _onGateLeft = gate => _score.Add(gate.Added);
        _onPassed = OnPassed;
    }

    /// <summary>The hazards of the run, as the score counts them.</summary>
    internal PerfectPasses Passes => _passes;

    public override void BeginRun()
    {
        _score.Reset();
        _passes.Clear();
        _passes.PassPoints = passPoints;
        CollectHazards();
        base.BeginRun();
        multiplier?.Activate();
    }

    public override void EndRun()
    {
        multiplier?.Deactivate();
        base.EndRun();
    }

    protected override void OnEnable()
    {
        _player.Killed += _onKilled;
        _player.Picked += _onPicked;
        _player.GateLeft += _onGateLeft;
        _passes.Passed += _onPassed;
    }

    protected override void OnDisable()
    {
        _passes.Passed -= _onPassed;
        if (_player.IsAlive())
        {
            _player.Killed -= _onKilled;
            _player.Picked -= _onPicked;
            _player.GateLeft -= _onGateLeft;
        }
    }

    protected override void LateUpdate()
    {
        var units = _player.Units;
        if (units.Count == 0 || _passes.Ahead == 0)
        {
            return;
        }
        // The wall stands in one row along the track: its rear is where any unit is, less a body's reach.
        _passes.Tick(units[0].CachedTransform.Position.Z - UnitReach, _score);
    }

    private void OnPassed(bool perfect, int points)
    {
        if (multiplier is null)
        {
            return;
        }
        if (perfect)
        {
            multiplier.IncreaseMultiplier();
        }
        else
        {
            multiplier.ResetMultiplier();
        }
    }

    private void CollectHazards()
    {
        var level = _levels.CurrentLevel;
        if (!level.IsAlive())
        {
            return;
        }
        level!.GetComponentsInChildren(true, _obstacles);
        for (var i = 0; i < _obstacles.Count; i++)
        {
            _obstacles[i].GetComponentsInChildren(true, _colliders);
            var end = float.NegativeInfinity;
            for (var c = 0; c < _colliders.Count; c++)
            {
                ColliderBounds.Of(_colliders[c], out _, out var max);
                end = MathF.Max(end, max.Z);
            }
            if (_colliders.Count > 0)
            {
                _passes.AddHazard(end);
            }
        }
        level.GetComponentsInChildren(true, _gates);
        for (var i = 0; i < _gates.Count; i++)
        {
            var gate = _gates[i];
            if (!gate.IsGood)
            {
                _passes.AddHazard(gate.Transform.Position.Z + gate.depth * 0.5f);
            }
        }
        _passes.Seal();
        _obstacles.Clear();
        _gates.Clear();
        _colliders.Clear();
    }

    // A unit's body reaches this far behind its place.
    private const float UnitReach = 0.5f;
}
