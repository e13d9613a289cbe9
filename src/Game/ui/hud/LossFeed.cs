using System.Numerics;
using _3_Scripts.Gameplay;
using _3_Scripts.Gameplay.Units;
using _3_Scripts.Gameplay.Units.Controllers;
using Packages.UI.Core.Count.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Injection;
using Ui.Panels;
using Unit = global::Gameplay.Units.UnitController;

namespace Ui.Hud;

/// <summary>
/// The run's gains and losses as floating counters: a plus counter where neutral units are picked up or over a gate
/// that added units, and a minus counter where units are lost, at obstacles and gates alike (losses closer together
/// than <see cref="lossGather"/> add up to one counter). Shown from the run's start to its end; counters up as it
/// ends play out.
/// </summary>
public sealed class LossFeed : RunScreenPart
{
    public CounterSpawner? counters;

    /// <summary>Metres above a lost unit where its loss counter floats.</summary>
    public float countHeight = 2.4f;

    /// <summary>Losses closer together than this (seconds) show as one minus counter.</summary>
    public float lossGather = 0.35f;

    [Inject] private PlayerUnitsController _player = null!;

    private readonly List<Transform> _lossPoints = new(LossPoints);
    private readonly Action<PickUnit, int> _onPicked;
    private readonly Action<Unit> _onKilled;
    private readonly Action<CountGate> _onGateLeft;
    private readonly List<Transform> _gatePoints = new(GatePoints);
    private int _nextGatePoint;
    private int _gateCounterFrame = -1;
    private int _gateCountersThisFrame;
    private bool _made;
    private int _pendingLoss;
    // The point before the first one used, so losses take the points from the first on.
    private int _nextLossPoint = LossPoints - 1;
    private float _lastLossTime;

    /// <summary>Counters of each kind the pool holds before the run: more than are ever up at once.</summary>
    public const int PrewarmedCounters = 8;

    /// <summary>Places a gate's counter shows at, taken in turn: more than are ever up at once.</summary>
    private const int GatePoints = 4;

    /// <summary>Metres above the ground where a gate's counter shows: over its board.</summary>
    private const float GateCounterHeight = 7f;

    /// <summary>Metres each further gate counter of the same frame stands above the one before.</summary>
    private const float GateCounterRise = 3.5f;

    /// <summary>Places a loss counter shows at, taken in turn: more than are ever up at once.</summary>
    private const int LossPoints = 8;

    public LossFeed()
    {
        _onPicked = OnPicked;
        _onKilled = OnKilled;
        _onGateLeft = OnGateLeft;
    }

    public override void BeginRun()
    {
        if (!_made)
        {
            // Made with the first run, so its first pick-ups and losses make no object.
            _made = true;
            counters!.Initialize();
            counters.Prewarm(PrewarmedCounters);
            while (_lossPoints.Count < LossPoints)
            {
                _lossPoints.Add(new GameObject("LossPoint").Transform);
            }
            while (_gatePoints.Count < GatePoints)
            {
                _gatePoints.Add(new GameObject("GatePoint").Transform);
            }
        }
        base.BeginRun();
    }

    protected override void OnEnable()
    {
        _pendingLoss = 0;
        _player.Picked += _onPicked;
        _player.Killed += _onKilled;
        _player.GateLeft += _onGateLeft;
    }

    protected override void OnDisable()
    {
        if (_player.IsAlive())
        {
            _player.Picked -= _onPicked;
            _player.Killed -= _onKilled;
            _player.GateLeft -= _onGateLeft;
        }
    }

    // In Update, before the counts' layout runs in LateUpdate, so a counter shown now is kept clear of them at once.
    protected override void Update()
    {
        if (_pendingLoss == 0 || Time.ScaledTime - _lastLossTime < lossGather)
        {
            return;
        }
        counters!.ShowMinusCounter(_lossPoints[_nextLossPoint], _pendingLoss);
        _pendingLoss = 0;
    }

    private void OnPicked(PickUnit pick, int gained)
    {
        if (gained > 0)
        {
            counters!.ShowPlusCounter(pick.Transform, gained);
        }
    }

    /// <summary>A plus counter over the board of a gate that added units (a gate's losses show as any other).</summary>
    private void OnGateLeft(CountGate gate)
    {
        if (gate.Added <= 0)
        {
            return;
        }
        var point = _gatePoints[_nextGatePoint];
        _nextGatePoint = (_nextGatePoint + 1) % _gatePoints.Count;
        // Gates side by side are left in the same frame: each further counter stands higher, so none covers another.
        var frame = Time.FrameCount;
        _gateCountersThisFrame = frame == _gateCounterFrame ? _gateCountersThisFrame + 1 : 0;
        _gateCounterFrame = frame;
        point.Position = gate.Transform.Position + new Vector3(0f, GateCounterHeight + _gateCountersThisFrame * GateCounterRise, 0f);
        counters!.ShowPlusCounter(point, gate.Added);
    }

    private void OnKilled(Unit unit)
    {
        if (_pendingLoss == 0)
        {
            _nextLossPoint = (_nextLossPoint + 1) % _lossPoints.Count;
            _lossPoints[_nextLossPoint].Position = unit.CachedTransform.Position + new Vector3(0f, countHeight, 0f);
        }
        _pendingLoss++;
        _lastLossTime = Time.ScaledTime;
    }
}
