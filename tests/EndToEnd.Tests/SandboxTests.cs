/*
 * Drives the sandbox scene through simulated pointer and key input and checks the hero's state
 * machine, animation, position and camera. The constructor builds a world for each test case,
 * loads the scene into it and steps one frame; input then takes effect only when a test steps the
 * world further. Small helpers wrap the recurring gestures: a tap sends the hero walking over the
 * navigation mesh, a drag steers it by joystick, and a key press runs a command. Distances to the
 * static boxes are computed here from their ground ranges, independently of the navigation and
 * collision code under test.
 */
using System.Numerics;
using Packages.FSM.Scripts;
using Packages.FSM.Scripts.States;
using Packages.FSM.States;
using Packages.Move.Scripts;
using Packages.Ragdoll.Scripts;
using Phalanx.Game.Boot;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Input;
using Phalanx.Platform.Navigation;
using Phalanx.Platform.Rendering;
using Phalanx.Testing;
using Sandbox;

namespace Phalanx.EndToEnd.Tests;

/// <summary>The sandbox scene as the executable loads it, headless, with a scripted pointer and keyboard.</summary>
public sealed class SandboxTests : IDisposable
{
    /// <summary>
    /// Holds the data directory handed to the game. It has to outlive the world, hence the order in
    /// Dispose.
    /// </summary>
    private readonly TempFolder _data = new("sandbox");
    /// <summary>
    /// Steps at a sixtieth of a second, so frame counts in the tests translate directly: 30 steps
    /// are half a second, 120 are two seconds.
    /// </summary>
    private readonly TestWorld _test = new(1, 1f / 60f, physicsSettings: false);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees a hero moved
    /// or a dummy felled by another.
    /// </summary>
    public SandboxTests()
    {
        GameLauncher.Load(_test.World, new GameOptions { AssetsDir = TestWorld.AssetsRoot, DataDir = _data.Path, ScenePath = "scenes/sandbox.scene.json" });
        Sandbox = _test.World.FindObjectOfType<SandboxController>()!;
        // One frame passes before a test body begins, so the tests find the scene already running,
        // with the hero in its joystick state.
        _test.Step();
    }

    private SandboxController Sandbox { get; }

    private UnitController Hero => Sandbox.Hero;

    private ScriptedInputSource Input => _test.Input;

    private static bool IsRagdoll(UnitController unit) => unit.Ragdoll!.IsActive;

    /// <summary>
    /// A blend between two animations counts as playing neither, so a true result means the
    /// character has fully settled in the named state on layer 0.
    /// </summary>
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
        // The dummy standing just north of the hero would stop it; felled, it no longer does.
        Sandbox.dummies[0].Die();
        _test.Step();
        Assert.IsType<DeathState>(Sandbox.dummies[0].StateMachine.currentState);
        var screen = _test.Screen;
        var centre = new Vector2(screen.Width / 2f, screen.Height / 2f);
        Input.Press(centre.X, centre.Y);
        _test.Step();
        // A second of dragging: the pointer travels a fifth of the screen height in the wanted direction.
        var frames = _test.Host.Frames(1f);
        for (var i = 1; i <= frames; i++)
        {
            // The pointer moves out evenly instead of jumping. On a screen 1000 high with 60
            // frames it is 100 from the centre at frame 30 and 200 at frame 60.
            var travel = 0.2f * screen.Height * i / frames;
            Input.MoveTo(centre.X + x * travel, centre.Y + y * travel);
            _test.Step();
        }
        Assert.True(Hero.Move.IsMoving);
        Assert.Equal("Move", Hero.StateMachine.StateName);
        Assert.True(CharacterPlays("Running"), "the hero runs");
        // The position doubles as the distance travelled, which works because the hero starts at
        // the origin. Screen y corresponds to world z, so a drag upwards should raise z.
        var moved = Hero.Position;
        var wanted = new Vector3(x, 0f, y);
        Assert.True(Vector3.Dot(moved, wanted) > 1.5f, $"the hero went to {moved}, not towards {wanted}");
        // The vector (y, 0, -x) is at right angles to the wanted direction. For a drag to the
        // right it is (0, 0, -1), so the product measures drift along z.
        Assert.True(MathF.Abs(Vector3.Dot(moved, new Vector3(y, 0f, -x))) < 1f, $"the hero strayed sideways to {moved}");
        Assert.True(Vector3.Dot(Hero.Transform.Forward, wanted) > 0.99f, "the hero faces the joystick");

        Input.Release();
        // Three frames let the release take effect before the position is noted; over the next 30
        // the hero may not move at all, as the comparison is exact.
        _test.Step(3);
        var stopped = Hero.Position;
        _test.Step(30);
        Assert.False(Hero.Move.IsMoving);
        Assert.Equal(stopped, Hero.Position);
        Assert.True(CharacterPlays("Idle"), "the hero stands");
        // Standing still does not leave the joystick state: the "Idle" animation and IdleState are
        // separate things, and only the first applies here.
        Assert.IsType<JoystickMoveState>(Hero.StateMachine.currentState);
    }

    /// <summary>
    /// Follows the hero through death, reset and the return to joystick control, checking that
    /// input while dead changes nothing.
    /// </summary>
    [Fact]
    public void The_kill_key_drops_the_hero_as_a_fading_ragdoll_and_reset_brings_it_back()
    {
        var chest = Hero.Painter.renderer!;
        Input.KeyDown(Key.Alpha2);
        _test.Step();
        Input.KeyUp(Key.Alpha2);
        Assert.IsType<DeathState>(Hero.StateMachine.currentState);
        Assert.True(IsRagdoll(Hero));
        // The dead colour is not expected at once; two seconds give the fade time to finish before
        // the exact comparison.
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
        // A reset leaves the hero in IdleState, unlike the joystick state in which a freshly
        // loaded scene starts it. That is why a further press is needed below to take control
        // again.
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
        // The key is handled here without the Press helper, which would step another frame after
        // the release. AttackState is checked on the very frame that handles the key, and the
        // dummy's fall one frame later.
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
        // The reset also stands up the dummy felled by the attack, so the closing checks can
        // require each dummy to be idle and no ragdoll.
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
        // Noted before any key is pressed, as the reference for the camera's return at the end of
        // the test.
        var overview = rig.Position;
        var sign = Sandbox.slowMotionSign!.GameObject;
        Assert.False(sign.ActiveInHierarchy);
        Press(Key.Alpha5);
        _test.StepSeconds(1f);
        Assert.Equal(0.25f, Time.TimeScale, 3);
        Assert.True(sign.ActiveInHierarchy, "the slow-motion sign shows");
        Press(Key.Alpha5);
        _test.StepSeconds(1f);
        Assert.Equal(1f, Time.TimeScale, 3);
        Assert.False(sign.ActiveInHierarchy);
        // Turns slow motion on a third time, so that the reset which follows has something to end.
        Press(Key.Alpha5);
        Press(Key.R);
        Assert.False(sign.ActiveInHierarchy, "a reset ends slow motion and its sign");

        Press(Key.Alpha6);
        _test.StepSeconds(1.5f);
        // The close-up is checked only loosely, by its distance from the hero, while the way back
        // must end within 0.01 of the starting position.
        Assert.True(Vector3.Distance(rig.Position, Hero.Position) < 8f, $"the close-up camera stands at {rig.Position}");
        Press(Key.Alpha6);
        _test.StepSeconds(1.5f);
        Assert.True(Vector3.Distance(rig.Position, overview) < 0.01f, $"the overview camera is back at {rig.Position}");
    }

    // The sandbox's static boxes seen from above (x and z ranges): BoxNorth, BoxEast, BoxWest.
    private static readonly (float MinX, float MaxX, float MinZ, float MaxZ)[] s_boxes =
        [(-5.5f, -1.5f, 6.25f, 7.75f), (3.75f, 5.25f, -4f, 1f), (-6f, -3f, -5.5f, -2.5f)];

    /// <summary>
    /// Ground distance from a point to the nearest box, or 0 when the point is inside one. For the
    /// origin, BoxEast gives dx 3.75 and dz 0, so 3.75; BoxWest gives 3 and 2.5, about 3.9;
    /// BoxNorth is farther, so the result is 3.75. The box ranges are constants in this class and
    /// must be changed along with the scene.
    /// </summary>
    private static float DistanceToBoxes(Vector3 p)
    {
        var best = float.MaxValue;
        foreach (var (minX, maxX, minZ, maxZ) in s_boxes)
        {
            // Of the two differences at most one is positive, the one on the side where the point
            // lies outside; between the edges both are zero or less and the axis adds nothing.
            var dx = MathF.Max(0f, MathF.Max(minX - p.X, p.X - maxX));
            var dz = MathF.Max(0f, MathF.Max(minZ - p.Z, p.Z - maxZ));
            best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
        }
        return best;
    }

    /// <summary>
    /// Drops the height, so that distances are measured on the ground alone.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private SandboxNavigation Navigation => Sandbox.navigation!;

    private NavMeshAgent HeroAgent => Navigation.HeroNavigation.Agent!;

    /// <summary>A press and a release two frames later at the screen point of <paramref name="ground"/>.</summary>
    private void Tap(Vector3 ground)
    {
        // Projected through the camera as it stands now, so a camera still moving would shift the
        // point that the release hits. The pointer stays put between press and release, which sets
        // this gesture apart from a drag.
        var screen = Camera.Main!.WorldToScreenPoint(ground);
        Input.Press(screen.X, screen.Y);
        _test.Step(2);
        Input.Release();
        // This step handles the release, so a caller can expect the walking state as soon as the
        // method returns.
        _test.Step();
    }

    /// <summary>A drag from the screen centre, a tenth of the screen height a second in direction (x, y), held for <paramref name="seconds"/>.</summary>
    private void Drag(float x, float y, float seconds)
    {
        // Leaves the pointer pressed on return, so that tests can check the hero while it is still
        // being steered. The caller has to release it.
        var screen = _test.Screen;
        var centre = new Vector2(screen.Width / 2f, screen.Height / 2f);
        Input.Press(centre.X, centre.Y);
        _test.Step();
        var frames = _test.Host.Frames(seconds);
        for (var i = 1; i <= frames; i++)
        {
            // The offset grows over the first quarter of the frames and then holds. With 60 frames
            // it is 0.04 of the screen height at frame 6 and reaches the full 0.1 at frame 15.
            var travel = MathF.Min(0.1f, 0.1f * i / frames * 4f) * screen.Height;
            Input.MoveTo(centre.X + x * travel, centre.Y + y * travel);
            _test.Step();
        }
    }

    /// <summary>
    /// Walks the hero to <paramref name="goal"/> with a tap and waits until its logic is idle again and the camera
    /// following it has caught up (a tap finds the ground under the pointer on release, through the camera of then).
    /// </summary>
    private void WalkTo(Vector3 goal)
    {
        Tap(goal);
        // The tap has already put the hero into its walking state, so this wait cannot be
        // satisfied by an idle state from before the walk.
        _test.StepUntil(() => Hero.StateMachine.currentState is IdleState, _test.Host.Frames(10f), $"the hero walked to {goal} and stood");
        _test.StepSeconds(2f);
    }

    [Fact]
    public void A_tap_walks_the_hero_round_two_boxes_through_its_nav_mesh_state_and_back_to_idle_once()
    {
        // From the south of the west box to the north of the north box: the straight line crosses both.
        var start = new Vector3(-4f, 0f, -8f);
        var goal = new Vector3(-3.5f, 0f, 10f);
        WalkTo(start);
        Approx.Near(start, Flat(Hero.Position), 0.2f);
        // Counting starts after the first walk has ended, so only the arrival at the second goal
        // is expected in the tally.
        var reached = 0;
        Navigation.HeroNavigation.DestinationReached += () => reached++;

        Tap(goal);
        Assert.IsType<NavMeshMoveState>(Hero.StateMachine.currentState);
        Assert.Equal("NavMove", Sandbox.stateLabel!.text);
        Assert.True(CharacterPlays("Running") || Hero.Animation.GetComponent<Animator>()!.IsInTransition(0), "the hero runs");
        var agent = HeroAgent;
        // Corners and length are noted before the hero moves on, since the remaining distance
        // shrinks as it walks and the later time limits need the full length.
        var corners = agent.Path.Corners.ToArray();
        var length = agent.RemainingDistance;
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        // A way round two boxes needs at least a start, one turn for each box and an end, which
        // makes four corners.
        Assert.True(corners.Length >= 4, $"path {string.Join(" ", corners)} does not turn round two boxes");
        Assert.True(length > Vector3.Distance(Flat(Hero.Position), goal) + 0.5f, $"a path of {length} m goes straight through");
        Assert.All(corners, c => Assert.True(DistanceToBoxes(c) >= 0.45f, $"corner {c} is inside a grown box"));

        // Its top speed over the path, plus a second for speeding up, braking and the corners.
        var allowed = _test.Host.Frames(length / agent.speed + 1f);
        var closest = float.MaxValue;
        var frames = _test.StepUntil(() =>
        {
            // The condition is evaluated as the frames pass, so it also serves to record the
            // closest approach to a box during the whole walk, not just at its corners.
            closest = MathF.Min(closest, DistanceToBoxes(Hero.Position));
            return reached > 0;
        }, allowed, "the hero reported its destination reached");
        Assert.True(frames * _test.FrameDelta >= length / agent.speed, "arrived faster than its top speed allows");
        // Another second of frames gives a repeated arrival report the chance to show up before
        // the tally is compared with 1.
        _test.Step(60);

        Assert.Equal(1, reached);
        Assert.True(closest >= 0.45f, $"the hero came {closest} m from a box");
        Approx.Near(goal, Flat(Hero.Position), agent.stoppingDistance + 0.05f);
        Assert.IsType<IdleState>(Hero.StateMachine.currentState);
        Assert.Equal("Idle", Sandbox.stateLabel.text);
        // The agent is switched off once the walk is over, and the drag that follows checks that
        // the joystick moves the hero from this spot.
        Assert.False(agent.Enabled);
        Assert.True(CharacterPlays("Idle"), "the hero stands");

        // The joystick still drives it from where the walk ended.
        var before = Hero.Position;
        Drag(1f, 0f, 1f);
        Assert.IsType<JoystickMoveState>(Hero.StateMachine.currentState);
        Assert.True(Hero.Position.X - before.X > 1.5f, $"the drag took the hero from {before} to {Hero.Position}");
        Assert.True(MathF.Abs(Hero.Position.Z - before.Z) < 0.5f, $"the drag took the hero from {before} to {Hero.Position}");
        Input.Release();
        _test.Step();
    }

    [Fact]
    public void A_drag_during_a_walk_hands_the_hero_back_to_the_joystick_where_it_stands()
    {
        Tap(new Vector3(0f, 0f, -10f));
        _test.StepSeconds(1f);
        Assert.IsType<NavMeshMoveState>(Hero.StateMachine.currentState);
        var walked = Hero.Position;
        // A precondition for the checks below: the hero has to be well away from the origin, or
        // carrying on from here would look the same as starting again there.
        Assert.True(walked.Z < -2f, $"the hero walked only to {walked}");

        Drag(-1f, 0f, 1f);
        Assert.IsType<JoystickMoveState>(Hero.StateMachine.currentState);
        Assert.False(HeroAgent.Enabled);
        // It goes on from where the walk left it (facing -z, it curves round to -x), not from the origin where the
        // joystick last had it.
        Assert.True(walked.X - Hero.Position.X > 1.5f, $"the drag took the hero from {walked} to {Hero.Position}");
        // This check tells the two cases apart. The walk got beyond z -2, so a hero put back at z
        // 0 would be more than 2 off, over the 1.2 allowed for its curve.
        Assert.True(MathF.Abs(Hero.Position.Z - walked.Z) < 1.2f, $"the drag took the hero from {walked} to {Hero.Position}");
        Input.Release();
        _test.Step();
    }

    /// <summary>
    /// Switches the dummy between walking agent and obstacle cut out of the navigation mesh, and
    /// checks both ways back, by the same key and by a reset.
    /// </summary>
    [Fact]
    public void The_toggle_key_makes_the_dummy_carve_so_the_hero_walks_round_it_and_reset_stands_it_as_an_agent_again()
    {
        var dummy = Navigation.DummyNavigation!;
        var home = dummy.Transform.Position;
        var navigation = NavMeshSystem.For(_test.World);
        Assert.True(dummy.Agent!.Enabled);
        Assert.False(Navigation.DummyCarves);

        Press(Key.N);
        Assert.True(Navigation.DummyCarves);
        Assert.False(dummy.Agent.Enabled);
        // With a search radius of 0.3 the lookup fails only if the hole reaches at least that far
        // round the dummy. The same call succeeds again once the hole is closed.
        Assert.False(navigation.SamplePosition(home, 0.3f, out _), "no mesh where the dummy stands");

        // Sent right through the dummy, the hero goes round it.
        var goal = home + new Vector3(0f, 0f, 2.5f);
        Tap(goal);
        // A straight path has just two corners, its start and its end, so a third means that the
        // path bends.
        Assert.True(HeroAgent.Path.CornerCount > 2, $"path {string.Join(" ", HeroAgent.Path.Corners.ToArray())}");
        var closest = float.MaxValue;
        _test.StepUntil(() =>
        {
            closest = MathF.Min(closest, Vector3.Distance(Flat(Hero.Position), Flat(home)));
            return Hero.StateMachine.currentState is IdleState;
        }, _test.Host.Frames(5f), "the hero walked round the dummy");
        Assert.True(closest >= 0.9f - 0.05f, $"the hero came {closest} m from the carving dummy");
        Approx.Near(goal, Flat(Hero.Position), 0.2f);

        // N again: an agent two frames later, and the hole is gone.
        Press(Key.N);
        _test.Step(2);
        Assert.True(dummy.Agent.Enabled);
        Assert.False(Navigation.DummyCarves);
        Assert.True(navigation.SamplePosition(home, 0.3f, out _));

        // Carving is turned on again so that the reset starts from the obstacle state, with the
        // hero still at its goal. Both have to be undone.
        Press(Key.N);
        Press(Key.R);
        _test.Step(2);
        Assert.True(dummy.Agent.Enabled);
        Assert.False(Navigation.DummyCarves);
        Assert.Equal(home, dummy.Transform.Position);
        Assert.Equal(Vector3.Zero, Hero.Position);
        Assert.False(HeroAgent.Enabled);
    }

    // Driven towards BoxEast (x 3.75 to 5.25, z -4 to 1) or off the floor's west edge (x -20): stopped at its radius
    // (0.35) from the side, on the ground, and the camera kept with it.
    [Theory]
    [InlineData(1f, 3f, 3.4f)]
    [InlineData(-1f, 7f, -19.65f)]
    public void The_joystick_hero_stops_at_a_box_and_at_the_floor_edge_and_the_camera_follows(float x, float seconds, float stopX)
    {
        var rig = Sandbox.cameraRig!;
        // The camera's offset is measured at the start and must be the same at the end, wherever
        // the hero has been stopped.
        var offset = rig.Position - Hero.Position;
        var screen = _test.Screen;
        var centre = new Vector2(screen.Width / 2f, screen.Height / 2f);
        Input.Press(centre.X, centre.Y);
        _test.Step();
        var frames = _test.Host.Frames(seconds);
        // Holds the smallest distance to a box seen during the push, so a brief dip into a box
        // shows up even if the hero is moved out again.
        var deepest = float.MaxValue;
        for (var i = 1; i <= frames; i++)
        {
            Input.MoveTo(centre.X + x * MathF.Min(1f, 4f * i / frames) * 0.1f * screen.Height, centre.Y);
            _test.Step();
            deepest = MathF.Min(deepest, DistanceToBoxes(Hero.Position));
        }
        // The pointer is still held out, so the hero counts as moving although something blocks
        // its way. The position checks below therefore test the stop itself, not a release.
        Assert.True(Hero.Move.IsMoving, "still pushing on the joystick");
        // The expected values follow from the radius: 3.75 - 0.35 = 3.4 at the box and -20 + 0.35
        // = -19.65 at the floor's edge, compared to two decimals.
        Assert.Equal(stopX, Hero.Position.X, 2);
        Assert.True(MathF.Abs(Hero.Position.Z) < 0.5f, $"the hero slid to {Hero.Position}");
        Assert.Equal(0f, Hero.Position.Y, 3);
        Assert.True(deepest >= 0.35f - 0.01f, $"the hero came {deepest} m into a box's reach");
        Input.Release();
        // Two seconds without input let the camera catch up and would reveal a hero that slides on
        // or is pushed back after the release.
        _test.StepSeconds(2f);
        Assert.Equal(stopX, Hero.Position.X, 2);
        Assert.True(Vector3.Distance(rig.Position, Hero.Position + offset) < 0.05f, $"the camera at {rig.Position} did not follow the hero to {Hero.Position}");
    }

    [Fact]
    public void A_tap_on_a_dummy_ends_the_walk_beside_it_not_inside_it()
    {
        var dummy = Sandbox.dummies[1];
        // Walking here first leaves the hero idle and the camera settled, so the tap that follows
        // is projected through a camera at rest.
        WalkTo(new Vector3(-1f, 0f, 2f));
        Tap(Flat(dummy.Position));
        _test.StepUntil(() => Hero.StateMachine.currentState is IdleState, _test.Host.Frames(10f), "the hero walked to the dummy and stood");
        _test.Step(5);
        var apart = Vector3.Distance(Flat(Hero.Position), Flat(dummy.Position));
        // The two bounds belong together: the hero has to keep the configured spacing from the
        // dummy's middle, yet end near enough to count as having reached it.
        Assert.True(apart >= Sandbox.dummySpacing - 0.01f, $"the hero stands {apart} m from the dummy's middle");
        Assert.True(apart < 1.5f, $"the hero stopped {apart} m short of the dummy");
    }

    /// <summary>
    /// Holds a key for one frame and lets one more pass with it up, so that pressing the same key
    /// again registers as a new press. Asserts after it therefore see the world one frame after the
    /// command ran.
    /// </summary>
    private void Press(Key key)
    {
        Input.KeyDown(key);
        _test.Step();
        Input.KeyUp(key);
        _test.Step();
    }

    /// <summary>
    /// xUnit calls this after each test case. The world goes first, because the game running in it
    /// was given the folder as its data directory.
    /// </summary>
    public void Dispose()
    {
        _test.Dispose();
        _data.Dispose();
    }
}
