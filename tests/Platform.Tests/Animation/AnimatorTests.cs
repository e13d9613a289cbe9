/*
 * Exercises Animator through a headless host: transitions and triggers, exit times, cross-fades,
 * layers, state behaviours, clip events, culling, copying and allocation. Each test builds a small
 * controller, hands it to Rig for an animator with an "arm" bone, then advances time with
 * host.Step and reads back the state hashes or the arm's transform. Calls on the animator are made
 * between steps, and most take effect in the next one. Many expected values are worked out from
 * the host's frame delta times the number of steps, so changing either means recomputing them.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Hosting;
using Phalanx.Testing;
using static Phalanx.Platform.Tests.Animation.AnimatorFixture;

namespace Phalanx.Platform.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Hashes of bare state names, to be compared with ShortNameHash; FullPathHash includes the
    /// layer name as well.
    /// </summary>
    private static readonly int A = Animator.StringToHash("A");
    private static readonly int B = Animator.StringToHash("B");
    private static readonly int C = Animator.StringToHash("C");

    /// <summary>
    /// Builds A to B to C with both transitions on the same trigger, so one "Go" that was not used
    /// up would carry the layer two states on. Padding bools come first and shift the indices: "Go"
    /// lands at padding and "Ready" at padding + 1. With 62 both are among the first 64, with 63
    /// they fall on either side, and with 64 both are beyond.
    /// </summary>
    private static AnimatorController ChainOnGo(int padding = 0)
    {
        var a = State("A");
        var b = State("B");
        a.transitions.Add(OnTrigger("B", "Go"));
        b.transitions.Add(OnTrigger("C", "Go"));
        var layer = new AnimatorLayer { states = { a, b, State("C") } };
        var c = Controller(layer);
        for (var i = 0; i < padding; i++)
        {
            c.parameters.Add(Bool("Pad" + i));
        }
        c.parameters.Add(Trigger("Go"));
        c.parameters.Add(Bool("Ready"));
        return c;
    }

    // Padding puts the trigger and the bool on both sides of the 64 parameters kept as bits in the animator.
    [Theory]
    [InlineData(0)]
    [InlineData(62)]
    [InlineData(63)]
    [InlineData(64)]
    public void A_trigger_is_taken_by_one_transition_and_waits_until_a_transition_can_use_it(int padding)
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var controller = ChainOnGo(padding);
        // A second path out of B needs both the trigger and a bool, so the trigger must wait for it.
        controller.layers[0].states[1].transitions.Clear();
        // Both conditions must hold together for this transition to be taken.
        controller.layers[0].states[1].transitions.Add(new AnimatorTransition
        {
            destination = "C",
            conditions =
            {
                new AnimatorCondition { parameter = "Go", mode = AnimatorConditionMode.If },
                new AnimatorCondition { parameter = "Ready", mode = AnimatorConditionMode.If },
            },
        });
        var (animator, _) = Rig(controller);
        host.Step();
        Assert.Equal(A, animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);

        animator.SetTrigger("Go");
        host.Step(5);
        Assert.Equal(B, animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        // Cleared by the move from A to B, which used it.
        Assert.False(animator.IsTriggerSet(Animator.StringToHash("Go")));

        animator.SetTrigger("Go");
        // "Ready" is still false, so B's transition is tried and fails; a failed try must leave
        // the trigger set.
        host.Step(3);
        Assert.Equal(B, animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Assert.True(animator.IsTriggerSet(Animator.StringToHash("Go")));
        animator.SetBool("Ready", true);
        // "Go" was set three steps ago and is not set again, so reaching C shows that it waited.
        host.Step();
        Assert.Equal(C, animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Assert.False(animator.IsTriggerSet(Animator.StringToHash("Go")));
    }

    [Fact]
    public void A_reset_trigger_fires_nothing_and_any_state_transitions_win_over_the_states_own()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var controller = ChainOnGo();
        // Competes with A's own transition to B for the same trigger.
        controller.layers[0].anyStateTransitions.Add(OnTrigger("C", "Go"));
        var (animator, _) = Rig(controller);
        animator.SetTrigger("Go");
        animator.ResetTrigger("Go");
        host.Step(3);
        Assert.Equal(A, animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);

        animator.SetTrigger("Go");
        host.Step(3);
        // Had A's own transition won, it would have spent the trigger and left the layer in B.
        Assert.Equal(C, animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Assert.False(animator.IsTriggerSet(Animator.StringToHash("Go")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_exit_time_transition_leaves_when_the_state_reaches_that_point_of_its_cycle(bool loop)
    {
        // With a clip of one second, each step moves the state by 0.125 of its cycle.
        using var host = new HeadlessHost(frameDelta: 0.125f, throwOnCallbackException: true);
        var a = State("A", Slide("a", "arm", 0f, 1f), loop);
        a.transitions.Add(new AnimatorTransition { destination = "B", hasExitTime = true, exitTime = 0.75f });
        var (animator, _) = Rig(Controller(new AnimatorLayer { states = { a, State("B") } }));
        animator.Play(A, 0, 0.8f); // already past the exit point: a looping state waits for the next cycle
        host.Step(1);
        // The first step reaches 0.925. A state that does not loop leaves because it is past 0.75,
        // while a looping one has to cross the point and next does so at 1.75.
        Assert.Equal(loop ? A : B, animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        if (loop)
        {
            host.Step(6); // 1.675 of the cycle
            Assert.Equal(A, animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
            // From 1.675 to 1.8, which crosses 1.75.
            host.Step(1);
            Assert.Equal(B, animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        }
    }

    [Fact]
    public void Cross_fades_switch_at_once_for_zero_duration_and_blend_over_the_source_length_otherwise()
    {
        using var host = new HeadlessHost(frameDelta: 0.125f, throwOnCallbackException: true);
        // A holds the arm at 0, so any X read during a blend comes from B's share alone.
        var layer = new AnimatorLayer { states = { State("A", Slide("a", "arm", 0f, 0f)), State("B", Slide("b", "arm", 0f, 8f)) } };
        var (animator, arm) = Rig(Controller(layer));
        host.Step();

        // The arguments after the state are the duration, the layer and the normalized start time.
        // With no duration the switch is visible before any step, as the next lines check.
        animator.CrossFade(B, 0f, 0, 0.5f);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(B, info.ShortNameHash);
        Assert.Equal(0.5f, info.NormalizedTime);
        // The layer was given no name, so its path starts with the default "Base Layer".
        Assert.Equal(Animator.StringToHash("Base Layer.B"), info.FullPathHash);
        Assert.Equal(1f, info.Length);
        Assert.False(animator.IsInTransition(0));
        host.Step();
        Assert.Equal(5f, arm.LocalPosition.X, 4); // 0.5 + one frame of 0.125, on a slide to 8

        // Back to A over half of B's second: after a quarter second the pose is half A (0) and half B.
        animator.CrossFade(A, 0.5f, 0, 0f);
        Assert.True(animator.IsInTransition(0));
        // The source stays the current state until the blend is over.
        Assert.Equal(B, animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        host.Step(2);
        // B has run on during the blend, from 0.625 to 0.875 of its slide, so it gives 7, and half
        // of that is 3.5.
        Assert.Equal(0.5f * 8f * 0.875f, arm.LocalPosition.X, 4);
        // Completes the half second of blending, after which A becomes the current state.
        host.Step(2);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(A, animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Assert.Equal(0f, arm.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(1f, 2f)]
    public void A_higher_layer_overrides_the_bone_by_its_weight(float weight, float expectedX)
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var baseLayer = new AnimatorLayer { name = "Base", states = { State("A", Slide("a", "arm", 0f, 0f)) } };
        // Both clips hold a constant value, so the result depends on the weight and not on the
        // time.
        var upper = new AnimatorLayer { name = "Upper", defaultWeight = 0f, states = { State("B", Slide("b", "arm", 2f, 2f)) } };
        var (animator, arm) = Rig(Controller(baseLayer, upper));
        animator.SetLayerWeight(1, weight);
        animator.SetLayerWeight(0, 0.3f); // layer 0 keeps weight 1
        host.Step();
        // The base gives 0 and the upper layer 2, so X is 2 times the weight: 0.25 gives 0.5.
        Assert.Equal(expectedX, arm.LocalPosition.X, 5);
        Assert.Equal(1f, animator.GetLayerWeight(0));
    }

    /// <summary>
    /// Writes its state's entries and exits to a shared list, so the order across several states
    /// can be checked.
    /// </summary>
    [Serializable]
    private sealed class Journal : AnimatorStateBehaviour
    {
        /// <summary>
        /// Set on the controller's journals and expected to reach each animator's copies, since the
        /// log lines are made from it.
        /// </summary>
        public string label = "";
        /// <summary>
        /// Stays null on the controller's own journals and is assigned to one animator's copies, so
        /// calls on the others leave no lines.
        /// </summary>
        public List<string>? _log;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => _log?.Add("enter " + label);

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => _log?.Add("exit " + label);
    }

    [Fact]
    public void State_behaviours_are_entered_and_exited_once_per_state_change_on_per_animator_copies()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f, throwOnCallbackException: true);
        var controller = ChainOnGo();
        var states = controller.layers[0].states;
        // Gives the move from A to B a blend of several frames, in which both states are active.
        states[0].transitions[0].duration = 0.3f;
        foreach (var s in states)
        {
            s.behaviours.Add(new Journal { label = s.name });
        }
        var (animator, _) = Rig(controller);
        var (other, _) = Rig(controller);
        var log = new List<string>();
        // The copies can be fetched before the first step, which lets the log be attached in time
        // to catch "enter A".
        var journals = animator.GetBehaviours<Journal>();
        Assert.Equal(3, journals.Length);
        // Neither the second animator nor the controller shares the instance, so fields set on one
        // unit's behaviours do not leak to another.
        Assert.DoesNotContain(journals[0], other.GetBehaviours<Journal>());
        Assert.DoesNotContain(journals[0], states.SelectMany(s => s.behaviours));
        foreach (var j in journals)
        {
            j._log = log;
        }

        host.Step(2);
        animator.SetTrigger("Go");
        // One second, well over the blend, so that A has been exited before Play is called.
        host.Step(10);
        animator.Play(C);
        animator.Play(C); // already playing: no change
        host.Step(2);
        // In a blend the target is entered at the start and the source exited at the end, hence
        // "enter B" before "exit A". Play has no blend, so B is exited before C is entered.
        Assert.Equal(new[] { "enter A", "enter B", "exit A", "exit B", "enter C" }, log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Disabling_keeps_or_resets_the_state_as_asked(bool keep)
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var controller = ChainOnGo();
        var (animator, _) = Rig(controller, keep);
        // Moves the parameter, the state and the time away from their defaults, so that a reset
        // can be seen in each.
        animator.SetBool("Ready", true);
        animator.Play(B, 0, 0.5f);
        host.Step();
        animator.Enabled = false;
        // A step passes while disabled, so the animator is not merely switched off and on between
        // two frames.
        host.Step();
        animator.Enabled = true;
        host.Step();
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(keep ? B : A, info.ShortNameHash);
        Assert.Equal(keep, animator.GetBool("Ready"));
        // A kept clock has run on past the 0.5 given to Play; a reset one has not.
        Assert.Equal(keep, info.NormalizedTime > 0.5f);
    }

    [Fact]
    public void Replacing_the_controller_starts_the_new_graph_from_its_default_state()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var (animator, arm) = Rig(ChainOnGo());
        host.Step();
        var clip = Slide("x", "arm", 3f, 3f);
        // The default state is listed second, so starting in it shows that the name is followed
        // and not the list order.
        var replacement = Controller(new AnimatorLayer { defaultState = "Second", states = { State("First"), State("Second", clip) } });
        animator.RuntimeAnimatorController = replacement;
        host.Step();
        Assert.Equal(Animator.StringToHash("Second"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        // The clips reported come from the new graph alone.
        Assert.Equal(new[] { clip }, animator.AnimationClips);
        Assert.Equal(3f, arm.LocalPosition.X);
    }

    /// <summary>
    /// Target for clip events. Hit and Step have shapes an event can call; the other instance
    /// methods add to steps, so a wrong call shows in the count.
    /// </summary>
    private sealed class HitCounter : Behaviour
    {
        public readonly List<float> hits = new();
        public int steps;

        /// <summary>
        /// Takes the event's floatParameter.
        /// </summary>
        public void Hit(float strength) => hits.Add(strength);

        public void Step() => steps++;

        // Names an event may not call: private, returning a value, taking another argument, static.
        [SuppressMessage("CodeQuality", "IDE0051", Justification = "named by a clip event the animator must refuse")]
        private void Secret() => steps += 100;

        /// <summary>
        /// Public but returns a value, which is enough to be refused.
        /// </summary>
        public int Count() => steps += 100;

        public void Move(Vector3 by) => steps += (int)by.X;

        /// <summary>
        /// Has no effect to count, so its refusal is seen in the load message alone.
        /// </summary>
        public static void Global()
        {
        }
    }

    /// <summary>Each row: the event's function name, then a fragment of the refusal at load (null: it binds).</summary>
    [Theory]
    [InlineData("Hit", null)]
    [InlineData("Missing", null)]
    [InlineData("Dispatch", "'Dispatch' is a non-public method of Animator")]
    [InlineData("ToString", "'ToString' is a method returning String")]
    [InlineData("Play", "'Play' is an engine method of Animator")]
    [InlineData("StartCoroutine", "a method returning Coroutine")]
    [InlineData("Secret", "'Secret' is a non-public method of HitCounter")]
    [InlineData("Count", "'Count' is a method returning Int32 of HitCounter")]
    [InlineData("Move", "taking other arguments")]
    [InlineData("Global", "'Global' is a static method of HitCounter")]
    [InlineData("", "has no function name")]
    public void Clip_events_bind_public_void_methods_of_the_object_s_own_behaviours_only(string name, string? refusal)
    {
        using var host = new HeadlessHost(frameDelta: 0.1f, throwOnCallbackException: true);
        var clip = Slide("walk", "arm", 0f, 1f);
        // Without looping being a factor, the event lies inside the single second played: ten
        // steps of 0.1 s pass 0.45 once.
        clip.events.Add(new AnimationEvent { time = 0.45f, functionName = name, floatParameter = 1f });
        var (animator, _) = Rig(Controller(new AnimatorLayer { states = { State("Walk", clip, loop: true) } }));
        // Added before the check below, which looks for the named method among the object's
        // components.
        var counter = animator.GameObject.AddComponent<HitCounter>();

        var problem = ((Phalanx.Platform.Assets.ICheckedOnLoad)animator).CheckLoaded();
        using var log = Log.Capture();
        host.Step(10);

        if (refusal is null)
        {
            // "Missing" comes through here too: a name that no component has is no load problem,
            // and playing it calls nothing.
            Assert.Null(problem);
        }
        else
        {
            Assert.Contains($"animation event '{name}' at 0.45 s of walk: ", problem);
            Assert.Contains(refusal, problem);
            // The empty name has a message of its own; the others end by stating the rule for what
            // an event may call.
            Assert.True(name.Length == 0 || problem!.EndsWith("an event calls only a public method that returns nothing, on one of the object's own behaviours", StringComparison.Ordinal), problem);
        }
        // Whatever a refused name would reach is never called, and playing on never throws.
        Assert.Equal(name == "Hit" ? 1 : 0, counter.hits.Count);
        Assert.Equal(0, counter.steps);
    }

    [Fact]
    public void Clip_events_call_the_named_methods_once_per_pass_of_a_looping_state()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f, throwOnCallbackException: true);
        var clip = Slide("walk", "arm", 0f, 1f);
        clip.events.Add(new AnimationEvent { time = 0.45f, functionName = "Hit", floatParameter = 2.5f });
        // An event at time zero belongs to the start of each pass, the first included.
        clip.events.Add(new AnimationEvent { time = 0f, functionName = "Step" });
        var (animator, _) = Rig(Controller(new AnimatorLayer { states = { State("Walk", clip, loop: true) } }));
        var counter = animator.GameObject.AddComponent<HitCounter>();
        host.Step(20); // two seconds: the passes at 0.45 and 1.45, steps at 0 and 1 (2.0 is not reached in float sums)
        Assert.Equal(new[] { 2.5f, 2.5f }, counter.hits);
        Assert.InRange(counter.steps, 2, 3);
    }

    [Fact]
    public void Unseen_animators_keep_their_clock_and_events_and_are_posed_again_once_seen()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f, throwOnCallbackException: true);
        // The slide starts at 1, so an arm still at 0 cannot have been posed by this clip.
        var clip = Slide("walk", "arm", 1f, 2f);
        clip.events.Add(new AnimationEvent { time = 0.45f, functionName = "Hit", floatParameter = 1f });
        var controller = Controller(new AnimatorLayer { states = { State("Walk", clip) } });
        var (culled, culledArm) = Rig(controller);
        var (always, alwaysArm) = Rig(controller);
        // The reference twin, which is posed although the camera looks away from it too.
        always.cullingMode = AnimatorCullingMode.AlwaysAnimate;
        var hits = culled.GameObject.AddComponent<HitCounter>();
        var eye = new GameObject("Main Camera") { Tag = Phalanx.Platform.Rendering.Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0f, 1f, -10f);
        eye.AddComponent<Phalanx.Platform.Rendering.Camera>();
        eye.Transform.LookAt(new Vector3(0f, 1f, -20f)); // looking away from both
        host.Step(5);
        Assert.Equal(0f, culledArm.LocalPosition.X); // never posed
        // Five steps of 0.1 s are half the slide from 1 to 2.
        Assert.Equal(1.5f, alwaysArm.LocalPosition.X, 4);
        Assert.Single(hits.hits); // the event at 0.45 s fired on time all the same
        Assert.Equal(0.5f, culled.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        eye.Transform.LookAt(new Vector3(0f, 1f, 0f));
        host.Step();
        // The pose is right in the first visible frame: it follows the clock, now at 0.6, and does
        // not resume from where the arm was left.
        Assert.Equal(1.6f, culledArm.LocalPosition.X, 4);
    }

    [Fact]
    public void Rotations_are_interpolated_spherically_and_clamped_states_hold_their_last_key()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f, throwOnCallbackException: true);
        var clip = new AnimationClip
        {
            curves =
            {
                new BoneCurve
                {
                    // Keys are Euler angles in degrees, from 0 to 90 about Y over one second.
                    path = "arm",
                    eulerKeys =
                    {
                        new VectorKey { time = 0f, value = new Vector3(0f, 0f, 0f) },
                        new VectorKey { time = 1f, value = new Vector3(0f, 90f, 0f) },
                    },
                },
            },
        };
        var (_, arm) = Rig(Controller(new AnimatorLayer { states = { State("Turn", clip) } }));
        // Half a second is half the turn, so 45 degrees.
        host.Step(2);
        Assert.Equal(45f, arm.LocalEulerAngles.Y, 3);
        // Two seconds in all, twice the clip's length; without looping the last key holds.
        host.Step(6);
        Assert.Equal(90f, arm.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void A_copied_unit_animates_its_own_bones_with_its_own_state()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f, throwOnCallbackException: true);
        // A moves and B stands at 9, so the two arms can be told apart by position.
        var layer = new AnimatorLayer { states = { State("A", Slide("a", "arm", 0f, 4f)), State("B", Slide("b", "arm", 9f, 9f)) } };
        var (original, originalArm) = Rig(Controller(layer));
        // Copied before any step. The arm is then looked up under the copy, because the test is
        // whether the copy drives its own bone.
        var copy = EngineObject.Instantiate(original.GameObject).GetComponent<Animator>()!;
        var copyArm = copy.Transform.Find("arm")!;
        copy.Play(B);
        host.Step(2);
        // Half of the slide to 4; a bone shared with the copy would be pulled towards 9.
        Assert.Equal(2f, originalArm.LocalPosition.X, 4);
        Assert.Equal(9f, copyArm.LocalPosition.X, 4);
        Assert.Equal(A, original.GetCurrentAnimatorStateInfo(0).ShortNameHash);
    }

    [Fact]
    public void A_steady_frame_of_animators_and_tweens_allocates_nothing()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f, throwOnCallbackException: true);
        var controller = ChainOnGo();
        // One controller serves all twenty animators, and its looping state keeps them playing
        // throughout.
        controller.layers[0].states[0].clip = Slide("a", "arm", 0f, 1f);
        controller.layers[0].states[0].loop = true;
        for (var i = 0; i < 20; i++)
        {
            var (animator, arm) = Rig(controller);
            // The delegates are allocated here, ahead of the measurement. The 100 s durations keep
            // the tweens from finishing within a window of 30 frames, or 0.6 s.
            Phalanx.Platform.Tweening.Tween.To(() => arm.LocalScale.X, x => arm.LocalScale = new Vector3(x), 3f, 100f);
            Phalanx.Platform.Tweening.TransformTweens.TweenMove(animator.Transform, new Vector3(0f, 0f, 50f), 100f);
        }
        // Lets first-frame work such as starting components and growing buffers happen before
        // bytes are counted.
        host.Step(30);
        var bytes = Allocations.QuietestWindow(() =>
        {
            host.Step(30);
        });
        Assert.Equal(0, bytes);
    }
}
