using System.Numerics;
using Packages.FSM.Scripts;
using Packages.FSM.Scripts.States;
using Packages.FSM.States;
using Packages.Ragdoll.Scripts;
using Phalanx.Game.Boot;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Input;
using Phalanx.Platform.Rendering;
using Phalanx.Testing;
using Sandbox;

namespace Phalanx.EndToEnd.Tests;

/// <summary>The sandbox scene as the executable loads it, headless, with a scripted pointer and keyboard.</summary>
public sealed class SandboxTests : IDisposable
{
    private readonly TempFolder _data = new("sandbox");
    private readonly TestWorld _test = new(1, 1f / 60f, physicsSettings: false);

    public SandboxTests()
    {
        GameLauncher.Load(_test.World, new GameOptions { AssetsDir = TestWorld.AssetsRoot, DataDir = _data.Path, ScenePath = "scenes/sandbox.scene.json" });
        Sandbox = _test.World.FindObjectOfType<SandboxController>()!;
        _test.Step();
    }

    private SandboxController Sandbox { get; }

    private UnitController Hero => Sandbox.Hero;

    private ScriptedInputSource Input => _test.Input;

    private static bool IsRagdoll(UnitController unit) => unit.Ragdoll!.IsActive;

    private bool CharacterPlays(string state)
    {
        var animator = Hero.Animation.GetComponent<Animator>()!;
        return !animator.IsInTransition(0) && animator.GetCurrentAnimatorStateInfo(0).IsName(state);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, -1f)]
    public void A_drag_moves_the_hero_the_way_the_joystick_points_and_a_release_stands_it_still(float x, float y)
    {
        Assert.IsType<JoystickMoveState>(Hero.StateMachine.currentState);
        Assert.False(Hero.Move.IsMoving);
        var screen = _test.Screen;
        var centre = new Vector2(screen.Width / 2f, screen.Height / 2f);
        Input.Press(centre.X, centre.Y);
        _test.Step();
        // A second of dragging: the pointer travels a fifth of the screen height in the wanted direction.
        var frames = _test.Host.Frames(1f);
        for (var i = 1; i <= frames; i++)
        {
            var travel = 0.2f * screen.Height * i / frames;
            Input.MoveTo(centre.X + x * travel, centre.Y + y * travel);
            _test.Step();
        }
        Assert.True(Hero.Move.IsMoving);
        Assert.Equal("Move", Hero.StateMachine.StateName);
        Assert.True(CharacterPlays("Running"), "the hero runs");
        var moved = Hero.Position;
        var wanted = new Vector3(x, 0f, y);
        Assert.True(Vector3.Dot(moved, wanted) > 1.5f, $"the hero went to {moved}, not towards {wanted}");
        Assert.True(MathF.Abs(Vector3.Dot(moved, new Vector3(y, 0f, -x))) < 1f, $"the hero strayed sideways to {moved}");
        Assert.True(Vector3.Dot(Hero.Transform.Forward, wanted) > 0.99f, "the hero faces the joystick");

        Input.Release();
        _test.Step(3);
        var stopped = Hero.Position;
        _test.Step(30);
        Assert.False(Hero.Move.IsMoving);
        Assert.Equal(stopped, Hero.Position);
        Assert.True(CharacterPlays("Idle"), "the hero stands");
        Assert.IsType<JoystickMoveState>(Hero.StateMachine.currentState);
    }

    [Fact]
    public void The_kill_key_drops_the_hero_as_a_fading_ragdoll_and_reset_brings_it_back()
    {
        var chest = Hero.Painter.renderer!;
        Input.KeyDown(Key.Alpha2);
        _test.Step();
        Input.KeyUp(Key.Alpha2);
        Assert.IsType<DeathState>(Hero.StateMachine.currentState);
        Assert.True(IsRagdoll(Hero));
        _test.StepSeconds(2f);
        Assert.Equal((Color)Hero.Painter.deadColor, chest.Color);

        // Dead, the hero ignores the joystick.
        Input.Press(100, 100);
        _test.Step(10);
        Input.Release();
        _test.Step();
        Assert.IsType<DeathState>(Hero.StateMachine.currentState);

        Input.KeyDown(Key.R);
        _test.Step();
        Input.KeyUp(Key.R);
        Assert.IsType<IdleState>(Hero.StateMachine.currentState);
        Assert.False(IsRagdoll(Hero));
        Assert.Equal((Color)Hero.Painter.defaultColor, chest.Color);
        Assert.Equal(Vector3.Zero, Hero.Position);

        // The next press takes the hero from idle back to the joystick.
        Input.Press(500, 500);
        _test.Step(2);
        Assert.IsType<JoystickMoveState>(Hero.StateMachine.currentState);
    }

    [Fact]
    public void Keys_call_the_commands_and_an_attack_fells_the_dummy_in_front_only()
    {
        var dummies = Sandbox.dummies;
        Input.KeyDown(Key.Alpha1);
        _test.Step();
        Input.KeyUp(Key.Alpha1);
        Assert.IsType<AttackState>(Hero.StateMachine.currentState);
        _test.Step();
        Assert.IsType<DeathState>(dummies[0].StateMachine.currentState);
        Assert.All(dummies.Skip(1), d => Assert.IsType<IdleState>(d.StateMachine.currentState));
        _test.StepUntil(() => Hero.StateMachine.currentState is JoystickMoveState, 120, "the attack returns to the joystick");

        Press(Key.Alpha3);
        Assert.IsType<WinState>(Hero.StateMachine.currentState);
        Press(Key.R);
        Press(Key.Alpha4);
        Assert.IsType<LoseState>(Hero.StateMachine.currentState);
        Assert.All(dummies, d => Assert.IsType<IdleState>(d.StateMachine.currentState));
        Assert.All(dummies, d => Assert.False(IsRagdoll(d)));
    }

    [Fact]
    public void Slow_motion_and_the_camera_transition_answer_their_keys()
    {
        var rig = Sandbox.cameraRig!;
        var overview = rig.Position;
        Press(Key.Alpha5);
        _test.StepSeconds(1f);
        Assert.Equal(0.25f, Time.TimeScale, 3);
        Press(Key.Alpha5);
        _test.StepSeconds(1f);
        Assert.Equal(1f, Time.TimeScale, 3);

        Press(Key.Alpha6);
        _test.StepSeconds(1.5f);
        Assert.True(Vector3.Distance(rig.Position, Hero.Position) < 8f, $"the close-up camera stands at {rig.Position}");
        Press(Key.Alpha6);
        _test.StepSeconds(1.5f);
        Assert.True(Vector3.Distance(rig.Position, overview) < 0.01f, $"the overview camera is back at {rig.Position}");
    }

    private void Press(Key key)
    {
        Input.KeyDown(key);
        _test.Step();
        Input.KeyUp(key);
        _test.Step();
    }

    public void Dispose()
    {
        _test.Dispose();
        _data.Dispose();
    }
}
