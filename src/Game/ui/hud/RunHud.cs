using System.Numerics;
using _3_Scripts.Gameplay.Units;
using _3_Scripts.Gameplay.Units.Controllers;
using Gameplay;
using Level;
using Packages.UI.Core.Count.Scripts;
using Packages.UI.Core.Progress.ProgressBar.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Rendering;
using Phalanx.Platform.UI;
using States;
using Unit = global::Gameplay.Units.UnitController;

namespace Ui.Hud;

/// <summary>
/// The numbers of a run: each crowd's count over its wall, following it on screen; a plus counter where a neutral
/// unit is picked up and a minus counter where units are lost to an obstacle; the level progress bar from the start
/// to the finish line with the current and next level numbers. Shown while the run and the fight are on.
/// </summary>
public sealed class RunHud : Behaviour
{
    public ProgressBar? progressBar;
    public CounterSpawner? counters;
    public RectTransform? playerCount;
    public Text? playerCountText;
    public RectTransform? enemyCount;
    public Text? enemyCountText;

    /// <summary>Metres above the top of a wall where its count floats.</summary>
    public float countHeight = 2.4f;

    /// <summary>Obstacle losses closer together than this (seconds) show as one minus counter.</summary>
    public float lossGather = 0.35f;

    /// <summary>Canvas units kept free under the progress bar, so a count never covers the bar or the caption.</summary>
    public float topMargin = 60f;

    [Inject] private PlayerUnitsController _player = null!;
    [Inject] private EnemyUnitsController _enemy = null!;
    [Inject] private GameplayController _gameplay = null!;
    [Inject] private LevelsManager _levels = null!;

    private readonly PrefixedNumbers _numbers = new();
    private readonly List<Transform> _lossPoints = new(LossPoints);
    private readonly Action<PickUnit, int> _onPicked;
    private readonly Action<Unit> _onKilled;
    private ElementsOverlayPositionBinder? _binder;
    private RectTransform? _barRect;
    private Transform? _playerPoint;
    private Transform? _enemyPoint;
    private LevelInfo? _level;
    private float _startZ;
    private float _finishZ = 1f;
    private int _shownLevel = -1;
    private int _pendingLoss;
    // The point before the first one used, so losses take the points from the first on.
    private int _nextLossPoint = LossPoints - 1;
    private float _lastLossTime;

    /// <summary>Counters of each kind the pool holds before the run: more than are ever up at once.</summary>
    public const int PrewarmedCounters = 8;

    /// <summary>Places a loss counter shows at, taken in turn: more than are ever up at once.</summary>
    private const int LossPoints = 8;

    public RunHud()
    {
        _onPicked = OnPicked;
        _onKilled = OnKilled;
    }

    /// <summary>The run's progress from the start to the finish line, 0..1, as the bar is told.</summary>
    public float Progress { get; private set; }

    protected override void Start()
    {
        counters?.Initialize();
        counters?.Prewarm(PrewarmedCounters);
        // Made with the HUD, so the first losses of a run make no object.
        while (_lossPoints.Count < LossPoints)
        {
            _lossPoints.Add(new GameObject("LossPoint").Transform);
        }
        _binder = new ElementsOverlayPositionBinder();
        _playerPoint = MakePoint("CountPoint", _player.Transform);
        _enemyPoint = MakePoint("CountPoint", _enemy.Transform);
        _binder.AddElement(playerCount!.Transform, _playerPoint);
        _binder.AddElement(enemyCount!.Transform, _enemyPoint);
        _player.Picked += _onPicked;
        _player.Killed += _onKilled;
    }

    protected override void OnDestroy()
    {
        if (_player.IsAlive())
        {
            _player.Picked -= _onPicked;
            _player.Killed -= _onKilled;
        }
    }

    protected override void LateUpdate()
    {
        var top = GameStatesManager.Instance?.TopState?.Name;
        var running = top is State.Game or State.Fight;
        TrackLevel();
        UpdateProgress(top == State.Game);
        SetVisible(progressBar!.GameObject, running);
        ShowCount(_player, _playerPoint!, playerCount!, playerCountText!, running);
        ShowCount(_enemy, _enemyPoint!, enemyCount!, enemyCountText!, running);
        _binder!.UpdatePositions();
        PairOverClash(playerCount!, enemyCount!, top == State.Fight);
        if (progressBar.GameObject.ActiveSelf)
        {
            // The bar does not move while the counts are placed: its frame is taken once.
            var bar = (_barRect ??= progressBar.GetComponent<RectTransform>()!).GetFrame();
            KeepBelowBar(playerCount!, bar);
            KeepBelowBar(enemyCount!, bar);
        }
        KeepApart(playerCount!, enemyCount!);
        FlushLosses();
    }

    private static Transform MakePoint(string name, Transform? parent)
    {
        var point = new GameObject(name).Transform;
        point.SetParent(parent, false);
        return point;
    }

    private static void SetVisible(GameObject go, bool visible)
    {
        if (go.ActiveSelf != visible)
        {
            go.SetActive(visible);
        }
    }

    private void TrackLevel()
    {
        var level = _gameplay.LevelInfo;
        if (level != _level)
        {
            _level = level;
            // The counts this run may show, made while the level loads rather than as the crowd grows.
            _numbers.Prepare(string.Empty, 2 * Math.Max(_player.Units.Count, _enemy.Units.Count));
            _startZ = _player.Position.Z;
            _finishZ = level?.FinishLine?.Transform.Position.Z ?? _startZ + 1f;
            progressBar!.Reset();
        }
        if (_levels.Level != _shownLevel)
        {
            _shownLevel = _levels.Level;
            progressBar!.UpdateLevels(_shownLevel);
        }
    }

    private void UpdateProgress(bool running)
    {
        var span = _finishZ - _startZ;
        Progress = span > 0f ? Mathx.Clamp01((_player.Position.Z - _startZ) / span) : 0f;
        if (running)
        {
            progressBar!.UpdateFill(Progress);
        }
    }

    /// <summary>Puts a crowd's number over the middle of its wall's top row; hidden for an empty crowd or one behind the camera.</summary>
    private void ShowCount(UnitsController crowd, Transform point, RectTransform label, Text text, bool running)
    {
        var units = crowd.Units;
        var visible = running && units.Count > 0;
        if (visible)
        {
            var sum = Vector3.Zero;
            var top = float.NegativeInfinity;
            for (var i = 0; i < units.Count; i++)
            {
                var p = units[i].CachedTransform.Position;
                sum += p;
                top = MathF.Max(top, p.Y);
            }
            var centre = sum / units.Count;
            point.Position = new Vector3(centre.X, top + countHeight, centre.Z);
            var camera = Camera.Main;
            visible = camera is not null && camera.WorldToScreenPoint(point.Position).Z > 0f;
            text.text = _numbers.Get(string.Empty, units.Count);
        }
        SetVisible(label.GameObject, visible);
    }

    private void KeepBelowBar(RectTransform label, in UiFrame bar)
    {
        if (!label.GameObject.ActiveSelf)
        {
            return;
        }
        var limit = bar.ScreenRect.Y - (topMargin + label.RectSize.Y * 0.5f) * bar.Scale.Y;
        var p = label.Transform.Position;
        if (p.Y > limit)
        {
            label.Transform.Position = p with { Y = limit };
        }
    }

    /// <summary>
    /// As the crowds meet, the enemy's wall goes out of sight behind the player's and its count would sit on the
    /// player's queue: once the enemy's count comes down to within two label heights of the player's, the two
    /// slide into a pair side by side over the clash (the player's on the left, at the height of the higher one),
    /// fully paired from one label height and for the whole fight.
    /// </summary>
    private static void PairOverClash(RectTransform player, RectTransform enemy, bool fighting)
    {
        if (!player.GameObject.ActiveSelf || !enemy.GameObject.ActiveSelf)
        {
            return;
        }
        var a = player.Transform.Position;
        var b = enemy.Transform.Position;
        var playerRect = player.GetScreenRect();
        var height = playerRect.Height;
        var t = fighting ? 1f : Mathx.Clamp01((2f * height - (b.Y - a.Y)) / MathF.Max(height, 1e-3f));
        if (t <= 0f)
        {
            return;
        }
        var gap = height * 0.2f;
        var middle = (a.X + b.X) * 0.5f;
        var y = MathF.Max(a.Y, b.Y);
        var pairedA = new Vector3(middle - (playerRect.Width + gap) * 0.5f, y, a.Z);
        var pairedB = new Vector3(middle + (enemy.GetScreenRect().Width + gap) * 0.5f, y, b.Z);
        player.Transform.Position = Vector3.Lerp(a, pairedA, t);
        enemy.Transform.Position = Vector3.Lerp(b, pairedB, t);
    }

    /// <summary>On a short screen the enemy's count, held under the bar, can meet the player's: it moves aside.</summary>
    private static void KeepApart(RectTransform player, RectTransform enemy)
    {
        if (!player.GameObject.ActiveSelf || !enemy.GameObject.ActiveSelf)
        {
            return;
        }
        var a = player.GetScreenRect();
        var b = enemy.GetScreenRect();
        // Closer than half a label's height counts as meeting: two stacked badges would read as one.
        var gap = a.Height * 0.5f;
        var overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y - gap < b.Y + b.Height && b.Y - gap < a.Y + a.Height;
        if (overlap)
        {
            var p = enemy.Transform.Position;
            enemy.Transform.Position = p with { X = a.X + a.Width + b.Width * 0.5f + a.Height * 0.2f };
        }
    }

    private void OnPicked(PickUnit pick, int gained)
    {
        if (gained > 0 && counters is not null)
        {
            counters.ShowPlusCounter(pick.Transform, gained);
        }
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

    private void FlushLosses()
    {
        if (_pendingLoss == 0 || Time.ScaledTime - _lastLossTime < lossGather)
        {
            return;
        }
        counters?.ShowMinusCounter(_lossPoints[_nextLossPoint], _pendingLoss);
        _pendingLoss = 0;
    }
}
