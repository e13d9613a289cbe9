using System.Numerics;
using _3_Scripts.Gameplay;
using _3_Scripts.Gameplay.Units;
using _3_Scripts.Gameplay.Units.Controllers;
using Level;
using Packages.UI.Core.Panel;
using Phalanx.Platform;
using Phalanx.Platform.Input;
using Phalanx.Platform.Physics;
using Phalanx.Platform.UI;
using States;
using Ui.Panels;

namespace Phalanx.Game.Autoplay;

/// <summary>
/// The built-in player and attract mode. It plays through the same input path as a person: it moves the primary
/// pointer of a <see cref="ScriptedInputSource"/>, presses the screen buttons of the menu, complete and game-over
/// panels at their centres, and during the run holds the pointer and drags up or down to the column count whose wall
/// passes the obstacles ahead of the crowd. It decides at the end of each frame what the next frame's input is.
/// </summary>
public sealed class AutoPlayer : IFrameSystem
{
    // Drag a little past a column step so float rounding never leaves a step one sample short.
    private const float StepMargin = 0.05f;
    private const float ButtonDelay = 0.3f;
    private const float UnitMargin = 0.05f;

    private readonly ScriptedInputSource _input;
    private readonly List<TrackVolume> _volumes = new();
    private readonly List<float> _row = new();
    private readonly List<Vector2> _places = new();
    private readonly List<Vector3> _world = new();
    private readonly bool[] _protected = new bool[256];
    private readonly List<ScreenButton> _buttons = new();

    private PlayerUnitsController? _player;
    private LevelsLoader? _loader;
    private LevelInfo? _volumesLevel;
    private State? _state;
    private float _stateTime;
    private float _cooldown;
    private bool _buttonHeld;
    private bool _dragHeld;
    private float _pointerY;

    private AutoPlayer(ScriptedInputSource input) => _input = input;

    /// <summary>Adds an autoplay player to <paramref name="world"/>, driving <paramref name="input"/> (which the world's input state must sample).</summary>
    public static AutoPlayer Install(World world, ScriptedInputSource input)
    {
        var player = new AutoPlayer(input);
        world.AddSystem(player, FrameStage.EndOfFrame);
        world.SetService(player);
        return player;
    }

    /// <summary>False makes a player who presses the buttons but never drags (the crowd keeps its starting shape).</summary>
    public bool Reshapes { get; set; } = true;

    /// <summary>Seconds of look-ahead along the track, at the crowd's speed.</summary>
    public float LookAheadSeconds { get; set; } = 1.2f;

    /// <summary>Levels won (the complete state was entered).</summary>
    public int Wins { get; private set; }

    /// <summary>Levels lost (the game-over state was entered).</summary>
    public int Losses { get; private set; }

    /// <summary>Screen buttons pressed and released.</summary>
    public int ButtonPresses { get; private set; }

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
        _cooldown -= dt;
        RefreshVolumes(world);

        if (_buttonHeld)
        {
            // Second half of a tap: the release over the same button is the click.
            _input.Release();
            _buttonHeld = false;
            ButtonPresses++;
            _cooldown = ButtonDelay;
            return;
        }
        switch (top)
        {
            case State.Game:
                PlayRun(world);
                break;
            // A finger still down from the run lifts first; a tap comes on a later frame, so the release is seen.
            case State.Menu when !ReleaseDrag():
                TryPress<MenuPanel>(world);
                break;
            case State.Complete when !ReleaseDrag():
                TryPress<CompletePanel>(world);
                break;
            case State.GameOver when !ReleaseDrag():
                TryPress<GameOverPanel>(world);
                break;
            default:
                _ = ReleaseDrag();
                break;
        }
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

    // ---- buttons ----

    private void TryPress<TPanel>(World world) where TPanel : APanel
    {
        if (_cooldown > 0f || _stateTime < ButtonDelay)
        {
            return;
        }
        var panel = world.FindObjectOfType<TPanel>(includeInactive: true);
        if (panel is null || !panel.GameObject.ActiveInHierarchy)
        {
            return;
        }
        var button = ChooseButton(world, panel.GameObject);
        if (button is null)
        {
            return;
        }
        var centre = button.GetComponent<RectTransform>()!.GetScreenRect().Center;
        _input.Press(centre.X, centre.Y);
        _buttonHeld = true;
    }

    /// <summary>
    /// The button a player would press on a panel: one that is visible and hit at its centre, preferring one that
    /// moves the game on (its calls reach the state manager), then the largest.
    /// </summary>
    private ScreenButton? ChooseButton(World world, GameObject panel)
    {
        _buttons.Clear();
        panel.GetComponentsInChildren(false, _buttons);
        var events = world.GetService<EventSystem>();
        ScreenButton? best = null;
        var bestScore = float.NegativeInfinity;
        for (var i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (!b.IsActiveAndEnabled || !b.interactable || b.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }
            var r = rect.GetScreenRect();
            if (events is not null && events.Raycast(r.Center)?.GetComponentInParent<ScreenButton>() != b)
            {
                continue;
            }
            var score = r.Width * r.Height + (MovesTheGameOn(b) ? 1e12f : 0f);
            if (score > bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        _buttons.Clear();
        return best;
    }

    private static bool MovesTheGameOn(ScreenButton button)
    {
        foreach (var call in button.onClick)
        {
            if (call.target is GameStatesManager || (call.target is GameObject go && go.GetComponent<GameStatesManager>() is not null))
            {
                return true;
            }
        }
        return false;
    }

    // ---- the run ----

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
        TargetColumns = Plan(player, t);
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

    private void RefreshVolumes(World world)
    {
        _loader ??= world.FindObjectOfType<LevelsLoader>();
        var level = _loader.IsAlive() ? _loader!.CurrentLevel : null;
        if (ReferenceEquals(level, _volumesLevel) && level.IsAlive())
        {
            for (var i = 0; i < _volumes.Count; i++)
            {
                _volumes[i].Observe();
            }
            return;
        }
        _volumesLevel = level;
        _volumes.Clear();
        if (!level.IsAlive())
        {
            return;
        }
        var group = 0;
        foreach (var obstacle in level!.GetComponentsInChildren<Obstacle>(true))
        {
            foreach (var collider in obstacle.GetComponentsInChildren<Collider>(true))
            {
                if (collider.IsTrigger)
                {
                    // A trigger counts for the obstacle whose body it rides on, as the contact rules find it.
                    if (collider.AttachedRigidbody?.GetComponent<Obstacle>() != obstacle)
                    {
                        continue;
                    }
                    _volumes.Add(new TrackVolume(collider, obstacle.TriggerKill ? VolumeKind.KillTrigger : VolumeKind.ZoneTrigger, group, obstacle));
                }
                else if (!obstacle.TriggerKill && collider.GetComponentInParent<Obstacle>() == obstacle)
                {
                    _volumes.Add(new TrackVolume(collider, VolumeKind.Solid, group, obstacle));
                }
            }
            group = Math.Min(group + 1, _protected.Length - 1);
        }
        foreach (var pick in level.GetComponentsInChildren<PickUnit>(true))
        {
            foreach (var collider in pick.GetComponents<Collider>())
            {
                if (collider.IsTrigger)
                {
                    _volumes.Add(new TrackVolume(collider, VolumeKind.Pick, group, pick));
                }
            }
        }
    }

    /// <summary>
    /// The column count to run with: for the current shape and every reachable count, the units' places are tested
    /// against the track volumes ahead; fewest losses at the nearest obstacle first, then pick-ups, then losses
    /// further on, then the least dragging.
    /// </summary>
    private int Plan(PlayerUnitsController player, UnitsTransformation t)
    {
        var units = player.Units;
        var current = t.ColumnsCount;
        if (units.Count == 0 || _volumes.Count == 0)
        {
            return Math.Max(current, t.ColsBounds.min);
        }
        var container = units[0].Transform.Parent;
        var capsule = units[0].GetComponent<CapsuleCollider>();
        var radius = (capsule?.Radius ?? 0.35f) + UnitMargin;
        var height = capsule?.Height ?? 1.8f;
        var bottom = (capsule?.Center.Y ?? 0.9f) - height * 0.5f;
        var crowdZ = container?.Position.Z ?? player.Position.Z;
        var from = crowdZ - radius;
        var to = crowdZ + MathF.Max(4f, MathF.Abs(player.MoveSpeed) * LookAheadSeconds);

        // The nearest obstacle still ahead decides first.
        var nearest = -1;
        var nearestZ = float.PositiveInfinity;
        for (var i = 0; i < _volumes.Count; i++)
        {
            var v = _volumes[i];
            if (v.Kind != VolumeKind.Pick && v.Max.Z >= from && v.Min.Z <= to && v.Min.Z < nearestZ && v.IsLive)
            {
                nearestZ = v.Min.Z;
                nearest = v.Group;
            }
        }

        var best = current;
        var bestScore = double.PositiveInfinity;
        for (var c = t.ColsBounds.min - 1; c <= t.ColsBounds.max; c++)
        {
            // c below the bounds stands for the shape the crowd has now (also the one-column start).
            var columns = c < t.ColsBounds.min ? current : c;
            if (c >= t.ColsBounds.min && c == current)
            {
                continue;
            }
            Places(units, container, columns, t, useCurrent: columns == current);
            Score(from, to, nearest, radius, height, bottom, out var nearKills, out var farKills, out var picks);
            var score = nearKills * 1e6 - picks * 1e3 + farKills * 10 + Math.Abs(columns - current);
            if (score < bestScore)
            {
                bestScore = score;
                best = columns;
            }
        }
        return best < t.ColsBounds.min ? t.ColsBounds.min : best;
    }

    private void Places(List<Gameplay.Units.UnitController> units, Transform? container, int columns, UnitsTransformation t, bool useCurrent)
    {
        _world.Clear();
        if (useCurrent)
        {
            for (var i = 0; i < units.Count; i++)
            {
                _world.Add(units[i].Transform.Position);
            }
            return;
        }
        FormationPreview.Wall(units.Count, columns, t.maxColumns, t.Distance, _row, _places);
        for (var i = 0; i < _places.Count; i++)
        {
            var local = new Vector3(_places[i].X, _places[i].Y, 0f);
            _world.Add(container is null ? local : container.TransformPoint(local));
        }
    }

    private void Score(float from, float to, int nearest, float radius, float height, float bottom, out int nearKills, out int farKills, out int picks)
    {
        nearKills = 0;
        farKills = 0;
        picks = 0;
        Array.Clear(_protected);
        // A unit inside a zone trigger shields the crowd from that obstacle's solid parts.
        for (var v = 0; v < _volumes.Count; v++)
        {
            var vol = _volumes[v];
            if (vol.Kind != VolumeKind.ZoneTrigger || !InWindow(vol, from, to) || !vol.IsLive)
            {
                continue;
            }
            for (var u = 0; u < _world.Count && !_protected[vol.Group]; u++)
            {
                _protected[vol.Group] = Touches(vol, _world[u], radius, height, bottom);
            }
        }
        for (var v = 0; v < _volumes.Count; v++)
        {
            var vol = _volumes[v];
            if (vol.Kind != VolumeKind.Pick || !InWindow(vol, from, to) || !vol.IsLive)
            {
                continue;
            }
            for (var u = 0; u < _world.Count; u++)
            {
                if (Touches(vol, _world[u], radius, height, bottom))
                {
                    picks++;
                    break;
                }
            }
        }
        for (var u = 0; u < _world.Count; u++)
        {
            var near = false;
            var far = false;
            for (var v = 0; v < _volumes.Count && !near; v++)
            {
                var vol = _volumes[v];
                var kills = vol.Kind == VolumeKind.KillTrigger || (vol.Kind == VolumeKind.Solid && !_protected[vol.Group]);
                if (!kills || !InWindow(vol, from, to) || !Touches(vol, _world[u], radius, height, bottom) || !vol.IsLive)
                {
                    continue;
                }
                if (vol.Group == nearest)
                {
                    near = true;
                }
                else
                {
                    far = true;
                }
            }
            if (near)
            {
                nearKills++;
            }
            else if (far)
            {
                farKills++;
            }
        }
    }

    private static bool InWindow(TrackVolume v, float from, float to) => v.Max.Z >= from && v.Min.Z <= to;

    private static bool Touches(TrackVolume v, Vector3 unit, float radius, float height, float bottom)
    {
        var y0 = unit.Y + bottom;
        return unit.X + radius > v.Min.X && unit.X - radius < v.Max.X && y0 + height > v.Min.Y && y0 < v.Max.Y;
    }
}
