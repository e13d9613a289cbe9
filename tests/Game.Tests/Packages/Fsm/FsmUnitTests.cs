/*
 * Drives the state-machine unit through its public commands and checks the logic state, the
 * character animation, the event subscriptions and the colour that follow. Most tests create an
 * FsmUnitFixture, send commands with Run, which steps a frame after each, and then read the
 * fixture's State, ContactHandlers or CharacterPlays. Two animators are involved: the logic graph
 * that holds the states, and the character animator that those states trigger on entry. The latter
 * cross-fades over several frames, so it is waited for rather than read at once.
 */
using System.Numerics;
using Packages.FSM;
using Packages.FSM.Scripts;
using Packages.FSM.Scripts.States;
using Packages.FSM.States;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Physics;
using Phalanx.Platform.Rendering;
using Pool;

namespace Phalanx.Game.Tests.Packages.Fsm;

/// <summary>The state-machine unit prefab: its logic graph, its states' entry and exit, death, pooling and contacts.</summary>
public sealed class FsmUnitTests
{
    /// <summary>
    /// Runs space-separated commands in order, with one step after each so that the graph can act
    /// on a trigger before the next is set. The names joined by a plus put two commands into one
    /// frame. An unknown name throws, so a misspelt row cannot pass unnoticed.
    /// </summary>
    private static void Run(FsmUnitFixture f, string commands)
    {
        foreach (var command in commands.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (command)
            {
                case "move": f.Unit.StartMove(); break;
                case "attack": f.Unit.Attack(); break;
                case "die": f.Unit.Die(); break;
                case "win": f.Unit.Win(); break;
                case "lose": f.Unit.Lose(); break;
                case "reset": f.Unit.Reset(); break;
                // Passing true clears the other pending triggers first, so a leftover one cannot
                // compete with this one.
                case "navmove": f.Unit.StateMachine.SetTrigger(NavMeshMoveState.EnterTrigger, true); break;
                case "arrive": f.Unit.StateMachine.SetTrigger(NavMeshMoveState.ArriveTrigger, true); break;
                // Two commands in one frame: only the last one's trigger survives.
                case "move+die": f.Unit.StartMove(); f.Unit.Die(); break;
                case "die+move": f.Unit.Die(); f.Unit.StartMove(); break;
                default: throw new ArgumentException(command);
            }
            f.Test.Step();
        }
    }

    /// <summary>
    /// Win and Death hold against move and navmove, and are left here by die and reset
    /// respectively. In "move+die" and "die+move" the later call replaces the earlier trigger, so
    /// the same two commands end in different states depending on their order.
    /// </summary>
    [Theory]
    [InlineData("", typeof(IdleState), "Idle")]
    [InlineData("move", typeof(JoystickMoveState), "Move")]
    [InlineData("attack", typeof(AttackState), "Attack")]
    [InlineData("move attack", typeof(AttackState), "Attack")]
    [InlineData("win", typeof(WinState), "Win")]
    [InlineData("lose", typeof(LoseState), "Lose")]
    [InlineData("move win move", typeof(WinState), "Win")]
    [InlineData("die", typeof(DeathState), "Death")]
    [InlineData("win die", typeof(DeathState), "Death")]
    [InlineData("die move attack win", typeof(DeathState), "Death")]
    [InlineData("die reset", typeof(IdleState), "Idle")]
    [InlineData("move lose reset", typeof(IdleState), "Idle")]
    [InlineData("move+die", typeof(DeathState), "Death")]
    [InlineData("die+move", typeof(JoystickMoveState), "Move")]
    [InlineData("navmove", typeof(NavMeshMoveState), "NavMove")]
    [InlineData("move navmove", typeof(NavMeshMoveState), "NavMove")]
    [InlineData("navmove arrive", typeof(IdleState), "Idle")]
    [InlineData("navmove move", typeof(JoystickMoveState), "Move")]
    [InlineData("navmove attack", typeof(AttackState), "Attack")]
    [InlineData("navmove die", typeof(DeathState), "Death")]
    [InlineData("die navmove", typeof(DeathState), "Death")]
    [InlineData("win navmove", typeof(WinState), "Win")]
    public void Commands_walk_the_logic_graph(string commands, Type state, string name)
    {
        using var f = new FsmUnitFixture();
        Run(f, commands);
        Assert.IsType(state, f.State);
        Assert.Equal(name, f.Unit.StateMachine.StateName);
    }

    [Fact]
    public void An_attack_returns_to_the_joystick_and_the_plain_reset_leaves_other_triggers_set()
    {
        using var f = new FsmUnitFixture();
        Run(f, "attack");
        // No command is sent here: the attack state ends by itself and leads to moving, not back
        // to idle.
        f.Test.StepUntil(() => f.State is JoystickMoveState, 60, "the attack ends in the move state");

        var logic = f.Unit.StateMachine.LogicAnimator;
        // Passing false keeps what is already set, so both triggers are pending together. No frame
        // is stepped from here to the end, because a step could let the graph consume them.
        f.Unit.StateMachine.SetTrigger(StateMachineHash.Win, false);
        f.Unit.StateMachine.SetTrigger(StateMachineHash.Lose, false);
        Assert.True(logic.IsTriggerSet(StateMachineHash.Win) && logic.IsTriggerSet(StateMachineHash.Lose));
        // The machine's own Reset adds its trigger without clearing Win.
        f.Unit.StateMachine.Reset();
        Assert.True(logic.IsTriggerSet(StateMachineHash.Win) && logic.IsTriggerSet(StateMachineHash.Reset));
        // With true the three pending triggers are dropped and Die alone remains of the four.
        f.Unit.StateMachine.SetTrigger(StateMachineHash.Die, true);
        Assert.False(logic.IsTriggerSet(StateMachineHash.Win) || logic.IsTriggerSet(StateMachineHash.Lose) || logic.IsTriggerSet(StateMachineHash.Reset));
        Assert.True(logic.IsTriggerSet(StateMachineHash.Die));
    }

    /// <summary>
    /// The character animator has its own state names: an attack plays "Kick" and a win plays
    /// "Victory".
    /// </summary>
    [Theory]
    [InlineData("", "Idle")]
    [InlineData("attack", "Kick")]
    [InlineData("win", "Victory")]
    [InlineData("lose", "Lose")]
    [InlineData("win reset", "Idle")]
    public void Entering_a_state_sets_its_trigger_on_the_character_animator(string commands, string characterState)
    {
        using var f = new FsmUnitFixture();
        Run(f, commands);
        f.Test.StepUntil(() => f.CharacterPlays(characterState), 60, $"the character plays {characterState}");
    }

    [Fact]
    public void Entering_and_leaving_states_many_times_keeps_exactly_the_current_states_subscriptions()
    {
        using var f = new FsmUnitFixture();
        // Repeating the round exposes leaks: a handler left behind on exit would make a count one
        // higher in the next round.
        for (var i = 0; i < 4; i++)
        {
            Run(f, "move");
            // The joystick state adds a trigger handler of its own, and its two movement handlers.
            Assert.Equal((1, 2, 1), f.ContactHandlers);
            Assert.Equal(1, FsmUnitFixture.Handlers(f.Unit.Move, "Started"));
            Assert.Equal(1, FsmUnitFixture.Handlers(f.Unit.Move, "Stopped"));
            Run(f, "reset");
            // Idle keeps one handler of each contact kind, so leaving the move state must have
            // removed its extra trigger handler and its movement handlers.
            Assert.Equal((1, 1, 1), f.ContactHandlers);
            Assert.Equal(0, FsmUnitFixture.Handlers(f.Unit.Move, "Started"));
            Run(f, "win reset");
            // The nav-mesh state listens to its controller's two events only while it is current.
            var navigation = f.Unit.GetComponent<global::Packages.Move.Scripts.NavMeshMoveController>()!;
            Run(f, "navmove");
            Assert.Equal(1, FsmUnitFixture.Handlers(navigation, "DestinationReached"));
            Assert.Equal(1, FsmUnitFixture.Handlers(navigation, "PathNotAvailable"));
            Run(f, "arrive");
            Assert.Equal(0, FsmUnitFixture.Handlers(navigation, "DestinationReached"));
            Assert.Equal(0, FsmUnitFixture.Handlers(navigation, "PathNotAvailable"));
        }
        Run(f, "die");
        // Death, entered from idle, also holds just one handler of each contact kind.
        Assert.Equal((1, 1, 1), f.ContactHandlers);
        Assert.Equal(0, FsmUnitFixture.Handlers(f.Unit.Move, "Stopped"));
    }

    /// <summary>
    /// The false case removes the ragdoll from the template before the unit is made, and death must
    /// still fade and be announced.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Death_drops_the_ragdoll_when_there_is_one_fades_to_the_death_colour_and_is_announced(bool ragdoll)
    {
        using var f = new FsmUnitFixture(ragdoll);
        var died = new List<UnitController>();
        // Kept in a variable so that the same delegate can be removed at the end. OnEnter belongs
        // to the type rather than to this unit, so a handler left on it would outlive the test.
        Action<UnitController> onDeath = died.Add;
        DeathState.OnEnter += onDeath;
        var painter = f.Unit.Painter;
        var from = (Color)painter.defaultColor;
        var to = (Color)painter.deadColor;
        Run(f, "die");
        Assert.Equal([f.Unit], died);
        // The pattern is false for a null ragdoll as well as an inactive one, so one line serves
        // both cases.
        Assert.Equal(ragdoll, f.Unit.Ragdoll is { IsActive: true });

        f.Test.StepSeconds(painter.smoothPaintDuration / 2f);
        var halfway = painter.renderer!.Color;
        // Halfway through, red must lie at least 0.02 inside both end values, which rules out a
        // jump straight to either colour. This needs end colours whose red differs by more than
        // 0.04.
        Assert.InRange(halfway.r, MathF.Min(from.r, to.r) + 0.02f, MathF.Max(from.r, to.r) - 0.02f);
        // Together with the first half this makes one and a half durations, well past the end of
        // the fade.
        f.Test.StepSeconds(painter.smoothPaintDuration);
        Assert.Equal(to, painter.renderer.Color);
        DeathState.OnEnter -= onDeath;
    }

    [Fact]
    public void The_fade_applies_the_death_colour_at_once_with_no_duration_and_holds_while_time_stands_still()
    {
        using var f = new FsmUnitFixture();
        var painter = f.Unit.Painter;
        painter.smoothPaintDuration = 0f;
        // The coroutine runs up to its first wait inside StartCoroutine, so the colour is checked
        // before any frame is stepped. The next step lets it finish.
        var routine = painter.StartCoroutine(painter.PaintWaiter());
        Assert.Equal((Color)painter.deadColor, painter.renderer!.Color);
        f.Test.Step();
        Assert.False(routine.IsRunning);

        painter.smoothPaintDuration = 1f;
        painter.Reset();
        f.Test.Step(10);
        var paused = painter.StartCoroutine(painter.PaintWaiter());
        Time.TimeScale = 0f;
        var held = painter.renderer.Color;
        // Frames still run at a time scale of 0 but no game time passes, so the fade neither
        // advances nor ends.
        f.Test.Step(30);
        Assert.True(paused.IsRunning);
        Assert.Equal(held, painter.renderer.Color);
    }

    [Fact]
    public void A_dead_unit_parked_in_the_pool_comes_back_clean_after_reset()
    {
        using var f = new FsmUnitFixture();
        Run(f, "move die");
        // Lets the death play out, so that there is a changed state to clean up after parking.
        f.Test.StepSeconds(2f);
        f.Unit.Push();
        f.Test.Step();
        // The unit serves as its own template. The pool looks up parked objects by name, so it
        // returns this very unit instead of a copy.
        var back = PoolManager.Instance!.PopOrCreate(f.Unit, Vector3.Zero, Quaternion.Identity, null);
        Assert.Same(f.Unit, back);
        // Kept across deactivation: the logic is still where it was.
        Assert.IsType<DeathState>(f.State);
        // Popping does not revive the unit. The caller has to call Reset, and the logic reaches
        // idle in the step that follows.
        back.Reset();
        f.Test.Step();
        Assert.IsType<IdleState>(f.State);
        Assert.False(back.Ragdoll!.IsActive);
        Assert.False(back.Move.IsMoving);
        Assert.Equal((Color)back.Painter.defaultColor, back.Painter.renderer!.Color);
        // Parking and reuse must neither lose nor double the subscriptions.
        Assert.Equal((1, 1, 1), f.ContactHandlers);
        f.Test.StepUntil(() => f.CharacterPlays("Idle"), 20, "the character idles again");
    }

    [Fact]
    public void Trigger_contacts_count_only_while_active_and_leaving_contacts_always_do()
    {
        using var f = new FsmUnitFixture();
        var entered = 0;
        var left = 0;
        var hit = 0;
        f.Unit.TriggerEnter += _ => entered++;
        f.Unit.TriggerExit += _ => left++;
        f.Unit.CollisionEnter += _ => hit++;
        var other = new GameObject("zone").AddComponent<BoxCollider>();
        other.isTrigger = true;

        // IsActive gates trigger entry alone. While it is false, the exit and the collision are
        // still counted, giving (0, 1, 1).
        f.Unit.IsActive = false;
        f.Contact("OnTriggerEnter", other);
        f.Contact("OnTriggerExit", other);
        f.Contact("OnCollisionEnter", new Collision());
        Assert.Equal((0, 1, 1), (entered, left, hit));

        f.Unit.IsActive = true;
        f.Contact("OnTriggerEnter", other);
        f.Contact("OnTriggerExit", other);
        // The second round sends no collision, so hit stays at 1 while the other two each rise by
        // one.
        Assert.Equal((1, 2, 1), (entered, left, hit));
    }

    [Fact]
    public void Loading_another_graph_hands_its_states_this_machine_and_unit()
    {
        using var f = new FsmUnitFixture();
        var graph = new AnimatorController();
        // The parameter has to be called "Reset", since that is the trigger which the unit's Reset
        // sets below.
        graph.parameters.Add(new AnimatorParameter { name = "Reset", type = AnimatorParameterType.Trigger });
        var layer = new AnimatorLayer { name = "Logic" };
        layer.states.Add(new AnimatorState { name = "Stand", behaviours = { new IdleState() } });
        // StateName prefers the behaviour's own name: this state reports "Celebration" rather than
        // "Party", while the unnamed one above reports its animator state's name, "Stand".
        layer.states.Add(new AnimatorState { name = "Party", behaviours = { new WinState { name = "Celebration" } } });
        // Leaving from any state means the Reset trigger leads here from "Stand" without a
        // transition of its own.
        layer.anyStateTransitions.Add(new AnimatorTransition { destination = "Party", conditions = { new AnimatorCondition { parameter = "Reset" } } });
        graph.layers.Add(layer);
        f.Unit.StateMachine.Load(graph);
        f.Test.Step();
        Assert.Equal("Stand", f.Unit.StateMachine.StateName);
        // A count of 2 would mean that the old graph's state was still subscribed after the load.
        Assert.Equal((1, 1, 1), f.ContactHandlers);
        f.Unit.Reset();
        f.Test.Step();
        Assert.Equal("Celebration", f.Unit.StateMachine.StateName);
        Assert.Equal((1, 1, 1), f.ContactHandlers);
    }
}
