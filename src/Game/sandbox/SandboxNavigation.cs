using System.Numerics;
using Controllers;
using Packages.FSM.Scripts;
using Packages.FSM.Scripts.States;
using Packages.FSM.States;
using Packages.Move.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Input;
using Phalanx.Platform.Physics;
using Phalanx.Platform.Rendering;

namespace Sandbox;

/// <summary>
/// Navigation in the sandbox. A tap on the ground (a press released before it dragged or was held) sends the hero
/// there over the navigation mesh: its logic enters the nav-mesh move state, which walks it round the obstacles
/// and goes back to idle on arrival. A drag during the walk hands the hero back to the joystick. <see cref="toggleKey"/>
/// switches one dummy between a standing agent and a carving obstacle, so the hero's paths go round it.
/// </summary>
public sealed class SandboxNavigation : Behaviour
{
    public UnitController? hero;

    /// <summary>The dummy that <see cref="toggleKey"/> switches between agent and obstacle.</summary>
    public UnitController? dummy;

    public Key toggleKey = Key.N;

    /// <summary>How far from the point tapped the mesh may be.</summary>
    public float sampleDistance = 2f;

    /// <summary>The layer the pointer's ray finds the ground on.</summary>
    public string groundLayer = "Ground";

    /// <summary>Start with the debug view (mesh, paths, the hero's destination) shown; F4 switches it in windowed runs.</summary>
    public bool debugView;

    /// <summary>Walk the hero to <see cref="startDestination"/> as soon as its logic has entered its first state.</summary>
    public bool walkOnStart;

    public Vector3 startDestination;

    private Action<InputResult>? _up;
    private Action<InputResult>? _drag;
    private int _groundMask;
    private Vector3 _dummyHome;
    private Quaternion _dummyHomeRotation;
    private bool _walkPending;

    public UnitController Hero => hero ?? throw new InvalidOperationException($"'{Name}': the sandbox navigation has no hero set.");

    public NavMeshMoveController HeroNavigation => Navigation(Hero);

    public NavMeshMoveController? DummyNavigation => dummy is null ? null : Navigation(dummy);

    /// <summary>True while the dummy stands as a carving obstacle.</summary>
    public bool DummyCarves => DummyNavigation?.Obstacle is { Enabled: true };

    protected override void Start()
    {
        _up = OnUp;
        _drag = OnDrag;
        InputHandler.OnUp += _up;
        InputHandler.OnDrag += _drag;
        _groundMask = LayerMask.GetMask(groundLayer);
        HeroNavigation.Initialize().showDestination = true;
        if (DummyNavigation is { } d)
        {
            d.Initialize();
            _dummyHome = d.Transform.Position;
            _dummyHomeRotation = d.Transform.Rotation;
            d.ActivateAgent();
        }
        if (debugView)
        {
            DebugDraw.For(GameObject.World!).Enabled = true;
        }
        _walkPending = walkOnStart;
    }

    protected override void OnDestroy()
    {
        if (_up is not null)
        {
            InputHandler.OnUp -= _up;
            InputHandler.OnDrag -= _drag;
        }
    }

    protected override void Update()
    {
        if (_walkPending && GoTo(startDestination))
        {
            _walkPending = false;
        }
        if (Input.GetKeyDown(toggleKey))
        {
            ToggleDummy();
        }
    }

    /// <summary>
    /// Sends the hero to the mesh point nearest <paramref name="point"/> through its state machine; false (nothing
    /// changed) when the hero is busy with something other than standing or moving, or no mesh is near.
    /// </summary>
    public bool GoTo(Vector3 point)
    {
        var unit = Hero;
        var state = unit.StateMachine.currentState;
        if (state is not (IdleState or JoystickMoveState or NavMeshMoveState))
        {
            return false;
        }
        var navigation = HeroNavigation;
        var wasEnabled = navigation.Agent!.Enabled;
        navigation.ActivateAgent();
        if (!navigation.TrySetDestination(point, sampleDistance))
        {
            if (!wasEnabled)
            {
                navigation.DeactivateAgent();
            }
            return false;
        }
        if (state is not NavMeshMoveState)
        {
            unit.Move.Activate(false);
            unit.StateMachine.SetTrigger(NavMeshMoveState.EnterTrigger, true);
        }
        return true;
    }

    /// <summary>A standing dummy starts carving the mesh; a carving one stands as an agent again (two frames later).</summary>
    public void ToggleDummy()
    {
        if (DummyNavigation is not { } d)
        {
            return;
        }
        if (d.Agent is { Enabled: true })
        {
            d.DeactivateAgent();
            d.ActivateObstacle();
            return;
        }
        d.DeactivateObstacle();
        d.SetDestinationDelayed(d.Transform.Position, sampleDistance);
    }

    /// <summary>The hero's walk is dropped; the dummy stands at its place again, as an agent.</summary>
    public void ResetAll()
    {
        if (HeroNavigation.Agent is not null)
        {
            HeroNavigation.DeactivateAgent();
        }
        if (DummyNavigation is not { } d)
        {
            return;
        }
        d.DeactivateAgent();
        d.DeactivateObstacle();
        d.Transform.Position = _dummyHome;
        d.Transform.Rotation = _dummyHomeRotation;
        d.ActivateAgent();
    }

    private void OnUp(InputResult input)
    {
        if (input.State == Controllers.InputState.None && PointedGround(input.Position.Current, out var point))
        {
            GoTo(point);
        }
    }

    // A drag during a walk is the joystick's again.
    private void OnDrag(InputResult input)
    {
        if (input.State == Controllers.InputState.Moved && Hero.StateMachine.currentState is NavMeshMoveState)
        {
            Hero.StartMove();
        }
    }

    private bool PointedGround(Vector3 screen, out Vector3 point)
    {
        point = default;
        if (Camera.Main is not { } camera)
        {
            return false;
        }
        var ray = camera.ScreenPointToRay(screen);
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, camera.farClipPlane, _groundMask, QueryTriggerInteraction.Ignore))
        {
            return false;
        }
        point = hit.Point;
        return true;
    }

    private static NavMeshMoveController Navigation(UnitController unit) =>
        unit.GetComponent<NavMeshMoveController>() ?? throw new InvalidOperationException($"'{unit.Name}': a unit the sandbox walks needs a NavMeshMoveController.");
}
