using Gameplay;
using Others;
using Packages.Cam.Scripts;
using Packages.FSM.Scripts;
using Packages.FSM.Scripts.States;
using Packages.FSM.States;
using Packages.SlowMotion.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Input;
using Phalanx.Platform.UI;

namespace Sandbox;

/// <summary>
/// Drives the sandbox scene: keys call the hero unit's commands, toggle slow motion and the camera's viewpoint, and
/// the screen names the state the hero is in. A press of the pointer while the hero stands idle starts its joystick
/// movement (a tap then walks it over the navigation mesh instead, see <see cref="SandboxNavigation"/>); an attack
/// knocks down the dummies just in front of it.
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

    /// <summary>How far in front of the hero an attack reaches, in world units.</summary>
    public float attackReach = 1.6f;

    /// <summary>Half-angle of the attack's reach, in radians.</summary>
    public float attackAngle = 0.8f;

    private StateMachineState? _shownState;
    private bool _shownMoving;
    private bool _slow;
    private bool _closeUp;
    private Action? _onWin;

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
        RefreshLabel();
    }

    protected override void OnDestroy()
    {
        if (_onWin is not null)
        {
            WinState.OnEnter -= _onWin;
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

    protected override void LateUpdate() => RefreshLabel();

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
    }

    /// <summary>Flies the camera to a view behind the hero, or back to the overview.</summary>
    public void ToggleCamera()
    {
        if (cameraRig is null)
        {
            return;
        }
        _closeUp = !_closeUp;
        if (_closeUp)
        {
            closeUp?.MoveSmooth(cameraRig, Hero.Transform);
        }
        else if (overviewTarget is not null)
        {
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
