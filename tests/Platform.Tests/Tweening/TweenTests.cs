/*
 * Checks the tween engine by stepping simulated time and comparing values with the curve worked
 * out by hand. Each test builds its own HeadlessHost with a fixed frameDelta, starts tweens
 * against locals or a Transform, and moves time on only through Step, so elapsed time is the
 * number of steps times frameDelta. The host must exist before a tween is created and outlive the
 * assertions. Completion, kill state and callback counts are read between steps, which pins down
 * the frame on which something happens.
 */
using System.Numerics;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Tweening;

namespace Phalanx.Platform.Tests.Tweening;

public sealed class TweenTests
{
    [Fact]
    public void Every_ease_lands_exactly_on_the_end_value_at_its_duration_and_not_before()
    {
        // Four frames of 0.25 s add up to exactly 1 s in floating point, so completion can be
        // demanded on the fourth frame and refused on the third.
        using var host = new HeadlessHost(frameDelta: 0.25f, throwOnCallbackException: true);
        var eases = Enum.GetValues<Ease>();
        var values = new float[eases.Length];
        var tweens = new Tween[eases.Length];
        var target = new GameObject("t").Transform;
        target.Position = new Vector3(0.1f, 0.2f, 0.3f);
        // These coordinates have no exact float form, so start + (end - start) could miss them by
        // a rounding step; the equality check below tolerates no such miss.
        var end = new Vector3(1.1f, -2.7f, 3.3f);
        var move = target.TweenMove(end, 1f).SetEase(Ease.InOutElastic);
        for (var i = 0; i < eases.Length; i++)
        {
            // A for loop has one variable shared by all its lambdas. Without this copy the getters
            // and setters would index with the final i, which equals eases.Length and is out of
            // range.
            var k = i;
            tweens[i] = Tween.To(() => values[k], v => values[k] = v, 7.3f, 1f).SetEase(eases[i]);
        }
        host.Step(3);
        // Only completion is checked at 0.75 s, not the values, because an elastic or overshooting
        // ease may reach or pass the end early.
        Assert.All(tweens, t => Assert.False(t.IsComplete));
        host.Step();
        Assert.All(tweens, t => Assert.True(t.IsComplete));
        Assert.All(values, v => Assert.Equal(7.3f, v));
        Assert.Equal(end, target.Position);
        Assert.True(move.IsComplete);
    }

    [Fact]
    public void The_default_ease_is_quadratic_out()
    {
        using var host = new HeadlessHost(frameDelta: 0.5f, throwOnCallbackException: true);
        var value = 0f;
        var tween = Tween.To(() => value, v => value = v, 1f, 1f);
        host.Step();
        Assert.Equal(Ease.OutQuad, tween.Ease);
        // Half way through, quadratic out gives 1 - (1 - 0.5)² = 0.75, while a linear ease would
        // give 0.5 and quadratic in 0.25.
        Assert.Equal(0.75f, value, 6);
    }

    [Fact]
    public void A_speed_based_tween_takes_distance_over_speed()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f, throwOnCallbackException: true);
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(2f, 0f, 0f);
        // With SetSpeedBased the second argument is a speed, not a duration: from 2 to 12 is 10
        // units at 5 per second, hence 2 s. The rotation below works out likewise, 90 degrees at
        // 45 per second.
        var tween = t.TweenMoveX(12f, 5f).SetSpeedBased().SetEase(Ease.Linear);
        var spin = t.TweenLocalRotate(new Vector3(0f, 90f, 0f), 45f).SetSpeedBased().SetEase(Ease.Linear);
        host.Step(4);
        Assert.Equal(2f, tween.Duration, 5);
        Assert.Equal(2f, spin.Duration, 3);
        // One second of two has passed, so the linear move is half way: 2 + 10 / 2 = 7.
        Assert.Equal(7f, t.Position.X, 4);
        host.Step(4);
        Assert.True(tween.IsComplete);
        Assert.Equal(12f, t.Position.X);
    }

    [Fact]
    public void A_real_time_tween_runs_at_full_speed_while_a_scaled_one_slows()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f, throwOnCallbackException: true);
        // Each 0.25 s frame now adds 0.25 * 0.25 = 0.0625 s of scaled time. Two frames bring the
        // real-time tween to 0.5 and the scaled one to 0.125.
        Time.TimeScale = 0.25f;
        float real = 0f, scaled = 0f;
        var realTween = Tween.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetRealTime();
        Tween.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        host.Step(2);
        Assert.Equal(0.5f, real, 5);
        Assert.Equal(0.125f, scaled, 5);
        host.Step(2);
        Assert.True(realTween.IsComplete);
        Assert.Equal(1f, real);
        Assert.Equal(0.25f, scaled, 5);
    }

    [Fact]
    public void Killing_leaves_the_value_and_silences_callbacks_or_completes_once_when_asked()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f, throwOnCallbackException: true);
        float a = 0f, b = 0f;
        int updatesA = 0, completesA = 0, completesB = 0;
        var ta = Tween.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear).OnUpdate(() => updatesA++).OnComplete(() => completesA++);
        var tb = Tween.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completesB++);
        host.Step(2);
        ta.Kill();
        tb.Kill(complete: true);
        // The repeated call proves that killing a finished tween does not run OnComplete again;
        // completesB must stay at 1.
        tb.Kill(complete: true);
        // Four more frames would carry the first tween past its 1 s end if it were still running,
        // so a staying at 0.5 shows the kill took hold.
        host.Step(4);
        Assert.Equal(0.5f, a);
        Assert.Equal(2, updatesA);
        Assert.Equal(0, completesA);
        Assert.Equal(1f, b);
        Assert.Equal(1, completesB);
        Assert.True(ta.IsKilled && !ta.IsActive);
    }

    [Fact]
    public void A_sequence_lays_out_append_join_insert_and_intervals_and_finishes_at_its_length()
    {
        using var host = new HeadlessHost(frameDelta: 0.5f, throwOnCallbackException: true);
        float first = 0f, joined = 0f, last = 0f, inserted = 0f;
        var order = new List<string>();
        // Timeline in seconds: first 0 to 1, joined 0 to 0.5, interval 1 to 1.5, last 1.5 to 3.5,
        // inserted 5 to 6. The appended callback lands at 6, after the inserted tween, because
        // Insert has already lengthened the sequence.
        var seq = Tween.Sequence()
            .Append(Tween.To(() => first, v => first = v, 1f, 1f).OnComplete(() => order.Add("first")))
            .Join(Tween.To(() => joined, v => joined = v, 1f, 0.5f).OnComplete(() => order.Add("joined")))
            .AppendInterval(0.5f)
            .Append(Tween.To(() => last, v => last = v, 1f, 2f).OnComplete(() => order.Add("last")))
            .Insert(5f, Tween.To(() => inserted, v => inserted = v, 1f, 1f).OnComplete(() => order.Add("inserted")))
            .AppendCallback(() => order.Add("callback"));
        seq.OnComplete(() => order.Add("sequence"));
        Assert.Equal(6f, seq.Duration);
        host.Step(1);
        Assert.Equal(1f, joined);
        host.Step(3); // 2 s: the interval is over, the last tween has begun
        Assert.Equal(1f, first);
        Assert.Equal(0f, inserted);
        Assert.InRange(last, 0.01f, 0.99f);
        host.Step(7); // 5.5 s
        Assert.False(seq.IsComplete);
        host.Step();
        Assert.True(seq.IsComplete);
        // Callbacks follow the end times on the timeline, not the order in which they were added.
        // At 6 s three fall on the same frame: the inserted tween's, the appended one, then the
        // sequence's own.
        Assert.Equal(new[] { "joined", "first", "last", "inserted", "callback", "sequence" }, order);
    }

    [Fact]
    public void A_delayed_call_fires_once_in_scaled_or_real_time()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f, throwOnCallbackException: true);
        int scaled = 0, real = 0;
        Tween.DelayedCall(1f, () => scaled++);
        Tween.DelayedCall(1f, () => real++, ignoreTimeScale: true);
        host.Step(3);
        Assert.Equal(0, scaled);
        host.Step();
        Assert.Equal(1, scaled);
        // Scaled time stands still from here, so the new half-second call must not fire however
        // many frames pass. The extra 2 s also show that the earlier real-time call does not
        // repeat.
        Time.TimeScale = 0f;
        Tween.DelayedCall(0.5f, () => scaled++);
        host.Step(8);
        Assert.Equal(1, scaled);
        Assert.Equal(1, real);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_fades_and_ends_where_it_began()
    {
        // The seed makes the random offsets repeatable, which the amplitude thresholds at the end
        // depend on. A hundred frames of 0.01 s cover the 1 s shake.
        using var host = new HeadlessHost(seed: 7, frameDelta: 0.01f, throwOnCallbackException: true);
        var t = new GameObject("t").Transform;
        t.LocalPosition = new Vector3(1f, 2f, 3f);
        var origin = t.LocalPosition;
        var shake = t.TweenShakePosition(1f, strength: 0.5f, vibrato: 20);
        float early = 0f, late = 0f;
        for (var i = 0; i < 100; i++)
        {
            host.Step();
            var d = Vector3.Distance(t.LocalPosition, origin);
            Assert.True(d <= 0.5f + 1e-4f, $"offset {d} beyond the strength");
            // The early peak covers the first 0.3 s and the late one the frames after 0.81 s. The
            // middle is left out so that the fade shows as a clear gap between the two.
            if (i < 30)
            {
                early = MathF.Max(early, d);
            }
            else if (i > 80)
            {
                late = MathF.Max(late, d);
            }
        }
        Assert.True(shake.IsComplete);
        Assert.Equal(origin, t.LocalPosition);
        Assert.True(early > 0.2f && late < early / 2f, $"early {early}, late {late}");
    }

    [Fact]
    public void A_tween_of_a_destroyed_transform_stops_quietly()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f, throwOnCallbackException: true);
        var go = new GameObject("t");
        var completed = 0;
        var tween = go.Transform.TweenScale(2f, 1f).OnComplete(() => completed++);
        host.Step();
        EngineObject.Destroy(go);
        // Five frames add 1.25 s, beyond the tween's 1 s duration, so a tween that survived its
        // target would have completed and raised the counter.
        host.Step(5);
        Assert.True(tween.IsKilled);
        Assert.Equal(0, completed);
    }
}
