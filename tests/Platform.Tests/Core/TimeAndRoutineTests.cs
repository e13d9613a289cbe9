/*
 * Checks the frame clock, coroutine timing and the random source. The host advances by a fixed
 * frame delta, so step counts, times and frame numbers can be worked out exactly and compared.
 * Coroutine tests start routines on a Runner, whose list collects what they log. StartCoroutine
 * runs a routine up to its first yield at once, so the expected logs hold one entry more than the
 * frames stepped.
 */
using System.Collections;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;

namespace Phalanx.Platform.Tests.Core;

public sealed class TimeAndRoutineTests
{
    private sealed class FixedCounter : Behaviour
    {
        public int Count;
        protected internal override void FixedUpdate() => Count++;
    }

    /// <summary>
    /// Expected steps are frames × delta × scale / 0.02, so 60 frames of 1/60 s give 1 / 0.02 = 50,
    /// and 10 frames of 0.01 s give 5. In the last row the cap replaces the division: 2 frames × 8
    /// = 16.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 10, 10)]
    [InlineData(1f / 60f, 1f, 60, 50)]
    [InlineData(0.02f, 0.5f, 10, 5)]
    [InlineData(0.02f, 0f, 10, 0)]
    [InlineData(0.01f, 1f, 10, 5)]
    [InlineData(0.5f, 1f, 2, 16)] // 25 steps wanted each frame, capped at 8
    public void Fixed_steps_per_frame_follow_the_accumulator(float delta, float timeScale, int frames, int expectedSteps)
    {
        using var host = new HeadlessHost(frameDelta: delta, throwOnCallbackException: true);
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        host.Step(); // Start happens in the first frame; FixedUpdate from the second.
        counter.Count = 0;
        // The scale changes only after the warm-up frame, so a scale of 0 can't keep that frame
        // from starting the counter.
        host.World.Clock.TimeScale = timeScale;
        host.Step(frames);
        Assert.Equal(expectedSteps, counter.Count);
    }

    [Fact]
    public void Time_scale_slows_scaled_time_while_real_time_goes_on()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        Time.TimeScale = 0.25f;
        host.Step(10);
        // Ten frames of 0.1 s make 1 s of real time, or 0.25 s at quarter speed; one scaled frame
        // is 0.1 × 0.25 = 0.025 s.
        Assert.Equal(0.25f, Time.ScaledTime, 4);
        Assert.Equal(1f, Time.UnscaledTime, 4);
        Assert.Equal(0.025f, Time.DeltaTime, 5);
        Assert.Equal(10, Time.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = 0f);
    }

    private sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();
    }

    private static IEnumerator Waits(List<string> log, object wait, string label)
    {
        log.Add(label + " start");
        yield return wait;
        // Logs unscaled time for both kinds of wait, so that their lengths can be compared on one
        // clock.
        log.Add($"{label} done at {Time.UnscaledTime:0.0}");
    }

    [Fact]
    public void Scaled_waits_slow_with_the_time_scale_and_real_time_waits_do_not()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f, throwOnCallbackException: true);
        var runner = new GameObject("r").AddComponent<Runner>();
        Time.TimeScale = 0.5f;
        runner.StartCoroutine(Waits(runner.Log, new WaitForSeconds(1f), "scaled"));
        runner.StartCoroutine(Waits(runner.Log, new WaitForSecondsRealtime(1f), "real"));
        Assert.Equal(new[] { "scaled start", "real start" }, runner.Log);
        host.Step(25);
        // At half speed, 1 scaled second takes 2.0 real seconds, or 20 frames, while the real-time
        // wait ends after 10. The 25 steps cover both.
        Assert.Equal(new[] { "scaled start", "real start", "real done at 1.0", "scaled done at 2.0" }, runner.Log);
    }

    private sealed class Polls(int polls) : CustomYieldInstruction
    {
        public int Count;
        /// <summary>
        /// Reading it has a side effect: each read counts as a poll. With polls = 3 the first two
        /// reads return true and the third returns false, ending the wait.
        /// </summary>
        public override bool KeepWaiting => ++Count < polls;
    }

    private static IEnumerator Outer(List<string> log, Polls polls)
    {
        log.Add("outer");
        // Yielding an IEnumerator runs it as a nested routine: it begins in the same frame, and
        // Outer continues only once it has ended.
        yield return Inner(log);
        log.Add("after inner " + Time.FrameCount);
        yield return polls;
        log.Add("after polls " + Time.FrameCount);
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner " + Time.FrameCount);
        yield return null;
        log.Add("inner resumed " + Time.FrameCount);
    }

    [Fact]
    public void Nested_routines_and_custom_conditions_polled_once_a_frame()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var runner = new GameObject("r").AddComponent<Runner>();
        var polls = new Polls(3);
        runner.StartCoroutine(Outer(runner.Log, polls));
        host.Step(6);
        // Inner ends in frame 1 and Outer goes on in that same frame. The condition is then polled
        // in frames 2, 3 and 4, and the third poll lets Outer finish.
        Assert.Equal(new[] { "outer", "inner 0", "inner resumed 1", "after inner 1", "after polls 4" }, runner.Log);
        Assert.Equal(3, polls.Count);
    }

    private static IEnumerator Forever(List<string> log)
    {
        while (true)
        {
            log.Add("tick");
            yield return null;
        }
    }

    [Fact]
    public void Routines_stop_on_StopCoroutine_deactivation_and_destroy()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var runner = new GameObject("r").AddComponent<Runner>();
        var a = runner.StartCoroutine(Forever(runner.Log));
        host.Step(2);
        // One tick at the start plus one in each of two frames.
        Assert.Equal(3, runner.Log.Count);
        runner.StopCoroutine(a);
        runner.StopCoroutine(a); // stopping twice is ignored
        runner.StopCoroutine((Coroutine?)null);
        host.Step(2);
        Assert.Equal(3, runner.Log.Count);
        Assert.False(a.IsRunning);

        runner.StartCoroutine(Forever(runner.Log));
        // Deactivation ends the routine for good: only its starting tick is added, making 4, and
        // switching the object on again doesn't resume it.
        runner.GameObject.SetActive(false);
        host.Step(2);
        Assert.Equal(4, runner.Log.Count);
        runner.GameObject.SetActive(true);
        host.Step(2);
        Assert.Equal(4, runner.Log.Count);

        runner.StartCoroutine(Forever(runner.Log));
        // The object is marked before the next frame, so the new routine adds just its starting
        // tick, the fifth, and is gone from the world's count afterwards.
        EngineObject.Destroy(runner.GameObject);
        host.Step(2);
        Assert.Equal(5, runner.Log.Count);
        Assert.Equal(0, host.World.CoroutineCount);
    }

    [Fact]
    public void StopAllCoroutines_stops_only_the_callers_routines()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var a = new GameObject("a").AddComponent<Runner>();
        var b = new GameObject("b").AddComponent<Runner>();
        a.StartCoroutine(Forever(a.Log));
        b.StartCoroutine(Forever(b.Log));
        a.StopAllCoroutines();
        host.Step(2);
        // Routine a keeps only its starting tick, while b, on another behaviour, has that plus two
        // frames.
        Assert.Single(a.Log);
        Assert.Equal(3, b.Log.Count);
    }

    [Fact]
    public void Same_seed_gives_same_numbers_and_ranges_hold()
    {
        var x = new RandomSource(42);
        var y = new RandomSource(42);
        for (var i = 0; i < 1000; i++)
        {
            Assert.Equal(x.NextUInt(), y.NextUInt());
        }
        // The integer range leaves out its upper bound, so Range(2, 5) gives 2 to 4, and the flag
        // confirms that the lower bound does come up. The float checks accept both ends.
        var r = new RandomSource(7);
        bool sawMin = false;
        for (var i = 0; i < 10_000; i++)
        {
            var v = r.Value();
            Assert.InRange(v, 0f, 1f);
            var n = r.Range(2, 5);
            Assert.InRange(n, 2, 4);
            sawMin |= n == 2;
            Assert.InRange(r.Range(-1.5f, 1.5f), -1.5f, 1.5f);
            Assert.True(r.InsideUnitSphere().LengthSquared() <= 1f);
        }
        Assert.True(sawMin);
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(3, r.Range(3, 3));
    }
}
