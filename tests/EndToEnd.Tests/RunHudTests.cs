/*
 * Plays whole runs on the game scene and compares what the screen shows with the state of the
 * crowds and the level. Each test opens a PlaySession, looks up the display objects in its world
 * and advances the game with RunUntil, whose optional callback does the checks while frames pass.
 * The callbacks share locals with the test body, such as counts, flags and the last value seen,
 * and the asserts after the loop read them. Two tests put a saved level into a temporary folder
 * first, because the session has to find it there when it starts.
 */
using System.Globalization;
using _3_Scripts.Gameplay;
using _3_Scripts.Gameplay.Units;
using Level;
using Packages.UI.Core.Count.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Injection;
using Phalanx.Testing;
using States;
using Ui.Hud;

namespace Phalanx.EndToEnd.Tests;

/// <summary>The numbers of a run on the real game scene: crowd counts, the progress bar and the counters.</summary>
public sealed class RunHudTests
{
    private const string GameScene = "scenes/game.scene.json";

    /// <summary>
    /// Formats with the invariant culture, so the expected text does not depend on the regional
    /// settings of the machine running the tests.
    /// </summary>
    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Follows one run from the menu to the end of the fight. Per-frame checks cover what must hold
    /// throughout; flags and counters collected on the way cover what must happen at least once.
    /// </summary>
    [Fact]
    public void The_counts_follow_both_crowds_and_the_bar_follows_the_run_to_the_finish_line()
    {
        using var session = new PlaySession(scene: GameScene);
        var world = session.Host.World;
        // The lookups include inactive objects because the bar and the badges are still hidden in
        // the menu, as the two asserts below confirm.
        var progress = world.FindObjectOfType<RunProgress>(includeInactive: true)!;
        var badges = world.FindObjectOfType<CrowdBadges>(includeInactive: true)!;
        var feed = world.FindObjectOfType<LossFeed>(includeInactive: true)!;
        var bar = progress.progressBar!;
        Assert.False(bar.GameObject.ActiveInHierarchy, "the bar waits in the menu");
        Assert.False(badges.GameObject.ActiveInHierarchy, "the counts wait in the menu");
        session.RunUntil(() => session.Top == State.Game, 10f, "the run starts");
        // Both ends of the way are read once, after the run has started. The assert that they lie
        // more than 10 apart also keeps the division in the progress formula away from zero.
        var finishZ = session.Loader.CurrentLevel!.FinishLine!.Transform.Position.Z;
        var startZ = session.Player.Position.Z;
        Assert.True(finishZ > startZ + 10f);

        var frames = 0;
        var lastFill = 0f;
        var grew = false;
        var plusSeen = 0;
        var startCount = session.Player.Count;
        session.RunUntil(() => session.Top != State.Game, 120f, "the run reaches the finish line", () =>
        {
            // The callback can also run on the frame in which the state has just changed, when the
            // run's labels need no longer match, so that frame is left out.
            if (session.Top != State.Game)
            {
                return;
            }
            frames++;
            Assert.True(badges.playerCount!.GameObject.ActiveInHierarchy);
            Assert.Equal(Number(session.Player.Count), badges.playerCountText!.text);
            if (badges.enemyCount!.GameObject.ActiveInHierarchy)
            {
                Assert.Equal(Number(session.Enemy.Count), badges.enemyCountText!.text);
            }
            // The bar is told the crowd's share of the way from the start to the finish line and glides to it.
            var expected = Math.Clamp((session.Player.Position.Z - startZ) / (finishZ - startZ), 0f, 1f);
            // With a start at z 0 and a finish at z 50, a crowd at z 20 gives 0.4. The clamp holds
            // the share at 1 once the crowd is past the line.
            Assert.Equal(expected, progress.Progress, 3);
            Assert.True(bar.GameObject.ActiveInHierarchy);
            var fill = bar.fillBar!.fill!.fillAmount;
            // The fill glides after the progress, so it is bounded from two sides rather than
            // compared exactly: it may not drop below the previous frame's value, nor lead the
            // progress by more than 0.02.
            Assert.True(fill >= lastFill - 1e-5f, "the fill only grows during a run");
            Assert.True(fill <= progress.Progress + 0.02f, "the fill never runs ahead of the crowd");
            lastFill = fill;
            // Or-ing keeps the flag set once the crowd has been larger than at the start, even if
            // later losses shrink it again.
            grew |= session.Player.Count > startCount;
            var spawner = feed.counters!;
            for (var i = 0; i < spawner.Counters.Count; i++)
            {
                var text = spawner.Counters[i].view!.count!.text;
                if (text.StartsWith('+'))
                {
                    // Counts sightings per frame, not pick-ups: one plus counter visible for 30
                    // frames adds 30. Only a total above zero is asserted.
                    plusSeen++;
                }
            }
        });

        // Shows that the callback really ran for a good part of a run; with no frames in the game
        // state its checks would pass without testing anything.
        Assert.True(frames > 300);
        Assert.True(lastFill > 0.9f, $"the bar ends near full, not at {lastFill}");
        Assert.True(grew, "the level has neutral units to pick up");
        Assert.True(plusSeen > 0, "a plus counter showed over a pick-up");
        // The level numbers beside the bar.
        var levels = bar.levels!;
        Assert.Equal(("1", "2"), (levels.currentLevelText!.text, levels.nextLevelText!.text));
        // The states that end the run hide its screen.
        session.RunUntil(() => session.Top is not (State.Game or State.Fight), 120f, "the fight ends");
        // The three flags are joined with "or" inside Assert.False, so a single part still showing
        // fails the test.
        Assert.False(bar.GameObject.ActiveInHierarchy || badges.GameObject.ActiveInHierarchy || feed.GameObject.ActiveInHierarchy,
            "the run's screen hides when the run ends");
    }

    /// <summary>
    /// Runs the same layout checks in portrait and landscape and at several levels. Problems are
    /// collected as text instead of asserted at once, so one failure reports up to eight of them
    /// along with the total.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1)]
    [InlineData(1920, 1080, 1)]
    [InlineData(1080, 1920, 7)]
    [InlineData(1080, 1920, 19)]
    public void From_the_finish_through_the_fight_the_crowd_is_in_view_and_no_count_or_counter_meets_another(int width, int height, int level)
    {
        using var data = new TempFolder("clash");
        // The level must be on disk before the session opens the folder. The folder is also
        // declared first, so it is disposed last, after the session that uses it.
        SavedProgress.SaveLevel(data.Path, level);
        using var session = new PlaySession(scene: GameScene, dataFolder: data.Path);
        session.Host.Screen.Width = width;
        session.Host.Screen.Height = height;
        var world = session.Host.World;
        var badges = world.FindObjectOfType<CrowdBadges>(includeInactive: true)!;
        var feed = world.FindObjectOfType<LossFeed>(includeInactive: true)!;
        var camera = Phalanx.Platform.Rendering.Camera.Main!;
        var finishZ = session.Loader.CurrentLevel!.FinishLine!.Transform.Position.Z;
        var faults = new List<string>();
        var fightFrames = 0;
        var checkedFrames = 0;
        // Menu belongs to the states that keep the loop going because the session begins there;
        // without it the wait would be over before the run started.
        session.RunUntil(() => session.Top is not (State.Menu or State.Game or State.Fight), 150f, "the run and its fight end", () =>
        {
            var frame = world.Clock.FrameCount;
            if (session.Top is not (State.Game or State.Fight))
            {
                return;
            }
            checkedFrames++;
            // Rebuilt each frame with a name beside each rectangle. The names serve the fault
            // messages and also tell crowd labels, which end in "count", from the floating
            // counters.
            var rects = new List<(string what, Phalanx.Platform.UI.UiRect rect)>();
            foreach (var (what, label, crowd) in new[] { ("player count", badges.playerCount!, (UnitsController)session.Player), ("enemy count", badges.enemyCount!, session.Enemy) })
            {
                if (!label.GameObject.ActiveInHierarchy)
                {
                    continue;
                }
                var rect = label.GetScreenRect();
                rects.Add((what, rect));
                // Over its own crowd: within a badge's width of the crowd's span on screen, unless held under the bar.
                var (min, max) = ScreenSpan(camera, crowd);
                var centre = rect.Center.X;
                // For a badge 100 wide over a crowd spanning 400 to 600, a centre from 300 to 700
                // passes. When min is above max, no unit is in front of the camera and there is no
                // span to compare with.
                if (min <= max && (centre < min - rect.Width || centre > max + rect.Width))
                {
                    faults.Add($"frame {frame}: the {what} at x {centre:F0} is off its crowd's {min:F0}..{max:F0}");
                }
            }
            foreach (var counter in feed.counters!.Counters)
            {
                if (counter.GameObject.ActiveInHierarchy)
                {
                    rects.Add(("counter " + counter.view!.count!.text, counter.GetComponent<Phalanx.Platform.UI.RectTransform>()!.GetScreenRect()));
                }
            }
            for (var i = 0; i < rects.Count; i++)
            {
                // Starting at i + 1 visits each pair once and never compares a rectangle with
                // itself. A pair matters only if a crowd label is in it; two floating counters may
                // overlap.
                for (var j = i + 1; j < rects.Count; j++)
                {
                    var touching = rects[i].what.EndsWith("count", StringComparison.Ordinal) || rects[j].what.EndsWith("count", StringComparison.Ordinal);
                    if (touching && CountLabelLayout.Overlap(rects[i].rect, rects[j].rect, 0f))
                    {
                        faults.Add($"frame {frame}: the {rects[i].what} meets the {rects[j].what}");
                    }
                }
            }
            // The player's crowd in view from the last metres before the finish line through the fight.
            if (session.Top == State.Fight || session.Player.Position.Z > finishZ - 5f)
            {
                fightFrames += session.Top == State.Fight ? 1 : 0;
                var units = session.Player.Units;
                var seen = 0;
                foreach (var unit in units)
                {
                    // Projects a point 0.9 above the unit's position. It counts as seen when it is
                    // in front of the camera (positive Z) and inside the screen's edges.
                    var p = camera.WorldToScreenPoint(unit.CachedTransform.Position + new System.Numerics.Vector3(0f, 0.9f, 0f));
                    seen += p.Z > 0f && p.X >= 0f && p.X <= width && p.Y >= 0f && p.Y <= height ? 1 : 0;
                }
                // Whole-number form of "fewer than 90 percent": of 20 units, 18 seen gives 180
                // against 180 and passes, 17 gives 170 and is a fault. An empty crowd is skipped.
                if (units.Count > 0 && seen * 10 < units.Count * 9)
                {
                    faults.Add($"frame {frame} ({session.Top}): only {seen} of {units.Count} player units in view");
                }
            }
        });
        Assert.True(fightFrames > 60, $"{fightFrames} frames of the fight");
        Assert.True(faults.Count == 0, $"{faults.Count} faults in {checkedFrames} frames, the first: " + string.Join("\n", faults.Take(8)));
    }

    /// <summary>
    /// Finds the leftmost and rightmost screen x of the units in front of the camera. With none
    /// there, the starting infinities come back with min above max, which the caller reads as "no
    /// span"; a single unit gives min equal to max.
    /// </summary>
    private static (float min, float max) ScreenSpan(Phalanx.Platform.Rendering.Camera camera, UnitsController crowd)
    {
        var min = float.PositiveInfinity;
        var max = float.NegativeInfinity;
        foreach (var unit in crowd.Units)
        {
            var p = camera.WorldToScreenPoint(unit.CachedTransform.Position);
            if (p.Z > 0f)
            {
                min = MathF.Min(min, p.X);
                max = MathF.Max(max, p.X);
            }
        }
        return (min, max);
    }

    [Fact]
    public void Units_lost_to_an_obstacle_show_as_one_minus_counter_of_that_many()
    {
        // A player who never drags loses the first levels over and over when they have no obstacle (a retry
        // brings the full enemy army back), so the run starts at the first level with one.
        using var data = new TempFolder("hud");
        using (var scout = new PlaySession(scene: GameScene, dataFolder: data.Path))
        {
            var levels = scout.Host.World.FindObjectsOfType<SceneContext>()[0].Container.Resolve<LevelsManager>();
            // Levels are numbered from 1 up to and including TotalLevels. Inactive obstacles count
            // too, and First throws if no level has an obstacle, so the test fails here rather
            // than waiting in vain later.
            var withObstacle = Enumerable.Range(1, levels.TotalLevels).First(k => levels.GetInfo(k)!.GetComponentsInChildren<Obstacle>(true).Length > 0);
            Others.DataSaver.SaveProperty(LevelsManager.LevelKey, withObstacle);
        }
        using var session = new PlaySession(reshapes: false, scene: GameScene, dataFolder: data.Path);
        var hud = session.Host.World.FindObjectOfType<LossFeed>(includeInactive: true)!;
        var kills = 0;
        // Subscribed before the run starts, so that no loss during it is missed.
        session.Player.Killed += _ => kills++;
        session.RunUntil(() => session.Top == State.Game, 10f, "the run starts");

        Counter? first = null;
        var killsBefore = 0;
        session.RunUntil(() => first is not null, 120f, "a minus counter shows", () =>
        {
            foreach (var c in hud.counters!.Counters)
            {
                if (c.prefix == "-")
                {
                    first = c;
                    // The tally is taken on the frame in which the minus counter is first seen.
                    // Later losses go on raising kills but not this copy, which is the number the
                    // counter has to show.
                    killsBefore = kills;
                    return;
                }
            }
        });
        Assert.True(killsBefore > 0);
        var last = first!.view!.count!.text;
        // The text is copied only while the counter is active, so the value kept is the last one
        // shown, not what the label holds after its return to the pool. Four losses must leave
        // "-4".
        session.RunUntil(() => !first.GameObject.ActiveSelf, 5f, "the counter goes back to the pool", () =>
        {
            if (first.GameObject.ActiveSelf)
            {
                last = first.view.count.text;
            }
        });
        Assert.Equal("-" + Number(killsBefore), last);
    }
}
