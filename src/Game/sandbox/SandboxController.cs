using Gameplay;
using Others;
using Packages.Cam.Scripts;
using Packages.FSM.Scripts;
using Packages.FSM.Scripts.States;
using Packages.FSM.States;
using Packages.SlowMotion.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Input;
using Phalanx.Platform.Physics;
using Phalanx.Platform.UI;

namespace Sandbox;

/// <summary>
/// Drives the sandbox scene: keys call the hero unit's commands, toggle slow motion and the camera's viewpoint, and
/// the screen names the state the hero is in. A press of the pointer while the hero stands idle starts its joystick
/// movement (a tap then walks it over the navigation mesh instead, see <see cref="SandboxNavigation"/>); an attack
/// knocks down the dummies just in front of it. The hero is kept on the ground's top, out of the static boxes and
/// clear of the standing dummies, and the camera follows it.
/// </summary>
public sealed class SandboxController : Behaviour
{
    public UnitController? hero;
    public UnitController[] dummies = [];
    public SlowMotionController? slowMotion;
    public Transform? cameraRig;
    public ForwardTransition? closeUp;
    public ForwardTransition? overview;

    /// <summary>What the overview looks at.</summary>
    public Transform? overviewTarget;
    public WinEffect? finale;
    public Text? stateLabel;

    /// <summary>The navigation demonstration, put back with everything else on reset.</summary>
    public SandboxNavigation? navigation;

    /// <summary>The ground the hero stays on (its top face, seen from above).</summary>
    public BoxCollider? ground;

    /// <summary>Static boxes the hero cannot walk into; upright and not rotated.</summary>
    public BoxCollider[] boxes = [];

    /// <summary>The hero's radius, in world units.</summary>
    public float heroRadius = 0.35f;

    /// <summary>How near the middles of the hero and a standing dummy may come, in world units.</summary>
    public float dummySpacing = 0.7f;

    /// <summary>Shown while slow motion is on.</summary>
    public Transform? slowMotionSign;

    /// <summary>How quickly the camera catches up with the hero (per second; higher is tighter).</summary>
    public float followSharpness = 5f;

    /// <summary>How far in front of the hero an attack reaches, in world units.</summary>
    public float attackReach = 1.6f;

    /// <summary>Half-angle of the attack's reach, in radians.</summary>
    public float attackAngle = 0.8f;

    private StateMachineState? _shownState;
    private bool _shownMoving;
    private bool _slow;
    private bool _closeUp;
    private Action? _onWin;
    private Action? _onCameraArrived;
    private bool _following = true;
    private System.Numerics.Vector3 _followOffset;

    public UnitController Hero => hero ?? throw new InvalidOperationException($"'{Name}': the sandbox has no hero set.");

    /// <summary>Whether slow motion was asked for last.</summary>
    public bool IsSlow => _slow;

    protected override void Start()
    {
        _onWin = OnHeroWin;
        WinState.OnEnter += _onWin;
        foreach (var dummy in dummies)
        {
            dummy.Painter.Paint();
        }
        Hero.StartMove();
        if (cameraRig is not null)
        {
            _followOffset = cameraRig.Position - Hero.Position;
        }
        _onCameraArrived = OnCameraArrived;
        if (closeUp is not null)
        {
            closeUp.Finished += _onCameraArrived;
        }
        if (overview is not null)
        {
            overview.Finished += _onCameraArrived;
        }
        ShowSlowMotion();
        RefreshLabel();
    }

    protected override void OnDestroy()
    {
        if (_onWin is not null)
        {
            WinState.OnEnter -= _onWin;
        }
        if (_onCameraArrived is not null)
        {
            if (closeUp is not null)
            {
                closeUp.Finished -= _onCameraArrived;
            }
            if (overview is not null)
            {
                overview.Finished -= _onCameraArrived;
            }
        }
    }

    protected override void Update()
    {
        var unit = Hero;
        if (Input.GetMouseButtonDown(0) && unit.StateMachine.currentState is IdleState)
        {
            unit.StartMove();
        }
        if (Input.GetKeyDown(Key.Alpha1))
        {
            Attack();
        }
        if (Input.GetKeyDown(Key.Alpha2))
        {
            Kill();
        }
        if (Input.GetKeyDown(Key.Alpha3))
        {
            unit.Win();
        }
        if (Input.GetKeyDown(Key.Alpha4))
        {
            unit.Lose();
        }
        if (Input.GetKeyDown(Key.R))
        {
            ResetAll();
        }
        if (Input.GetKeyDown(Key.Alpha5))
        {
            ToggleSlowMotion();
        }
        if (Input.GetKeyDown(Key.Alpha6))
        {
            ToggleCamera();
        }
    }

    protected override void LateUpdate()
    {
        KeepHeroInBounds();
        FollowHero();
        RefreshLabel();
    }

    /// <summary>
    /// Puts the living hero back on the ground's top, out of every box (grown by its radius) and clear of the standing
    /// dummies. A walk over the navigation mesh keeps clear of the boxes and the edge itself and is left to its agent
    /// until it ends.
    /// </summary>
    public void KeepHeroInBounds()
    {
        var unit = Hero;
        if (unit.StateMachine.currentState is DeathState or NavMeshMoveState)
        {
            return;
        }
        var p = unit.Position;
        var start = p;
        foreach (var dummy in dummies)
        {
            if (dummy.StateMachine.currentState is DeathState)
            {
                continue;
            }
            var away = new System.Numerics.Vector2(p.X - dummy.Position.X, p.Z - dummy.Position.Z);
            var length = away.Length();
            if (length < dummySpacing)
            {
                away = length > 1e-4f ? away / length : new System.Numerics.Vector2(-unit.Transform.Forward.X, -unit.Transform.Forward.Z);
                if (away.LengthSquared() < 1e-8f)
                {
                    away = -System.Numerics.Vector2.UnitY;
                }
                away = System.Numerics.Vector2.Normalize(away);
                p.X = dummy.Position.X + away.X * dummySpacing;
                p.Z = dummy.Position.Z + away.Y * dummySpacing;
            }
        }
        foreach (var box in boxes)
        {
            var (min, max) = TopView(box, heroRadius);
            if (p.X <= min.X || p.X >= max.X || p.Z <= min.Y || p.Z >= max.Y)
            {
                continue;
            }
            // Out through the nearest side.
            var west = p.X - min.X;
            var east = max.X - p.X;
            var south = p.Z - min.Y;
            var north = max.Y - p.Z;
            var least = MathF.Min(MathF.Min(west, east), MathF.Min(south, north));
            if (least == west)
            {
                p.X = min.X;
            }
            else if (least == east)
            {
                p.X = max.X;
            }
            else if (least == south)
            {
                p.Z = min.Y;
            }
            else
            {
                p.Z = max.Y;
            }
        }
        if (ground is not null)
        {
            var (min, max) = TopView(ground, -heroRadius);
            p.X = Math.Clamp(p.X, min.X, MathF.Max(min.X, max.X));
            p.Z = Math.Clamp(p.Z, min.Y, MathF.Max(min.Y, max.Y));
        }
        if (p != start)
        {
            unit.Transform.Position = p;
            // The joystick's movement goes on from here, not from where it had got to.
            if (unit.Move.CurrentInfo is { } current)
            {
                current.Position = p;
            }
        }
    }

    // A box collider's rectangle seen from above, grown by grow on every side.
    private static (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) TopView(BoxCollider box, float grow)
    {
        var centre = box.Transform.TransformPoint(box.center);
        var scale = box.Transform.LossyScale;
        var half = new System.Numerics.Vector2(MathF.Abs(box.size.X * scale.X), MathF.Abs(box.size.Z * scale.Z)) / 2f
            + new System.Numerics.Vector2(grow);
        var middle = new System.Numerics.Vector2(centre.X, centre.Z);
        return (middle - half, middle + half);
    }

    // The rig keeps its offset from the hero once a flight has ended; during a flight the tween moves it.
    private void FollowHero()
    {
        if (cameraRig is null || !_following)
        {
            return;
        }
        var wanted = Hero.Position + _followOffset;
        var blend = 1f - MathF.Exp(-followSharpness * Time.UnscaledDeltaTime);
        cameraRig.Position = System.Numerics.Vector3.Lerp(cameraRig.Position, wanted, blend);
    }

    private void OnCameraArrived()
    {
        if (cameraRig is null)
        {
            return;
        }
        _followOffset = cameraRig.Position - Hero.Position;
        _following = true;
    }

    private void ShowSlowMotion() => slowMotionSign?.GameObject.SetActive(_slow);

    /// <summary>The hero strikes; dummies within reach in front of it fall.</summary>
    public void Attack()
    {
        var unit = Hero;
        unit.Attack();
        foreach (var dummy in dummies)
        {
            if (dummy.IsAlive() && System.Numerics.Vector3.Distance(dummy.Position, unit.Position) <= attackReach
                && Navigation.InView(unit.Transform, dummy.Transform, attackAngle))
            {
                dummy.Die();
            }
        }
    }

    /// <summary>The hero dies into its ragdoll; the body is no longer moved.</summary>
    public void Kill()
    {
        Hero.Die();
        Hero.Move.Activate(false);
    }

    /// <summary>Every unit back to a living idle at its place, the hero at the origin; normal speed.</summary>
    public void ResetAll()
    {
        var unit = Hero;
        unit.Reset();
        unit.Move.Reset();
        unit.Move.Initialize();
        foreach (var dummy in dummies)
        {
            dummy.Reset();
            dummy.Painter.Paint();
        }
        navigation?.ResetAll();
        slowMotion?.Reset();
        _slow = false;
        ShowSlowMotion();
        finale?.Deactivate();
    }

    public void ToggleSlowMotion()
    {
        if (slowMotion is null)
        {
            return;
        }
        _slow = !_slow;
        if (_slow)
        {
            slowMotion.Activate();
        }
        else
        {
            slowMotion.Deactivate();
        }
        ShowSlowMotion();
    }

    /// <summary>Flies the camera to a view behind the hero, or back to the overview.</summary>
    public void ToggleCamera()
    {
        if (cameraRig is null)
        {
            return;
        }
        _closeUp = !_closeUp;
        _following = false;
        if (_closeUp)
        {
            closeUp?.MoveSmooth(cameraRig, Hero.Transform);
        }
        else if (overviewTarget is not null)
        {
            var here = Hero.Position;
            overviewTarget.Position = new System.Numerics.Vector3(here.X, 0f, here.Z);
            overview?.MoveSmooth(cameraRig, overviewTarget);
        }
    }

    private void OnHeroWin() => finale?.Activate();

    // Builds the caption only when what it shows changes, so a steady frame allocates nothing.
    private void RefreshLabel()
    {
        var unit = Hero;
        var state = unit.StateMachine.currentState;
        var moving = unit.Move.IsMoving;
        if (stateLabel is null || (state == _shownState && moving == _shownMoving && stateLabel.text.Length > 0))
        {
            return;
        }
        _shownState = state;
        _shownMoving = moving;
        stateLabel.SetText($"{unit.StateMachine.StateName}{(moving ? " · running" : string.Empty)}");
    }
}
