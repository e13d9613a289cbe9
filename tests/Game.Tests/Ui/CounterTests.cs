/*
 * Checks the pooled counters that pop up at a picked point, the binder that keeps overlay elements
 * on world points, and the multiplier display. CounterSpawner takes a Counter from the pool,
 * places it and starts its count; when the counter's animation is over it raises Finished and is
 * parked for reuse. Tests set the templates before calling Initialize, then step the host at 60
 * frames a second and compare texts, active flags and the pool's parked counts. Timings are
 * therefore given in frames, and a change to a delay or an animation length shifts the expected
 * numbers.
 */
using System.Numerics;
using Packages.UI.Core.Count.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.UI;
using Phalanx.Testing;

namespace Phalanx.Game.Tests.Ui;

public sealed class CounterTests
{
    /// <summary>The texts a counter shows, with the frame each first appeared on (frame 0: at once).</summary>
    private static List<(int Frame, string Text)> Record(WidgetFixture w, Counter counter, int count, int frames)
    {
        var seen = new List<(int, string)>();
        counter.Show();
        counter.AddAnimated(count);
        // Read before any step, so frame 0 holds what AddAnimated wrote by itself, without waiting
        // for a frame.
        seen.Add((0, counter.view!.count!.text));
        for (var f = 1; f <= frames; f++)
        {
            w.Host.Step();
            // Adds an entry only when the text differs from the last one seen, so a text that
            // stands for several frames is listed once, with its first frame.
            if (counter.view.count.text != seen[^1].Item2)
            {
                seen.Add((f, counter.view.count.text));
            }
        }
        return seen;
    }

    /// <summary>
    /// Number n appears on frame (n - 1) * delay: with a delay of 2, "+5" comes on frame 8. A count
    /// of zero or less still shows "+1", since the first text is written whatever the target, and
    /// the count never goes down to meet it.
    /// </summary>
    [Theory]
    [InlineData(5, 2, "+1 +2 +3 +4 +5", "0 2 4 6 8")]
    [InlineData(3, 4, "+1 +2 +3", "0 4 8")]
    [InlineData(1, 2, "+1", "0")]
    [InlineData(0, 2, "+1", "0")]
    [InlineData(-4, 2, "+1", "0")]
    public void A_counter_shows_one_at_once_then_counts_a_step_every_delay_frames(int count, int delay, string texts, string frames)
    {
        using var w = new WidgetFixture();
        var counter = w.Pool.PopOrCreate(WidgetFixture.CounterTemplate("Plus", "+", delay, 5f), null);

        var seen = Record(w, counter, count, 30);

        Assert.Equal(texts, string.Join(' ', seen.Select(s => s.Text)));
        Assert.Equal(frames, string.Join(' ', seen.Select(s => s.Frame)));
        // The 30 frames are half a second and the template's animation lasts 5 s, so the counter
        // must still be up.
        Assert.True(counter.view!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// From 1 to 21 there are 20 to climb, done in 10 steps of 2 on average. From 1 to 450 there
    /// are 449, which 20 steps cannot share evenly, so the test asks for the step count, a steady
    /// rise and the exact end, not for equal steps.
    /// </summary>
    [Theory]
    [InlineData(21, 10)]
    [InlineData(450, 20)]
    public void A_count_in_the_hundreds_climbs_in_at_most_twenty_steps_and_ends_on_its_target(int count, int steps)
    {
        using var w = new WidgetFixture();
        var counter = w.Pool.PopOrCreate(WidgetFixture.CounterTemplate("Plus", "+", 1, 5f), null);

        var seen = Record(w, counter, count, 60);

        // Cuts off the one-character prefix and parses the rest.
        var values = seen.Select(s => int.Parse(s.Text[1..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(1, values[0]);
        Assert.Equal(count, values[^1]);
        // The first value is shown at once and is no step, hence one less than the number of
        // values.
        Assert.Equal(steps, values.Count - 1);
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second > p.First));
    }

    [Fact]
    public void A_shown_counter_finishes_one_frame_plus_its_animation_later_and_goes_back_to_the_pool()
    {
        using var w = new WidgetFixture();
        var spawnerGo = WidgetFixture.Element("Counters", w.Canvas.Transform).GameObject;
        var spawner = spawnerGo.AddComponent<CounterSpawner>();
        spawner.plusCounter = WidgetFixture.CounterTemplate("PlusCounter", "+", 1, 0.5f);
        spawner.minusCounter = WidgetFixture.CounterTemplate("MinusCounter", "-", 1, 0.5f);
        // Called after both templates are set and before anything is shown.
        spawner.Initialize();
        var point = new GameObject("Pick").Transform;
        point.Position = new Vector3(0f, 0f, 10f);

        spawner.ShowPlusCounter(point, 3);
        var counter = Assert.Single(spawner.Counters);
        Assert.Equal("PlusCounter", counter.GameObject.Name);
        Assert.Same(spawnerGo.Transform, counter.Transform.Parent);
        // Placed at the point's screen position at once: the screen centre for a point straight ahead.
        Assert.Equal(540f, counter.Transform.Position.X, 2);
        Assert.Equal(960f, counter.Transform.Position.Y, 2);

        var finished = 0;
        // Counts the calls instead of setting a flag, so a finish raised twice would fail the test
        // as well.
        counter.Finished += _ => finished++;
        // One frame, then 0.5 s of 60 frames a second: 31 frames; still up after 30.
        w.Host.Step(30);
        Assert.Equal(0, finished);
        Assert.True(counter.GameObject.ActiveSelf);
        // Steps to frame 32, one past the expected end, which leaves a frame of slack for rounding
        // in the summed frame times.
        w.Host.Step(2);
        Assert.Equal(1, finished);
        Assert.False(counter.GameObject.ActiveSelf);
        Assert.Empty(spawner.Counters);
        // The pool is asked by the template's name, the same name the shown copy carries.
        Assert.Equal(1, w.Pool.CountParked("PlusCounter"));

        // The next plus counter is the parked one, counting from 1 again; a minus counter is a copy of its own.
        spawner.ShowPlusCounter(point, 2);
        Assert.Same(counter, spawner.Counters[0]);
        Assert.Equal("+1", counter.view!.count!.text);
        spawner.ShowMinusCounter(point, 2);
        Assert.Equal("-1", spawner.Counters[1].view!.count!.text);
        Assert.NotSame(counter, spawner.Counters[1]);
    }

    [Fact]
    public void Prewarming_parks_enough_copies_of_each_kind_that_showing_as_many_makes_none()
    {
        using var w = new WidgetFixture();
        var spawnerGo = WidgetFixture.Element("Counters", w.Canvas.Transform).GameObject;
        var spawner = spawnerGo.AddComponent<CounterSpawner>();
        spawner.plusCounter = WidgetFixture.CounterTemplate("PlusCounter", "+", 1, 1f);
        spawner.minusCounter = WidgetFixture.CounterTemplate("MinusCounter", "-", 1, 1f);
        spawner.Initialize();
        var point = new GameObject("Point").Transform;
        spawner.ShowPlusCounter(point, 2); // one already up, parked again below: prewarming tops the pool up
        // Switching the spawner off parks the counter that is up, and switching it on again makes
        // it ready to show more.
        spawner.Enabled = false;
        spawner.Enabled = true;
        // The number is a total for each kind, not an addition: one plus counter is parked
        // already, so two more are made, against three minus counters.
        spawner.Prewarm(3);
        Assert.Equal((3, 3), (w.Pool.CountParked("PlusCounter"), w.Pool.CountParked("MinusCounter")));
        // The true includes inactive objects, without which the parked counters would not be
        // found. They stay below the spawner while parked.
        var parked = spawnerGo.GetComponentsInChildren<Counter>(true);
        Assert.Equal(6, parked.Length);
        Assert.All(parked, c => Assert.False(c.GameObject.ActiveSelf));

        for (var i = 0; i < 3; i++)
        {
            spawner.ShowPlusCounter(point, 2);
            spawner.ShowMinusCounter(point, 2);
        }
        Assert.Equal((0, 0), (w.Pool.CountParked("PlusCounter"), w.Pool.CountParked("MinusCounter")));
        // Compares the objects themselves, not just their number: the six shown counters must be
        // the six that were parked.
        Assert.True(parked.ToHashSet().SetEquals(spawner.Counters), "a counter was made instead of taken from the pool");
    }

    [Fact]
    public void Showing_counters_again_and_again_allocates_nothing_once_the_pool_is_warm()
    {
        using var w = new WidgetFixture();
        var spawner = WidgetFixture.Element("Counters", w.Canvas.Transform).GameObject.AddComponent<CounterSpawner>();
        spawner.plusCounter = WidgetFixture.CounterTemplate("PlusCounter", "+", 1, 0.1f);
        spawner.minusCounter = WidgetFixture.CounterTemplate("MinusCounter", "-", 2, 0.2f);
        spawner.Initialize();
        var point = new GameObject("Point").Transform;
        point.Position = new Vector3(0f, 0f, 10f);
        // Counters shown on several frames of each other's lives, some parked early by the spawner's disabling.
        void Wave(int round)
        {
            for (var i = 0; i < 6; i++)
            {
                spawner.ShowPlusCounter(point, 3 + i);
                spawner.ShowMinusCounter(point, 2 + i);
                w.Host.Step();
            }
            if (round % 3 == 0)
            {
                spawner.Enabled = false;
                spawner.Enabled = true;
            }
            w.Host.Step(20);
        }
        // Warms up with six rounds, which take both ways of parking, by finishing and by the
        // spawner's disabling, so that the pool and its lists have grown to their full size before
        // bytes are counted.
        for (var round = 0; round < 6; round++)
        {
            Wave(round);
        }
        // A counter still up here would be missing from the pool, and the measured waves might
        // have to make a new one.
        Assert.Empty(spawner.Counters);

        var bytes = Allocations.QuietestWindow(() =>
        {
            for (var round = 0; round < 12; round++)
            {
                Wave(round);
            }
        });
        Assert.Equal(0, bytes);

        // Still counting and finishing right after all that reuse.
        spawner.ShowPlusCounter(point, 4);
        var counter = spawner.Counters[0];
        // With a delay of 1 the count of 4 goes "+1" at once, then "+2", "+3" and "+4" on the next
        // three frames.
        w.Host.Step(3);
        Assert.Equal("+4", counter.view!.count!.text);
        w.Host.Step(10);
        Assert.Empty(spawner.Counters);
    }

    [Fact]
    public void A_counter_counting_twice_at_once_runs_both_counts()
    {
        using var w = new WidgetFixture();
        var counter = w.Pool.PopOrCreate(WidgetFixture.CounterTemplate("Plus", "+", 2, 5f), null);
        counter.Show();
        // A delay of 2 means one step every second frame, so after four frames the text has gone
        // from "+1" to "+3".
        counter.AddAnimated(6);
        w.Host.Step(4);
        Assert.Equal("+3", counter.view!.count!.text);
        // A second count while the first runs writes from 1 again; the first keeps its own target and steps.
        counter.AddAnimated(2);
        Assert.Equal("+1", counter.view.count.text);
        w.Host.Step(2);
        Assert.Equal("+2", counter.view.count.text); // both stepped this frame, the later count last
        // The second count has reached its target of 2 and writes no more. The first wrote "+4"
        // under it a moment ago, and now goes on to "+5" and "+6" within these six frames.
        w.Host.Step(6);
        Assert.Equal("+6", counter.view.count.text);
    }

    [Fact]
    public void Disabling_the_spawner_parks_every_shown_counter_at_once()
    {
        using var w = new WidgetFixture();
        var spawner = WidgetFixture.Element("Counters", w.Canvas.Transform).GameObject.AddComponent<CounterSpawner>();
        spawner.plusCounter = WidgetFixture.CounterTemplate("PlusCounter", "+", 1, 1f);
        spawner.minusCounter = WidgetFixture.CounterTemplate("MinusCounter", "-", 1, 1f);
        spawner.Initialize();
        var point = new GameObject("Point").Transform;
        spawner.ShowPlusCounter(point, 5);
        spawner.ShowMinusCounter(point, 5);
        spawner.ShowPlusCounter(point, 5);
        // Copied before the disabling, which empties the spawner's own list.
        var shown = spawner.Counters.ToArray();

        spawner.Enabled = false;

        Assert.Empty(spawner.Counters);
        Assert.All(shown, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.Equal(2, w.Pool.CountParked("PlusCounter"));
        Assert.Equal(1, w.Pool.CountParked("MinusCounter"));
        // Parked without their finish: a later finish would park them twice.
        w.Host.Step(120);
        Assert.Equal(2, w.Pool.CountParked("PlusCounter"));
    }

    [Fact]
    public void The_binder_follows_points_keeps_the_first_point_and_leaves_orphans_where_they_were()
    {
        using var w = new WidgetFixture();
        var binder = new ElementsOverlayPositionBinder();
        var element = new GameObject("Element").Transform;
        var other = new GameObject("Other").Transform;
        var first = new GameObject("First").Transform;
        var second = new GameObject("Second").Transform;
        first.Position = new Vector3(0f, 0f, 10f);
        second.Position = new Vector3(3f, 2f, 10f);

        binder.AddElement(element, first);
        // The second point for the same element must be ignored: the asserts below still find the
        // element at the first point.
        binder.AddElement(element, second);
        binder.AddElement(other, second);
        binder.UpdatePositions();
        Assert.Equal(w.Camera.WorldToScreenPoint(first.Position), element.Position);
        // The z of the screen position is the distance in front of the camera, here 10, and the
        // binder copies it along with x and y.
        Assert.Equal(10f, element.Position.Z, 3);
        Assert.Equal(w.Camera.WorldToScreenPoint(second.Position), other.Position);

        // The camera moves: elements follow; a destroyed point leaves its element at its last place.
        var before = other.Position;
        EngineObject.Destroy(second.GameObject);
        // Gives the world a frame to process the destruction before the binder looks at the point
        // again.
        w.Host.Step();
        w.Camera.Transform.Position = new Vector3(1f, 0f, 0f);
        binder.UpdatePositions();
        Assert.Equal(before, other.Position);
        Assert.Equal(w.Camera.WorldToScreenPoint(first.Position), element.Position);
        // Losing its point does not drop an element from the binder; it stays counted until
        // RemoveElement is called.
        Assert.Equal(2, binder.Count);

        binder.RemoveElement(element);
        // Removing an element that is no longer bound does nothing, so the count stays at 1.
        binder.RemoveElement(element);
        Assert.Equal(1, binder.Count);
    }

    [Fact]
    public void The_multiplier_counts_up_with_an_animated_step_and_never_down()
    {
        using var w = new WidgetFixture();
        var go = WidgetFixture.Element("Multiplier", w.Canvas.Transform).GameObject;
        var view = WidgetFixture.Element("View", go.Transform).GameObject.AddComponent<CounterView>();
        view.count = WidgetFixture.Element("Text", view.Transform).GameObject.AddComponent<Text>();
        view.animator = view.GameObject.AddComponent<Animator>();
        view.animator.controller = WidgetFixture.Controller(("Idle", 1f), ("UpdateValue", 1f));
        var multiplier = go.AddComponent<MultiplierCounter>();
        multiplier.prefix = "x";
        multiplier.delayFrames = 3;
        multiplier.view = view;

        // The fields are filled in before this call. At a multiplier of 1 the text stays empty.
        multiplier.Activate();
        Assert.Equal(string.Empty, view.count.text);
        // Both increases come before any frame, so the target is 3 while the display still stands
        // at 1. It catches up one at a time: "x2" on frame 1, then "x3" three frames later, on
        // frame 4.
        multiplier.IncreaseMultiplier();
        multiplier.IncreaseMultiplier();
        w.Host.Step();
        Assert.Equal("x2", view.count.text);
        Assert.True(view.animator.GetCurrentAnimatorStateInfo(0).IsName("UpdateValue"));
        w.Host.Step(2);
        Assert.Equal("x2", view.count.text);
        w.Host.Step();
        Assert.Equal("x3", view.count.text);

        // Showing again sets the target back to 1: the display stays, it never counts down.
        multiplier.Show();
        w.Host.Step(10);
        Assert.Equal(string.Empty, view.count.text);
        // The target was set back to 1, so three increases make it 4, not 6.
        multiplier.IncreaseMultiplier();
        multiplier.IncreaseMultiplier();
        multiplier.IncreaseMultiplier();
        w.Host.Step(10);
        Assert.Equal("x4", view.count.text);

        // Deactivated with the target reached, the routine ends: later increases are not shown.
        multiplier.Deactivate();
        // Lets the routine see that it is inactive and has nothing left to count; an increase made
        // before it ended could still be shown.
        w.Host.Step(2);
        multiplier.IncreaseMultiplier();
        w.Host.Step(10);
        Assert.Equal("x4", view.count.text);
    }
}
