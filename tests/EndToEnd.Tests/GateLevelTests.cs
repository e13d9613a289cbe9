using System.Globalization;
using _3_Scripts.Gameplay;
using _3_Scripts.Gameplay.Units;
using Phalanx.Testing;
using Pool;
using States;
using Ui.Hud;

namespace Phalanx.EndToEnd.Tests;

/// <summary>The levels built on count gates, on the real game scene: counts that keep up with crowds in the hundreds.</summary>
public sealed class GateLevelTests
{
    private const string GameScene = "scenes/game.scene.json";

    // The fifth set: its second level (two pairs of gates side by side) and its last (the biggest fight).
    private const int TwoGatesLevel = 26;
    internal const int LastLevel = 30;

    [Fact]
    public void Every_frame_of_a_gate_level_the_count_badge_shows_the_crowd_and_gates_that_add_show_their_gain()
    {
        using var data = new TempFolder("gates");
        SavedProgress.SaveLevel(data.Path, TwoGatesLevel);
        using var session = new PlaySession(scene: GameScene, dataFolder: data.Path);
        var world = session.Host.World;
        var badges = world.FindObjectOfType<CrowdBadges>(includeInactive: true)!;
        var feed = world.FindObjectOfType<LossFeed>(includeInactive: true)!;
        session.RunUntil(() => session.Top == State.Game, 10f, "the run starts");
        var gates = session.Loader.CurrentLevel!.GetComponentsInChildren<CountGate>(true);
        Assert.True(gates.Length >= 4);

        var frames = 0;
        var biggestPlus = 0;
        session.RunUntil(() => session.Top != State.Game, 120f, "the run reaches the finish line", () =>
        {
            if (session.Top != State.Game)
            {
                return;
            }
            frames++;
            Assert.Equal(session.Player.Count.ToString(CultureInfo.InvariantCulture), badges.playerCountText!.text);
            var spawner = feed.counters!;
            for (var i = 0; i < spawner.Counters.Count; i++)
            {
                var text = spawner.Counters[i].view!.count!.text;
                if (text.StartsWith('+'))
                {
                    biggestPlus = Math.Max(biggestPlus, int.Parse(text[1..], CultureInfo.InvariantCulture));
                }
            }
        });

        Assert.True(frames > 300);
        Assert.All(gates, g => Assert.True(g.Done, $"gate {g.Label} was passed"));
        // The wide wall sent units to both gates of each pair.
        Assert.All(gates, g => Assert.True(g.Passed > 0, $"gate {g.Label} counted units"));
        var gained = gates.Max(g => g.Added);
        Assert.True(gained > 20, $"a gate added {gained}");
        Assert.Equal(gained, biggestPlus);
        Assert.True(session.Player.Count > 150, $"the crowd reached the finish with {session.Player.Count}");
    }

    [Fact]
    public void The_menu_copies_the_units_the_gates_may_bring_a_few_a_frame_and_play_finds_them_parked()
    {
        using var data = new TempFolder("gates");
        SavedProgress.SaveLevel(data.Path, LastLevel);
        using var session = new PlaySession(scene: GameScene, dataFolder: data.Path);
        var spawner = session.Player.GetComponent<UnitsSpawner>()!;
        int Parked() => PoolManager.Instance!.CountParked(spawner.unit!.Group);
        var last = Parked();
        var copyingFrames = 0;
        session.RunUntil(() => session.Top != State.Menu, 10f, "play is pressed", () =>
        {
            var now = Parked();
            Assert.InRange(now - last, 0, spawner.copiesPerFrame);
            copyingFrames += now > last ? 1 : 0;
            last = now;
        });
        // The level's gates bring hundreds: copied over many menu frames, none of them left for the run's start.
        Assert.True(copyingFrames >= 10, $"{copyingFrames} menu frames copied units");
        Assert.True(last > 500, $"{last} units parked as play was pressed");
        Assert.Equal(last, Parked());
        Assert.Equal(0, spawner.MissingAhead);
    }

    [Fact]
    public void A_fight_of_more_than_four_hundred_a_side_is_won_and_ends_in_time()
    {
        using var data = new TempFolder("gates");
        SavedProgress.SaveLevel(data.Path, LastLevel);
        using var session = new PlaySession(scene: GameScene, dataFolder: data.Path);
        session.RunUntil(() => session.Top == State.Fight, 120f, "the run reaches the fight");
        var (players, enemies) = (session.Player.Count, session.Enemy.Count);
        Assert.True(players > 400 && enemies > 400, $"{players} against {enemies}");
        var start = session.Host.World.Clock.ScaledTime;
        // An army of hundreds waits in a block the fight camera takes in, not in a line a hundred metres long.
        var zs = session.Enemy.Units.Select(u => u.Transform.Position.Z).ToList();
        Assert.InRange(zs.Max() - zs.Min(), 10f, 50f);

        session.RunUntil(() => session.Autoplay.Wins + session.Autoplay.Losses > 0, 60f, "the fight ends");

        Assert.Equal(1, session.Autoplay.Wins);
        var seconds = session.Host.World.Clock.ScaledTime - start;
        Assert.True(seconds < 40, $"the fight took {seconds:F1} s of game time");
        // Every pair met: the winners are the players' surplus.
        Assert.InRange(session.Player.Count, players - enemies - 10, players - enemies + 10);
    }
}
