/*
 * Checks that the world's coroutine scheduler can reuse the records of ended routines without
 * mixing up their handles, and that restarting kept routines allocates nothing. The tests end
 * routines by stopping them or letting them run out, start others that take over the records, then
 * use the old handles. Two restartable routines serve the allocation tests: Ticks, rewound with
 * Reset, and Timed, rewound with Begin. Both must be rewound before they are started again.
 */
using System.Collections;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Testing;

namespace Phalanx.Platform.Tests.Core;

/// <summary>Ended routines hand their scheduler record to the next one: handles must keep naming only their own.</summary>
public sealed class RoutineRecyclingTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();
    }

    /// <summary>A rewindable routine that logs a tick each frame for a given number of frames.</summary>
    private sealed class Ticks(List<string> log, string label) : IEnumerator
    {
        /// <summary>
        /// Ticks remaining. It is 0 until Reset copies Frames into it, so an instance that was
        /// never rewound ends at its first MoveNext.
        /// </summary>
        private int _left;

        public int Frames;

        public object? Current => null;

        public bool MoveNext()
        {
            // With Frames = 2, MoveNext logs and returns true twice, and the third call returns
            // false.
            if (_left == 0)
            {
                return false;
            }
            _left--;
            log.Add(label);
            return true;
        }

        public void Reset() => _left = Frames;
    }

    private static IEnumerator Once(List<string> log, string label)
    {
        log.Add(label);
        yield return null;
    }

    private static IEnumerator Forever(List<string> log, string label)
    {
        while (true)
        {
            log.Add(label);
            yield return null;
        }
    }

    [Fact]
    public void A_stale_handle_neither_stops_nor_reads_as_the_routine_that_reuses_its_record()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var runner = new GameObject("r").AddComponent<Runner>();
        var finished = runner.StartCoroutine(Once(runner.Log, "a"));
        var stopped = runner.StartCoroutine(Forever(runner.Log, "b"));
        runner.StopCoroutine(stopped);
        // Once has already logged at its start and ends when resumed here; the other routine was
        // stopped by hand. Both ways of ending must give a record back, hence the free count of 2.
        host.Step(2);
        Assert.Equal(2, host.World.Coroutines.FreeCount);
        Assert.False(finished.IsRunning);
        Assert.Null(finished.Owner);

        var first = runner.StartCoroutine(Forever(runner.Log, "c"));
        var second = runner.StartCoroutine(Forever(runner.Log, "d"));
        Assert.Equal(0, host.World.Coroutines.FreeCount); // both records were reused
        Assert.NotEqual(finished, first);
        Assert.NotEqual(stopped, second);
        Assert.NotEqual(default, first);

        // All three calls use outdated handles, one of them twice. If a handle were matched by
        // record alone, they would stop c and d, which now occupy those records.
        runner.StopCoroutine(finished);
        runner.StopCoroutine(stopped);
        runner.StopCoroutine(finished);
        runner.Log.Clear();
        host.Step(2);
        Assert.True(first.IsRunning);
        Assert.True(second.IsRunning);
        // Each running routine ticks once per frame in start order, so two frames give c, d, c, d.
        Assert.Equal(new[] { "c", "d", "c", "d" }, runner.Log);
        Assert.Same(runner, first.Owner);

        // The live handles still stop their own routines.
        runner.StopCoroutine(second);
        runner.Log.Clear();
        host.Step();
        Assert.Equal(new[] { "c" }, runner.Log);
        Assert.False(default(Coroutine).IsRunning);
    }

    /// <summary>
    /// The handle comes through a function because it doesn't exist yet when this routine starts;
    /// the first yield puts off reading it until the next frame.
    /// </summary>
    private static IEnumerator AwaitRoutine(List<string> log, Func<Coroutine> awaited)
    {
        yield return null;
        yield return awaited();
        log.Add("resumed " + Time.FrameCount);
    }

    [Fact]
    public void A_routine_waiting_on_an_ended_routine_resumes_though_its_record_runs_another_one()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var runner = new GameObject("r").AddComponent<Runner>();
        Coroutine awaited = default;
        // Started first, so it checks its wait before the awaited routine ends in the same frame.
        runner.StartCoroutine(AwaitRoutine(runner.Log, () => awaited));
        awaited = runner.StartCoroutine(Once(runner.Log, "once"));
        host.Step(); // the waiter now waits on the awaited one, which ends and parks its record
        Assert.False(awaited.IsRunning);
        // Takes over the parked record while the waiter still refers to its previous use. It logs
        // to a separate list so that its ticks don't disturb the final comparison.
        var reuse = runner.StartCoroutine(Forever(new List<string>(), "other"));
        Assert.True(reuse.IsRunning);
        host.Step();
        // The awaited routine ends in frame 1 and the waiter resumes in frame 2. A waiter that
        // watched only the record would keep waiting, as Forever never ends.
        Assert.Equal(new[] { "once", "resumed " + Time.FrameCount }, runner.Log);
    }

    [Fact]
    public void Starting_a_rewound_routine_again_and_again_allocates_nothing_once_warm()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var runner = new GameObject("r").AddComponent<Runner>();
        // Lengths cycle through 1, 2, 3, so the routines end in different frames and give back
        // their records out of step.
        var routines = Enumerable.Range(0, 8).Select(i => new Ticks(runner.Log, "t") { Frames = 1 + (i % 3) }).ToArray();
        var handles = new Coroutine[routines.Length];
        void Cycle()
        {
            for (var i = 0; i < routines.Length; i++)
            {
                routines[i].Reset();
                handles[i] = runner.StartCoroutine(routines[i]);
            }
            // The first routine has logged its only tick but hasn't ended, so this stops a live
            // routine; the others run out by themselves.
            runner.StopCoroutine(handles[0]);
            // The longest routine ticks at its start and in two frames, then ends in the third, so
            // four steps finish them all before the next cycle rewinds them.
            host.Step(4);
            runner.Log.Clear();
        }
        // Warm-up cycles let lists and scheduler storage reach their full size, so the measured
        // cycles don't count that growth.
        for (var i = 0; i < 20; i++)
        {
            Cycle();
        }

        var bytes = Allocations.QuietestWindow(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                Cycle();
            }
        });
        Assert.Equal(0, bytes);
        Assert.All(handles, h => Assert.False(h.IsRunning));
        Assert.Equal(0, host.World.CoroutineCount);
    }

    /// <summary>Logs, waits its seconds, logs again, then waits a frame and ends.</summary>
    private sealed class Timed(List<string> log) : KeptRoutine
    {
        public float Seconds;

        /// <summary>
        /// Call before StartCoroutine, so that the routine starts again from step 0.
        /// </summary>
        public void Begin() => Rewind();

        public override bool MoveNext()
        {
            // Each case names the step to continue from: WaitThen(Seconds, 1) resumes in case 1
            // after the wait, and YieldThen(null, 2) in case 2 after a frame.
            switch (Step)
            {
                case 0:
                    log.Add("start");
                    return WaitThen(Seconds, 1);
                case 1:
                    log.Add("waited");
                    return YieldThen(null, 2);
                case 2:
                    log.Add("end");
                    return End();
                // Reached only if the routine is advanced after End; the extra log line would then
                // fail the three-entry comparison.
                default:
                    log.Add("ran after its end");
                    return false;
            }
        }
    }

    [Fact]
    public void A_kept_routine_waits_its_own_time_ends_and_runs_again_from_its_start_without_allocating()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var runner = new GameObject("r").AddComponent<Runner>();
        var routine = new Timed(runner.Log) { Seconds = 0.5f };
        var frames = new List<int>();
        var bytes = new List<long>();
        for (var round = 0; round < 3; round++)
        {
            runner.Log.Clear();
            // The waits are 0.25, 0.5 and 0.75 seconds, so a wait kept from an earlier round would
            // show up in the frame counts.
            routine.Seconds = 0.25f * (round + 1);
            routine.Begin();
            var frame = 0;
            bytes.Add(Allocations.Bytes(() =>
            {
                runner.StartCoroutine(routine);
                // The 200-frame limit turns a routine that never finishes into a failed comparison
                // instead of an endless loop.
                while (runner.Log.Count < 3 && frame < 200)
                {
                    host.Step();
                    frame++;
                }
            }));
            // Extra frames after the end give a routine that is wrongly still scheduled the chance
            // to log again.
            host.Step(3);
            Assert.Equal(["start", "waited", "end"], runner.Log);
            frames.Add(frame);
        }
        // Started again, it makes nothing (the quieter of the two later rounds: a one-off of the runtime's on a loaded
        // machine lands in one only).
        Assert.Equal(0, Math.Min(bytes[1], bytes[2]));
        // Each round's wait is its own length, read when yielded: longer waits take more frames.
        Assert.True(frames[0] < frames[1] && frames[1] < frames[2], string.Join(",", frames));
        Assert.Throws<NotSupportedException>(() => ((IEnumerator)routine).Reset());
    }
}
