/*
 * Checks that static entry points such as PoolManager.Instance and the InputHandler events resolve
 * to the current world, so that two worlds in one process do not mix. Side builds a world with its
 * own scripted pointer and writes what its handlers hear to Heard. Creating a Side makes its world
 * current, and MakeCurrent switches back; static calls and event subscriptions go to whichever
 * world is current at that moment.
 */
using Controllers;
using Others;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Input;
using Pool;
using Services.Analytics;

namespace Phalanx.Game.Tests;

/// <summary>Two game worlds side by side: each has its own pool, runner, analytics and input and swipe handlers.</summary>
public sealed class WorldIsolationTests
{
    /// <summary>
    /// Adds nothing to PoolObject; the pool counts it by its object name, Item.
    /// </summary>
    private sealed class Item : PoolObject
    {
    }

    private sealed class Recording : AnalyticsProvider
    {
        public List<string> Events { get; } = new();

        public override void Initialize()
        {
        }

        public override void TrackProgressionEvent(AnalyticsProgressionEventType type, int level) => Events.Add($"{type} {level}");
    }

    private sealed class Side : IDisposable
    {
        public Side()
        {
            Host = new HeadlessHost(throwOnCallbackException: true);
            Phalanx.Platform.Input.InputState.Install(Host.World, Pointer);
            var go = new GameObject("Game");
            Pool = go.AddComponent<PoolManager>();
            Runner = go.AddComponent<CoroutineRunner>();
            go.AddComponent<InputHandler>();
            go.AddComponent<SwipeController>().minDistance = 10f;
            var analytics = new GameObject("Analytics");
            // Kept inactive until both components are on it, so that neither starts without the
            // other; the test makes no link between manager and provider itself.
            analytics.SetActive(false);
            Analytics = analytics.AddComponent<Recording>();
            analytics.AddComponent<AnalyticsManager>();
            analytics.SetActive(true);
            Item = new GameObject("Item").AddComponent<Item>();
            // These static events subscribe in the world that is current, which is the one made
            // above.
            InputHandler.OnDown += _ => Heard.Add("down");
            InputHandler.OnDrag += _ => Heard.Add("drag");
            InputHandler.OnUp += _ => Heard.Add("up");
            SwipeController.Swiped += d => Heard.Add($"swipe {d.X},{d.Y}");
        }

        public HeadlessHost Host { get; }

        public ScriptedInputSource Pointer { get; } = new();

        public PoolManager Pool { get; }

        public CoroutineRunner Runner { get; }

        public Recording Analytics { get; }

        public Item Item { get; }

        public List<string> Heard { get; } = new();

        /// <summary>A press, one held frame and a release 40 pixels to the right.</summary>
        public void Swipe()
        {
            // The 40 pixels exceed the minDistance of 10, and the direction is reported as a unit
            // step: 1,0.
            Pointer.Press(100, 100);
            Host.Step();
            Host.Step();
            Pointer.MoveTo(140, 100).Release();
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Each_world_has_its_own_instances_and_hears_only_its_own_events()
    {
        using var a = new Side();
        using var b = new Side();

        foreach (var side in new[] { a, b })
        {
            side.Host.World.MakeCurrent();
            Assert.Same(side.Pool, PoolManager.Instance);
            Assert.Same(side.Runner, CoroutineRunner.Instance);
        }

        a.Host.World.MakeCurrent();
        a.Item.Push();
        AnalyticsManager.TrackProgressionEvent(AnalyticsProgressionEventType.Started, 2);
        Assert.Equal(1, a.Pool.CountParked("Item"));
        Assert.Equal(0, b.Pool.CountParked("Item"));
        Assert.Equal(["Started 2"], a.Analytics.Events);
        Assert.Empty(b.Analytics.Events);

        a.Swipe();
        // b is stepped as well, so a leaked event would have had a frame to reach it.
        b.Host.Step();
        Assert.Equal(["down", "drag", "up", "swipe 1,0"], a.Heard);
        Assert.Empty(b.Heard);

        // With one world gone the other's handlers still hear its input, and only that.
        a.Heard.Clear();
        // The using declaration disposes a once more at the end, so Dispose has to accept a second
        // call.
        a.Dispose();
        b.Swipe();
        Assert.Equal(["down", "drag", "up", "swipe 1,0"], b.Heard);
        Assert.Empty(a.Heard);
    }

    [Fact]
    public void A_handler_removed_in_its_world_stops_hearing_and_removing_it_from_another_world_changes_nothing()
    {
        using var a = new Side();
        var heard = 0;
        // Held in a variable because removal needs the same delegate; a second lambda would not
        // match.
        Action<InputResult> count = _ => heard++;
        InputHandler.OnDown += count;
        using var b = new Side();
        InputHandler.OnDown -= count; // b is current: a's list keeps the handler

        a.Host.World.MakeCurrent();
        a.Swipe();
        Assert.Equal(1, heard);

        // a is current now, so the same removal takes effect and the count stays at 1.
        InputHandler.OnDown -= count;
        a.Swipe();
        Assert.Equal(1, heard);
    }
}
