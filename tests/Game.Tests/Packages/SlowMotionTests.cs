/*
 * Checks the slow motion controller by stepping a headless host and reading the global time scale
 * and fixed step. Activate runs the enter transition and Deactivate the exit one, both in real
 * time, while Reset restores the normal values at once. With frames of 0.125 s and linear
 * one-second transitions, eight frames make a full transition, so values along the way can be
 * worked out by hand.
 */
using Packages.SlowMotion.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Tweening;

namespace Phalanx.Game.Tests.Packages;

public sealed class SlowMotionTests
{
    private static SlowMotionAnimation Transition(float target, float duration, bool scaleFixedStep)
    {
        var a = new SlowMotionAnimation { targetValue = target, duration = duration, ease = Ease.Linear };
        // The field is set by name through EditorFields, so renaming it breaks these tests when
        // they run, not when they compile.
        EditorFields.Find(typeof(SlowMotionAnimation), "useFixedDeltaTime")!.SetValue(a, scaleFixedStep);
        return a;
    }

    private static SlowMotionController Controller(bool scaleFixedStep)
    {
        var c = new GameObject("slow").AddComponent<SlowMotionController>();
        c.enterSlowAnimation = Transition(0.25f, 1f, scaleFixedStep);
        c.exitSlowAnimation = Transition(1f, 1f, scaleFixedStep);
        return c;
    }

    [Fact]
    public void Entering_reaches_the_target_scale_and_the_matching_fixed_step_in_real_time()
    {
        using var host = new HeadlessHost(frameDelta: 0.125f, throwOnCallbackException: true);
        var slow = Controller(scaleFixedStep: true);
        slow.Activate();
        host.Step(4);
        // Half a second in: 1 - 0.75 x 0.5 = 0.625, with the fixed step scaled alike to 0.0125.
        Assert.Equal(0.625f, Time.TimeScale, 4);
        Assert.Equal(0.02f * 0.625f, Time.FixedDeltaTime, 5);
        host.Step(4); // one real second, though game time has slowed
        Assert.Equal(0.25f, Time.TimeScale);
        Assert.Equal(0.005f, Time.FixedDeltaTime, 6);
    }

    [Fact]
    public void Leaving_mid_transition_starts_from_the_scale_reached_and_reset_restores_both_at_once()
    {
        using var host = new HeadlessHost(frameDelta: 0.125f, throwOnCallbackException: true);
        var slow = Controller(scaleFixedStep: true);
        slow.Activate();
        host.Step(4);
        slow.Deactivate();
        host.Step(1);
        // The exit starts at 0.625, not at 0.25, and one frame covers an eighth of the way to 1:
        // 0.671875.
        var expected = 0.625f + (1f - 0.625f) * 0.125f;
        Assert.Equal(expected, Time.TimeScale, 4);

        slow.Reset();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        // Ten frames outlast a transition, so one that Reset had left running would change the
        // values again.
        host.Step(10);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime);

        // The same check for an enter transition, since the first Reset interrupted an exit.
        slow.Activate();
        host.Step(2);
        slow.Reset();
        host.Step(10);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
    }

    [Fact]
    public void Without_fixed_step_scaling_the_fixed_step_is_left_alone()
    {
        using var host = new HeadlessHost(frameDelta: 0.125f, throwOnCallbackException: true);
        // Differs from the usual 0.02, so a transition that restored or scaled the fixed step
        // would be noticed.
        Time.FixedDeltaTime = 0.01f;
        var slow = Controller(scaleFixedStep: false);
        slow.Activate();
        host.Step(10);
        Assert.Equal(0.25f, Time.TimeScale);
        Assert.Equal(0.01f, Time.FixedDeltaTime);
    }

    [Fact]
    public void Activating_twice_leaves_the_first_sequence_running_until_it_ends()
    {
        using var host = new HeadlessHost(frameDelta: 0.125f, throwOnCallbackException: true);
        var slow = Controller(scaleFixedStep: true);
        slow.Activate();
        host.Step(4);
        // The second transition leaves the fixed step alone, so only the first one can still bring it down.
        slow.enterSlowAnimation = Transition(0.5f, 2f, false);
        slow.Activate();
        host.Step(4);
        Assert.Equal(0.005f, Time.FixedDeltaTime, 6);
        // The second began on its first update, after the first had written 1 - 0.75 x 5/8 that frame.
        Assert.Equal(0.53125f + (0.5f - 0.53125f) * 0.25f, Time.TimeScale, 4);
    }
}
