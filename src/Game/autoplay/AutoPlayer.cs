using _3_Scripts.Gameplay.Units;
using _3_Scripts.Gameplay.Units.Controllers;
using Phalanx.Platform;
using Phalanx.Platform.Input;
using Phalanx.Platform.Physics;
using States;
using Ui.Panels;
using Unit = global::Gameplay.Units.UnitController;

namespace Phalanx.Game.Autoplay;

/// <summary>
/// The built-in player and attract mode. It plays through the same input path as a person: it moves the primary
/// pointer of a <see cref="ScriptedInputSource"/>, taps the screen buttons of the menu, complete and game-over
/// panels (<see cref="PanelTapper"/>), and during the run holds the pointer and drags up or down to the column
/// count whose wall passes the obstacles ahead (<see cref="TrackScanner"/> finds them, <see cref="ColumnPlanner"/>
/// chooses). It decides at the end of each frame what the next frame's input is.
/// </summary>
public sealed class AutoPlayer : IFrameSystem
{
    // Drag a little past a column step so float rounding never leaves a step one sample short.
    private const float StepMargin = 0.05f;

    private readonly ScriptedInputSource _input;
    private readonly PanelTapper _tapper;
    private readonly TrackScanner _track = new();
    private readonly ColumnPlanner _planner = new();
    private readonly CrowdView _view = new();

    private PlayerUnitsController? _player;
    private Unit? _bodyOf;
    private int _searchedAtScan = -1;
    private readonly Action<List<System.Numerics.Vector3>> _fillPlaces;
    private CapsuleCollider? _body;
    private State? _state;
    private float _stateTime;
    private bool _dragHeld;
    private float _pointerY;

    private AutoPlayer(ScriptedInputSource input)
    {
        _input = input;
        _tapper = new PanelTapper(input);
        _fillPlaces = FillPlaces;
    }

    /// <summary>Adds an autoplay player to <paramref name="world"/>, driving <paramref name="input"/> (which the world's input state must sample).</summary>
    public static AutoPlayer Install(World world, ScriptedInputSource input)
    {
        var player = new AutoPlayer(input);
        world.AddSystem(player, FrameStage.EndOfFrame);
        world.SetService(player);
        // Attract mode plays on while nobody has the window in focus.
        if (world.FindObjectOfType<Shell.GameShell>() is { } shell)
        {
            shell.pauseOnFocusLoss = false;
        }
        // Its drags would not follow the hand of the first lesson.
        if (world.FindObjectOfType<Ui.Hud.DragHand>(includeInactive: true) is { } hand)
        {
            hand.teach = false;
        }
        return player;
    }

    /// <summary>False makes a player who presses the buttons but never drags (the crowd keeps its starting shape).</summary>
    public bool Reshapes { get; set; } = true;

    /// <summary>Seconds of look-ahead along the track, at the crowd's speed.</summary>
    public float LookAheadSeconds
    {
        get => _planner.LookAheadSeconds;
        set => _planner.LookAheadSeconds = value;
    }

    /// <summary>Levels won (the complete state was entered).</summary>
    public int Wins { get; private set; }

    /// <summary>Levels lost (the game-over state was entered).</summary>
    public int Losses { get; private set; }

    /// <summary>Screen buttons pressed and released.</summary>
    public int ButtonPresses => _tapper.Presses;

    /// <summary>The column count the last plan chose; 0 before the first plan.</summary>
    public int TargetColumns { get; private set; }

    /// <summary>Raised with <see cref="State.Complete"/> or <see cref="State.GameOver"/> when a level ends.</summary>
    public event Action<State>? LevelEnded;

    public void Run(World world, FrameStage stage)
    {
        var states = GameStatesManager.Instance;
        if (!states.IsAlive())
        {
            return;
        }
        var top = states!.TopState?.Name;
        if (top != _state)
        {
            _state = top;
            _stateTime = 0f;
            if (top == State.Complete)
            {
                Wins++;
                LevelEnded?.Invoke(State.Complete);
            }
            else if (top == State.GameOver)
            {
                Losses++;
                LevelEnded?.Invoke(State.GameOver);
            }
        }
        var dt = world.Clock.UnscaledDeltaTime;
        _stateTime += dt;
        _tapper.Tick(dt);
        _track.Refresh(world);

        if (_tapper.FinishTap())
        {
            return;
        }
        if (top != State.Game)
        {
            Reserve(world);
        }
        switch (top)
        {
            case State.Game:
                PlayRun(world);
                break;
            // A finger still down from the run lifts first; a tap comes on a later frame, so the release is seen.
            case State.Menu when !ReleaseDrag():
                _tapper.TryPress<MenuPanel>(world, _stateTime);
                break;
            case State.Complete when !ReleaseDrag():
                _tapper.TryPress<CompletePanel>(world, _stateTime);
                // After the catalogue's last level the ending shows in the complete panel's place.
                if (!_tapper.Holding)
                {
                    _tapper.TryPress<EndingPanel>(world, _stateTime);
                }
                break;
            case State.GameOver when !ReleaseDrag():
                _tapper.TryPress<GameOverPanel>(world, _stateTime);
                break;
            default:
                _ = ReleaseDrag();
                break;
        }
    }

    /// <summary>
    /// Between runs, makes room in the planner for the largest crowd the next run can have (the crowd as the menu
    /// made it, and every neutral unit of the level still there taken), so a run plans without allocating.
    /// </summary>
    private void Reserve(World world)
    {
        if (!_player.IsAlive())
        {
            // A scene without a crowd is searched once per level build, not every frame.
            if (_searchedAtScan == _track.Scans)
            {
                return;
            }
            _searchedAtScan = _track.Scans;
            _player = world.FindObjectOfType<PlayerUnitsController>();
            if (_player is null)
            {
                return;
            }
        }
        // Gates can grow the crowd up to its cap.
        var units = Math.Max(Math.Max(_player.Count, _player.spawnCount) + _track.PicksLeft * _player.spawnCount, _player.MaxUnits);
        _view.CurrentPlaces.EnsureCapacity(units);
        var t = _player.Transformation;
        _planner.Reserve(units, Math.Max(t.ColsBounds.max, t.maxColumns), _track.Boxes.Count);
    }

    /// <summary>Lifts the run's held pointer; true when it was down.</summary>
    private bool ReleaseDrag()
    {
        if (!_dragHeld)
        {
            return false;
        }
        _input.Release();
        _dragHeld = false;
        return true;
    }

    private void PlayRun(World world)
    {
        _player ??= world.FindObjectOfType<PlayerUnitsController>();
        var player = _player;
        if (player is null || !player.IsAlive())
        {
            _player = null;
            return;
        }
        var screen = world.Screen;
        if (!_dragHeld)
        {
            _pointerY = screen.Height * 0.5f;
            _input.Press(screen.Width * 0.5f, _pointerY);
            _dragHeld = true;
            return;
        }
        if (!Reshapes)
        {
            return;
        }
        var t = player.Transformation;
        Look(player, t);
        TargetColumns = _planner.Plan(_view, _track.Boxes);
        var columns = t.ColumnsCount;
        if (columns == TargetColumns || player.Obstacle.IsAlive() || player.Count <= 1)
        {
            // Drags are not taken now (or not needed): hold still.
            return;
        }
        // A drag down adds columns. The formation sums the pointer's vertical travel in screen heights and steps
        // once it passes `step`; move just past what the next step needs, so one sample makes one step.
        var s = TargetColumns > columns ? 1 : -1;
        var needed = t.step - s * t.Displacement + t.step * StepMargin;
        var nextY = _pointerY - s * needed * screen.Height;
        if (nextY < screen.Height * 0.1f || nextY > screen.Height * 0.9f)
        {
            // Out of room on the screen: lift the finger; it comes down again at the centre next frame.
            _ = ReleaseDrag();
            return;
        }
        _pointerY = nextY;
        _input.MoveTo(screen.Width * 0.5f, _pointerY);
    }

    /// <summary>The units' places as they stand, in crowd order: read only when the planner needs them.</summary>
    private void FillPlaces(List<System.Numerics.Vector3> into)
    {
        into.Clear();
        var units = _player!.Units;
        for (var i = 0; i < units.Count; i++)
        {
            into.Add(units[i].Transform.Position);
        }
    }

    /// <summary>Copies what the planner weighs out of the scene: the crowd's shape, its units' places and body.</summary>
    private void Look(PlayerUnitsController player, UnitsTransformation t)
    {
        var units = player.Units;
        var v = _view;
        v.UnitCount = units.Count;
        v.Columns = t.ColumnsCount;
        v.MinColumns = t.ColsBounds.min;
        v.MaxColumns = t.ColsBounds.max;
        v.SplitColumns = t.maxColumns;
        v.Distance = t.Distance;
        v.MaxRows = t.maxHeight;
        v.FlatUnits = t.flatWallUnits;
        v.Depth = t.WallDepth;
        v.Speed = player.MoveSpeed;
        v.CurrentPlaces.Clear();
        v.FillPlaces = _fillPlaces;
        var container = units.Count > 0 ? units[0].Transform.Parent : null;
        v.ContainerToWorld = container?.LocalToWorldMatrix ?? System.Numerics.Matrix4x4.Identity;
        v.CrowdZ = container?.Position.Z ?? player.Position.Z;
        var first = units.Count > 0 ? units[0] : null;
        if (!ReferenceEquals(first, _bodyOf))
        {
            _bodyOf = first;
            _body = first?.GetComponent<CapsuleCollider>();
        }
        var capsule = _body.IsAlive() ? _body : null;
        v.Radius = capsule?.Radius ?? 0.35f;
        v.Height = capsule?.Height ?? 1.8f;
        v.Bottom = (capsule?.Center.Y ?? 0.9f) - v.Height * 0.5f;
    }
}
