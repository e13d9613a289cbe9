using System.Numerics;
using _3_Scripts.Gameplay;
using _3_Scripts.Gameplay.Units;
using _3_Scripts.Gameplay.Units.Controllers;
using Level;
using Phalanx.Platform;
using Phalanx.Platform.Input;
using States;
using Ui.Panels;

namespace Phalanx.Game.Boot;

/// <summary>
/// Plays the game on its own through a scripted pointer, as a player would: starts a level from the menu, reads the
/// obstacles ahead of the crowd and drags the wall into the shape that passes them (split for a pillar, narrow for
/// a gate or a side block, wide otherwise), and goes on from the complete or game-over screen. Used for
/// demonstrations, screenshots and end-to-end checks; <see cref="careless"/> never drags.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    /// <summary>How far ahead of the crowd, in world units, an obstacle decides the wall's shape.</summary>
    public float lookAhead = 16f;

    /// <summary>Seconds spent on the menu and on a result screen before the next control is used.</summary>
    public float screenPause = 1.5f;

    /// <summary>Never drags: the crowd keeps its starting column.</summary>
    public bool careless;

    /// <summary>Levels played to their end (won or lost) since the player started.</summary>
    public int LevelsPlayed { get; private set; }

    public int LevelsWon { get; private set; }

    public ScriptedInputSource Pointer { get; } = new();

    private PlayerUnitsController? _crowd;
    private UnitsTransformation? _formation;
    private LevelsLoader? _loader;
    private SharedPanel? _shared;
    private float _screenTime;
    private State _lastState = (State)(-1);
    private bool _pressed;
    private float _pointerY;
    private int _unitsAtFinish;

    protected override void Start()
    {
        InputState.Install(GameObject.World!, Pointer);
        var world = GameObject.World!;
        _crowd = First(world.FindObjectsOfType<PlayerUnitsController>());
        _formation = _crowd?.GetComponent<UnitsTransformation>();
        _loader = First(world.FindObjectsOfType<LevelsLoader>());
        _shared = First(world.FindObjectsOfType<SharedPanel>(includeInactive: true));
    }

    protected override void Update()
    {
        var manager = GameStatesManager.Instance;
        if (manager?.TopState is not { } top)
        {
            return;
        }
        if (top.Name != _lastState)
        {
            if (top.Name == State.Fight && _crowd is not null)
            {
                _unitsAtFinish = _crowd.Count;
            }
            if (top.Name is State.Complete or State.GameOver)
            {
                var level = _loader?.CurrentLevel;
                Log.Info($"autoplay: '{level?.Name}' {(top.Name == State.Complete ? "won" : "lost")}; {_unitsAtFinish} units at the finish against {level?.EnemiesCount} enemies");
                _unitsAtFinish = 0;
            }
            if (top.Name == State.Complete)
            {
                LevelsWon++;
                LevelsPlayed++;
            }
            else if (top.Name == State.GameOver)
            {
                LevelsPlayed++;
            }
            _lastState = top.Name;
            _screenTime = 0f;
            Release();
        }
        _screenTime += Time.UnscaledDeltaTime;
        switch (top.Name)
        {
            case State.Menu when _screenTime >= screenPause:
                manager.StartGame();
                break;
            case State.Complete or State.GameOver when _screenTime >= screenPause + 2.5f:
                _shared?.Show();
                manager.ToMenu();
                break;
            case State.Game when !careless:
                Steer();
                break;
        }
    }

    private void Steer()
    {
        if (_crowd is null || _formation is null)
        {
            return;
        }
        var wanted = WantedColumns();
        var columns = _formation.ColumnsCount;
        if (_crowd.Obstacle is not null || columns == wanted)
        {
            Release();
            return;
        }
        // Dragging down adds columns; each frame moves a little more than one column step.
        var height = Math.Max(Screen.Height, 1);
        var step = 0.12f * height * (wanted > columns ? -1f : 1f);
        if (!_pressed)
        {
            _pointerY = wanted > columns ? height * 0.9f : height * 0.1f;
            Pointer.Press(Screen.Width * 0.5f, _pointerY);
            _pressed = true;
            return;
        }
        _pointerY += step;
        if (_pointerY < 0f || _pointerY > height)
        {
            Release();
            return;
        }
        Pointer.MoveTo(Screen.Width * 0.5f, _pointerY);
    }

    private void Release()
    {
        if (_pressed)
        {
            Pointer.Release();
            _pressed = false;
        }
    }

    /// <summary>The column count that passes the nearest obstacle ahead; wide (6) when the way is clear.</summary>
    private int WantedColumns()
    {
        var level = _loader?.CurrentLevel;
        if (level is null || _crowd is null)
        {
            return 6;
        }
        var z = _crowd.Position.Z;
        Obstacle? nearest = null;
        var nearestZ = float.MaxValue;
        foreach (var obstacle in level.GetComponentsInChildren<Obstacle>())
        {
            var oz = obstacle.Transform.Position.Z;
            if (oz > z - 0.5f && oz < z + lookAhead && oz < nearestZ)
            {
                nearest = obstacle;
                nearestZ = oz;
            }
        }
        if (nearest is null)
        {
            return 6;
        }
        var name = nearest.GameObject.Name;
        if (name.StartsWith("Pillar", StringComparison.Ordinal) || name.StartsWith("SpikesCenter", StringComparison.Ordinal))
        {
            return 9;
        }
        if (name.StartsWith("NarrowGate", StringComparison.Ordinal) || name.StartsWith("Blade", StringComparison.Ordinal))
        {
            return 2;
        }
        if (name.StartsWith("SideBlock", StringComparison.Ordinal))
        {
            return 3;
        }
        return 6;
    }

    private static T? First<T>(List<T> list) where T : class => list.Count > 0 ? list[0] : null;
}
