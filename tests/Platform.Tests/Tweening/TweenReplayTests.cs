/*
 * Compares tweens made by handing in an earlier tween for reuse with tweens made afresh. Zooms and
 * Flights each play a fixed script in a headless host at 60 frames a second, with reuse as the
 * only difference, so equal recordings mean that reuse does not change the motion. The other tests
 * measure allocation and try tweens that must be refused: still playing, killed but not yet
 * dropped by a frame, on another transform, or of another kind. A refusal is not an error, as the
 * caller simply gets a different tween.
 */
using System.Numerics;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Tweening;
using Phalanx.Testing;

namespace Phalanx.Platform.Tests.Tweening;

/// <summary>A local move played again in place of a new one: the same motion, no allocation, never while it is still listed.</summary>
public sealed class TweenReplayTests
{
    /// <summary>Zooms a transform back and forth, each move killing the last as a camera zoom does; the positions seen.</summary>
    private static List<Vector3> Zooms(bool replay)
    {
        using var host = new HeadlessHost(frameDelta: 1f / 60f, throwOnCallbackException: true);
        var t = new GameObject("zoom").Transform;
        Tween? last = null;
        Tween? spare = null;
        var seen = new List<Vector3>();
        for (var i = 0; i < 12; i++)
        {
            last?.Kill();
            // The remainders by 2, 3 and 4 repeat together only after 12 rounds, so no two rounds
            // are alike. Round 5, for example, goes to (0, 2, -2) in 0.4 s with OutQuad.
            var end = new Vector3(0f, i % 3, -2f * (i % 4));
            var speedBased = i % 2 == 0;
            // The spare is the move before the last, because the last was killed just above and
            // stays listed until a frame has passed. Speed and ease are set again on each move,
            // reused or not.
            var move = replay ? t.TweenLocalMove(end, speedBased ? 6f : 0.4f, spare) : t.TweenLocalMove(end, speedBased ? 6f : 0.4f);
            move.SetSpeedBased(speedBased).SetEase(i % 3 == 0 ? Ease.Linear : Ease.OutQuad);
            (spare, last) = (last, move);
            // Rounds last 7, 12 or 17 frames, while a move of 0.4 s needs 24, so the next round's
            // Kill cuts those moves short on the way.
            for (var f = 0; f < 7 + 5 * (i % 3); f++)
            {
                host.Step();
                seen.Add(t.LocalPosition);
            }
        }
        // One more second lets the last move, which nothing kills, reach its end.
        host.Step(60);
        seen.Add(t.LocalPosition);
        return seen;
    }

    [Fact]
    public void A_replayed_move_runs_exactly_as_a_new_one()
    {
        Assert.Equal(Zooms(replay: false), Zooms(replay: true));
    }

    [Fact]
    public void Replaying_the_move_before_the_last_allocates_nothing()
    {
        using var host = new HeadlessHost(frameDelta: 1f / 60f, throwOnCallbackException: true);
        var t = new GameObject("zoom").Transform;
        Tween? last = null;
        Tween? spare = null;
        void Zoom(int i)
        {
            last?.Kill();
            var move = t.TweenLocalMove(new Vector3(0f, 0f, -i % 5), 0.3f, spare).SetEase(Ease.Linear);
            (spare, last) = (last, move);
            host.Step(3);
        }
        // These rounds fill both references before anything is measured: the first two calls have
        // no spare to hand in and must make new tweens.
        for (var i = 0; i < 4; i++)
        {
            Zoom(i);
        }
        var made = new HashSet<Tween> { last!, spare! };
        Assert.Equal(0, Allocations.QuietestWindow(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                Zoom(i);
            }
        }));
        // The same two objects must still be trading places after the measured rounds, in either
        // order.
        Assert.True(made.SetEquals([last!, spare!]), "a new tween was made");
    }

    [Fact]
    public void A_tween_still_listed_or_still_playing_is_not_replayed()
    {
        using var host = new HeadlessHost(frameDelta: 1f / 60f, throwOnCallbackException: true);
        var t = new GameObject("zoom").Transform;
        var other = new GameObject("other").Transform;
        var first = t.TweenLocalMove(Vector3.UnitZ, 1f);
        Assert.NotSame(first, t.TweenLocalMove(Vector3.UnitX, 1f, first)); // still playing
        first.Kill();
        Assert.NotSame(first, t.TweenLocalMove(Vector3.UnitX, 1f, first)); // killed, but listed until the frame's pass
        host.Step();
        Assert.NotSame(first, other.TweenLocalMove(Vector3.UnitX, 1f, first)); // another transform
        // A frame has now passed since the kill, so the same transform gets its tween back,
        // playing again. The refusals above did not spoil it for reuse.
        var again = t.TweenLocalMove(Vector3.UnitY, 1f, first);
        Assert.Same(first, again);
        Assert.True(again.IsActive);
    }

    /// <summary>
    /// Flies and turns a transform, and calls back a while later, several times over with long pauses, as the fight
    /// camera and the result screen do; the poses and the frames of the calls seen, and whether the tweens were reused.
    /// </summary>
    private static (List<(Vector3, Quaternion)> Seen, List<int> Calls, bool Reused) Flights(bool replay)
    {
        using var host = new HeadlessHost(frameDelta: 1f / 60f, throwOnCallbackException: true);
        var t = new GameObject("camera").Transform;
        var seen = new List<(Vector3, Quaternion)>();
        var calls = new List<int>();
        var frame = 0;
        // The lambda reads the shared frame counter when it runs, so the list holds the frame in
        // which each call fired, counted across all rounds.
        Action call = () => calls.Add(frame);
        Tween? move = null, turn = null, delayed = null;
        var reused = true;
        for (var i = 0; i < 4; i++)
        {
            var end = new Vector3(i, 2f - i, 3f * i);
            var to = Quaternion.CreateFromYawPitchRoll(0.4f * i, -0.3f, 0.1f * i);
            var (lastMove, lastTurn, lastCall) = (move, turn, delayed);
            move = replay ? t.TweenMove(end, 0.5f, move) : t.TweenMove(end, 0.5f);
            turn = replay ? t.TweenRotate(to, 0.5f, turn) : t.TweenRotate(to, 0.5f);
            delayed = replay ? Tween.DelayedCall(0.3f + 0.1f * i, call, i % 2 == 0, delayed) : Tween.DelayedCall(0.3f + 0.1f * i, call, i % 2 == 0);
            // The first round has nothing to reuse and counts as passed. After that, a single new
            // tween turns the result false for good.
            reused &= i == 0 || (ReferenceEquals(move, lastMove) && ReferenceEquals(turn, lastTurn) && ReferenceEquals(delayed, lastCall));
            // The flights take 30 frames and the longest delay, 0.6 s, takes 36, so everything has
            // ended within the 50. That is why a tween can be handed in again in the very next
            // round, without a spare.
            for (var f = 0; f < 50; f++, frame++)
            {
                host.Step();
                seen.Add((t.Position, t.Rotation));
            }
        }
        return (seen, calls, reused);
    }

    [Fact]
    public void Replayed_world_moves_turns_and_delayed_calls_run_exactly_as_new_ones()
    {
        var fresh = Flights(replay: false);
        var replayed = Flights(replay: true);
        Assert.Equal(fresh.Seen, replayed.Seen);
        // One call per round is required, so that two empty lists can't pass as equal.
        Assert.Equal(4, fresh.Calls.Count);
        Assert.Equal(fresh.Calls, replayed.Calls);
        Assert.True(replayed.Reused, "a new tween was made");
    }

    [Fact]
    public void A_tween_of_another_kind_is_not_replayed()
    {
        using var host = new HeadlessHost(frameDelta: 1f / 60f, throwOnCallbackException: true);
        var t = new GameObject("camera").Transform;
        var local = t.TweenLocalMove(Vector3.UnitZ, 0.1f);
        var localTurn = t.TweenLocalRotate(Quaternion.Identity, 0.1f);
        // The tweens last 0.1 s, or 6 frames, so after 30 they are over and only their kind is
        // left as a reason to refuse them.
        host.Step(30);
        Assert.NotSame(local, t.TweenMove(Vector3.UnitX, 1f, local));
        Assert.NotSame(localTurn, t.TweenRotate(Quaternion.Identity, 1f, localTurn));
        Assert.NotSame(local, Tween.DelayedCall(1f, () => { }, false, local));
    }
}
