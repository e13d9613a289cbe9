/*
 * Tests the small helpers for vectors, transforms, lists, animators, frame waits, delayed
 * callbacks and saved poses. The vector checks are plain arithmetic, while the rest create a
 * HeadlessHost first, since game objects, frame counts and coroutines depend on it. Time moves
 * only when a test calls Step, so waits can be checked to the exact frame.
 */
using System.Collections;
using System.Numerics;
using Others;
using Packages.FSM.Components;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Hosting;

namespace Phalanx.Game.Tests.Foundation;

public sealed class ExtensionTests
{
    [Fact]
    public void Vertical_rotations_turn_about_y_and_keep_or_drop_the_height()
    {
        // +x turns towards +z and the height 5 is dropped to 0. This is the opposite sense to a
        // Quat.Euler yaw, which turns +z towards +x.
        var turned = new Vector3(1f, 5f, 0f).RotateVector3(90f);
        Assert.Equal(0f, turned.X, 5);
        Assert.Equal(0f, turned.Y);
        Assert.Equal(1f, turned.Z, 5);

        // The receiver is the centre and the argument is the point that moves. From (1, 1) the
        // point (2, 1) is offset by (1, 0); half a turn makes that (-1, 0), giving x = 0 and z =
        // 1, with the point's own height 7 kept.
        var swung = new Vector3(1f, 2f, 1f).RotateVector3Around(new Vector3(2f, 7f, 1f), 180f);
        Assert.Equal(0f, swung.X, 5);
        Assert.Equal(7f, swung.Y);
        Assert.Equal(1f, swung.Z, 5);
    }

    [Fact]
    public void Component_setters_change_one_axis_and_look_at_y_keeps_only_the_yaw()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10f, 0f, 0f);
        var t = new GameObject("t").Transform;
        t.SetParent(parent, false);
        t.LocalPosition = new Vector3(1f, 2f, 3f);
        // SetX works in world space: under a parent at x = 10, world 4 becomes local -6. The next
        // two setters act on local values.
        t.SetX(4f);
        t.SetLocalZ(9f);
        t.SetLocalScaleY(2f);
        Assert.Equal(new Vector3(-6f, 2f, 9f), t.LocalPosition);
        Assert.Equal(new Vector3(1f, 2f, 1f), t.LocalScale);

        // The target is also 5 units up, which would add pitch to a full look-at; here only the 45
        // degree yaw may remain.
        var yaw = Vector3.Zero.LookAtY(new Vector3(5f, 5f, 5f));
        var euler = Quat.ToEuler(yaw);
        Assert.Equal(45f, euler.Y, 3);
        // Compared as an angle, so a pitch reported as 360 still counts as 0.
        Assert.Equal(0f, Mathx.DeltaAngle(0f, euler.X), 3);
        // Subtracts the argument and zeroes the height: 4 - 1 = 3 and 1 - 2 = -1.
        Assert.Equal(new Vector3(3f, 0f, -1f), new Vector3(4f, 8f, 1f).WidthDepthDifference(new Vector3(1f, 2f, 2f)));
    }

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// -1 marks a coroutine that has not resumed, as no real frame count is negative.
        /// </summary>
        public int resumedAtFrame = -1;

        public IEnumerator WaitThree()
        {
            yield return new WaitForFrames(3);
            resumedAtFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void Waiting_three_frames_holds_on_two_polls_releases_on_the_third_and_reset_reuses_it()
    {
        var wait = new WaitForFrames(3);
        // Reading KeepWaiting has a side effect: each read counts as one poll. The four reads run
        // left to right, and a finished wait stays finished until Reset.
        Assert.Equal(new[] { true, true, false, false }, new[] { wait.KeepWaiting, wait.KeepWaiting, wait.KeepWaiting, wait.KeepWaiting });
        wait.Reset();
        Assert.True(wait.KeepWaiting);

        using var host = new HeadlessHost(throwOnCallbackException: true);
        var probe = new GameObject("p").AddComponent<Probe>();
        host.Step();
        probe.StartCoroutine(probe.WaitThree());
        // No step lies between starting the coroutine and this line, so it is the frame in which
        // the wait began.
        var started = Time.FrameCount;
        host.Step(5);
        Assert.Equal(started + 3, probe.resumedAtFrame);
    }

    /// <summary>
    /// Two states and two triggers with no transitions between the states, so nothing here uses up
    /// a trigger before a test reads it.
    /// </summary>
    private static AnimatorController TwoTriggers()
    {
        var idle = new AnimatorState { name = "Idle" };
        var c = new AnimatorController();
        c.layers.Add(new AnimatorLayer { states = { idle, new AnimatorState { name = "Run" } } });
        c.parameters.Add(new AnimatorParameter { name = "Speed", type = AnimatorParameterType.Float });
        c.parameters.Add(new AnimatorParameter { name = "Kick", type = AnimatorParameterType.Trigger });
        c.parameters.Add(new AnimatorParameter { name = "Reset", type = AnimatorParameterType.Trigger });
        return c;
    }

    /// <summary>
    /// Makes the base class's Animator property visible to the test.
    /// </summary>
    private sealed class Front : AnimationController
    {
        public Animator Exposed => Animator;
    }

    [Fact]
    public void Setting_a_trigger_with_reset_clears_the_others_first_and_the_reset_trigger_leaves_them()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var go = new GameObject("unit");
        var animator = go.AddComponent<Animator>();
        animator.controller = TwoTriggers();
        var front = go.AddComponent<Front>();
        // Fills the base class's serialised field by name, as the editor would. Renaming that
        // field makes Find return nothing and breaks the test.
        EditorFields.Find(typeof(AnimationController), "animator")!.SetValue(front, animator);
        int kick = Animator.StringToHash("Kick"), reset = Animator.StringToHash("Reset");

        // With false the other triggers are left set, and Reset then adds its own, so both are set
        // below.
        front.SetTrigger(kick, false);
        front.Reset();
        Assert.True(animator.IsTriggerSet(kick) && animator.IsTriggerSet(reset));

        animator.SetTrigger(kick, resetAll: true);
        Assert.True(animator.IsTriggerSet(kick));
        Assert.False(animator.IsTriggerSet(reset));

        front.SetTrigger(reset, true);
        Assert.False(animator.IsTriggerSet(kick));
        front.SetFloat(Animator.StringToHash("Speed"), 2f);
        Assert.Equal(2f, animator.GetFloat("Speed"));
        Assert.Same(animator, front.Exposed);
    }

    [Fact]
    public void Play_random_cross_fades_into_the_state_at_a_random_point_of_its_cycle()
    {
        // The fixed seed makes the five random starting points the same on each run.
        using var host = new HeadlessHost(seed: 3, throwOnCallbackException: true);
        var go = new GameObject("unit");
        var animator = go.AddComponent<Animator>();
        animator.controller = TwoTriggers();
        var front = go.AddComponent<Front>();
        EditorFields.Find(typeof(AnimationController), "animator")!.SetValue(front, animator);
        var run = Animator.StringToHash("Run");
        var starts = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            // With a fade of 0 the new state is current at once, so its info can be read without
            // stepping the host.
            front.PlayRandom(run, 0, 0f);
            var info = animator.GetCurrentAnimatorStateInfo(0);
            Assert.Equal(run, info.ShortNameHash);
            starts.Add(info.NormalizedTime);
        }
        Assert.All(starts, s => Assert.InRange(s, 0f, 1f));
        Assert.True(starts.Distinct().Count() > 1);
    }

    [Fact]
    public void The_routine_runner_calls_back_after_scaled_seconds_and_stops_on_request()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f, throwOnCallbackException: true);
        var runner = new GameObject("runner").AddComponent<CoroutineRunner>();
        Assert.Same(runner, CoroutineRunner.Instance);
        var fired = 0;
        // Frames last 0.25 s, so this is still waiting after three steps (0.75 s) and has fired
        // after five (1.25 s).
        runner.Wait(1f, () => fired++);
        // Due after two frames; it adds 10 so that a callback that survived Stop would stand out
        // in the count.
        var stopped = runner.Wait(0.5f, () => fired += 10);
        runner.Stop(stopped);
        runner.Stop(null);
        // Comes due during the steps below, where a null callback must be skipped: the host is set
        // to rethrow callback exceptions.
        runner.Wait(0.1f, null);
        host.Step(3);
        Assert.Equal(0, fired);
        host.Step(2);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void The_pose_saver_restores_world_or_local_poses_and_leaves_unsaved_transforms_alone()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(0f, 10f, 0f);
        var a = new GameObject("a").Transform;
        a.SetParent(parent, false);
        var b = new GameObject("b").Transform;
        a.LocalPosition = new Vector3(1f, 0f, 0f);
        b.Position = new Vector3(0f, 0f, 5f);
        var saver = new TransformSaver();
        // One saver holds both kinds of pose; each must be loaded in the space it was saved in.
        // The parent at height 10 makes local and world positions of a differ.
        saver.SaveLocal(a);
        saver.Save(new[] { b });
        var stranger = new GameObject("s").Transform;
        stranger.Position = new Vector3(3f, 3f, 3f);

        a.LocalPosition = Vector3.One;
        b.Position = Vector3.One;
        saver.LoadLocal(a);
        // The stranger was never saved, so loading must skip it and not move it to a default pose.
        saver.Load(new[] { b, stranger });
        // The cast picks the array overload; a null array is ignored.
        saver.Load((Transform[]?)null);
        Assert.Equal(new Vector3(1f, 0f, 0f), a.LocalPosition);
        Assert.Equal(new Vector3(0f, 0f, 5f), b.Position);
        Assert.Equal(new Vector3(3f, 3f, 3f), stranger.Position);

        a.Reset();
        Assert.Equal(Vector3.Zero, a.LocalPosition);
        Assert.Equal(new[] { a }, parent.GetChildren());
        var list = new List<int> { 9 };
        // Replaces the contents: the 9 is gone and the list holds 0 to 2.
        list.FillByIndexes(3);
        Assert.Equal(new[] { 0, 1, 2 }, list);
    }
}
