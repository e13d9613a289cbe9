using System.Globalization;
using _3_Scripts.Gameplay;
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

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void The_counts_follow_both_crowds_and_the_bar_follows_the_run_to_the_finish_line()
    {
        using var session = new PlaySession(scene: GameScene);
        var world = session.Host.World;
        var progress = world.FindObjectOfType<RunProgress>(includeInactive: true)!;
        var badges = world.FindObjectOfType<CrowdBadges>(includeInactive: true)!;
        var feed = world.FindObjectOfType<LossFeed>(includeInactive: true)!;
        var bar = progress.progressBar!;
        Assert.False(bar.GameObject.ActiveInHierarchy, "the bar waits in the menu");
        Assert.False(badges.GameObject.ActiveInHierarchy, "the counts wait in the menu");
        session.RunUntil(() => session.Top == State.Game, 10f, "the run starts");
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
            Assert.Equal(expected, progress.Progress, 3);
            Assert.True(bar.GameObject.ActiveInHierarchy);
            var fill = bar.fillBar!.fill!.fillAmount;
            Assert.True(fill >= lastFill - 1e-5f, "the fill only grows during a run");
            Assert.True(fill <= progress.Progress + 0.02f, "the fill never runs ahead of the crowd");
            lastFill = fill;
            grew |= session.Player.Count > startCount;
            var spawner = feed.counters!;
            for (var i = 0; i < spawner.Counters.Count; i++)
            {
                var text = spawner.Counters[i].view!.count!.text;
                if (text.StartsWith('+'))
                {
                    plusSeen++;
                }
            }
        });

        Assert.True(frames > 300);
        Assert.True(lastFill > 0.9f, $"the bar ends near full, not at {lastFill}");
        Assert.True(grew, "the level has neutral units to pick up");
        Assert.True(plusSeen > 0, "a plus counter showed over a pick-up");
        // The level numbers beside the bar.
        var levels = bar.levels!;
        Assert.Equal(("1", "2"), (levels.currentLevelText!.text, levels.nextLevelText!.text));
        // The states that end the run hide its screen.
        session.RunUntil(() => session.Top is not (State.Game or State.Fight), 120f, "the fight ends");
        Assert.False(bar.GameObject.ActiveInHierarchy || badges.GameObject.ActiveInHierarchy || feed.GameObject.ActiveInHierarchy,
            "the run's screen hides when the run ends");
    }

    [Fact]
    public void As_the_crowds_meet_and_through_the_fight_the_enemy_count_never_drops_onto_the_player_queue()
    {
        using var session = new PlaySession(scene: GameScene);
        var hud = session.Host.World.FindObjectOfType<CrowdBadges>(includeInactive: true)!;
        session.RunUntil(() => session.Top == State.Game, 10f, "the run starts");

        var fightFrames = 0;
        session.RunUntil(() => session.Top is not (State.Game or State.Fight), 150f, "the run and its fight end", () =>
        {
            if (!hud.playerCount!.GameObject.ActiveInHierarchy || !hud.enemyCount!.GameObject.ActiveInHierarchy)
            {
                return;
            }
            var player = hud.playerCount.GetScreenRect();
            var enemy = hud.enemyCount.GetScreenRect();
            var playerAt = hud.playerCount.Transform.Position;
            var enemyAt = hud.enemyCount.Transform.Position;
            // Lower on screen than the player's count, the enemy's would stand on the player's crowd.
            Assert.True(enemyAt.Y >= playerAt.Y - 0.5f, $"enemy count at {enemyAt.Y} under the player's at {playerAt.Y}");
            var overlap = player.X < enemy.X + enemy.Width && enemy.X < player.X + player.Width
                && player.Y < enemy.Y + enemy.Height && enemy.Y < player.Y + player.Height;
            Assert.False(overlap, "the two counts overlap");
            if (session.Top == State.Fight)
            {
                fightFrames++;
                Assert.Equal(playerAt.Y, enemyAt.Y, 1);
                Assert.True(playerAt.X < enemyAt.X, "the player's count stands left of the enemy's");
                Assert.Equal(Number(session.Enemy.Count), hud.enemyCountText!.text);
            }
        });
        Assert.True(fightFrames > 10, $"both counts showed through the fight ({fightFrames} frames)");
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
            var withObstacle = Enumerable.Range(1, levels.TotalLevels).First(k => levels.GetInfo(k)!.GetComponentsInChildren<Obstacle>(true).Length > 0);
            Others.DataSaver.SaveProperty(LevelsManager.LevelKey, withObstacle);
        }
        using var session = new PlaySession(reshapes: false, scene: GameScene, dataFolder: data.Path);
        var hud = session.Host.World.FindObjectOfType<LossFeed>(includeInactive: true)!;
        var kills = 0;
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
                    killsBefore = kills;
                    return;
                }
            }
        });
        Assert.True(killsBefore > 0);
        var last = first!.view!.count!.text;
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
