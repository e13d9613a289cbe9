using System.Diagnostics;
using System.Text.Json.Nodes;
using _3_Scripts.Gameplay.Units.Controllers;
using Level;
using Phalanx.EndToEnd.Tests.Robustness;
using Phalanx.Game.Autoplay;
using Phalanx.Game.Boot;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Input;
using Phalanx.Platform.Physics;
using Phalanx.Testing;
using States;
using Xunit.Abstractions;

namespace Phalanx.EndToEnd.Tests;

/// <summary>
/// Crowds of a thousand units and more as a case of their own: two obstacle levels in a row, each set up, run through
/// its obstacles with units dying at them, fought out, and followed by the next. The crowd grows as a player's does,
/// by the neutral units it takes in (the start and each neutral unit bring <c>spawnCount</c> units, within that value's
/// bounds), here laid on the centre line right after the start.
/// </summary>
public sealed class BigCrowdTests(ITestOutputHelper output)
{
    /// <summary>The catalogue's "Gauntlet" (every kind of obstacle in a row) and the level after it (sliding blades).</summary>
    private const int FirstLevel = 12;

    [Theory]
    [InlineData(1000, 250)]
    [InlineData(5000, 500)]
    public void A_big_crowd_plays_two_obstacle_levels_in_a_row_through_deaths_and_the_fight(int units, int spawnCount)
    {
        using var folder = BigCrowdFolder(spawnCount, units / spawnCount - 1);
        var levels = Play(folder, units, levels: 2);

        foreach (var level in levels)
        {
            output.WriteLine(level.ToString());
        }
        Assert.Equal(2, levels.Count);
        Assert.Equal([FirstLevel, FirstLevel + 1], levels.Select(l => l.Number));
        Assert.All(levels, l =>
        {
            Assert.True(l.Peak >= units * 9 / 10, $"level {l.Number}: the crowd reached only {l.Peak} of {units} units");
            Assert.True(l.RunDeaths > 0, $"level {l.Number}: no unit died at an obstacle");
            Assert.True(l.FightFrames > 0, $"level {l.Number}: the run never came to a fight");
            Assert.True(l.Ended, $"level {l.Number} never ended");
        });
    }

    /// <summary>What one level of a big crowd saw.</summary>
    internal sealed record LevelRun(int Number, int Peak, int RunDeaths, int FightDeaths, int RunFrames, int FightFrames, double FrameMs, bool Won, bool Ended);

    /// <summary>
    /// A copy of the game's assets whose starting crowd and neutral units bring <paramref name="spawnCount"/> units
    /// each, with <paramref name="neutrals"/> more neutral units on the centre line from 3 m on in every level.
    /// </summary>
    internal static GameFolder BigCrowdFolder(int spawnCount, int neutrals)
    {
        var folder = new GameFolder();
        folder.Edit("prefabs/player_crowd.prefab.json", p => GameFolder.Component(p, "PlayerUnitsController")["spawnCount"] = spawnCount);
        foreach (var level in Directory.GetFiles(folder.PathOf("levels"), "level_*.prefab.json", SearchOption.AllDirectories))
        {
            folder.Edit(Path.GetRelativePath(folder.Assets, level), root =>
            {
                var children = root["children"]!.AsArray();
                for (var i = 0; i < neutrals; i++)
                {
                    children.Add(new JsonObject
                    {
                        ["prefab"] = "prefabs/track/neutral_unit.prefab.json",
                        ["position"] = new JsonArray(0, 0, 3 + 2 * i),
                    });
                }
            });
        }
        return folder;
    }

    /// <summary>
    /// Plays <paramref name="levels"/> levels in a row from <see cref="FirstLevel"/> with the autoplay player, the
    /// player's crowd allowed <paramref name="units"/> units (the game itself caps it at a thousand).
    /// </summary>
    internal static List<LevelRun> Play(GameFolder folder, int units, int levels, int firstLevel = FirstLevel)
    {
        using var host = new HeadlessHost(seed: 7, throwOnCallbackException: true);
        var input = new ScriptedInputSource();
        InputState.Install(host.World, input);
        GameLauncher.Load(host.World, new GameOptions { AssetsDir = folder.Assets, DataDir = folder.Data });
        PhysicsWorld.For(host.World).Threading = PhysicsThreading.SingleThreaded;
        var container = host.World.FindObjectsOfType<SceneContext>()[0].Container;
        var manager = container.Resolve<LevelsManager>();
        manager.SetLevel(firstLevel);
        container.Resolve<LevelsLoader>().LoadLevel();
        var autoplay = AutoPlayer.Install(host.World, input);
        var player = host.World.FindObjectOfType<PlayerUnitsController>()!;
        player.maxUnits = Math.Max(player.maxUnits, units);
        var enemies = host.World.FindObjectOfType<EnemyUnitsController>()!;
        var playerDeaths = 0;
        var enemyDeaths = 0;
        player.Died += () => playerDeaths++;
        enemies.Died += () => enemyDeaths++;

        var runs = new List<LevelRun>();
        for (var i = 0; i < levels; i++)
        {
            var number = manager.Level;
            var ended = autoplay.Wins + autoplay.Losses;
            host.StepUntil(() => Top() == State.Game, 60 * 60, $"level {number} starts");
            int peak = 0, runDeaths = 0, fightDeaths = 0, runFrames = 0, fightFrames = 0;
            var clock = Stopwatch.StartNew();
            host.StepUntil(() =>
            {
                var deaths = playerDeaths + enemyDeaths;
                playerDeaths = enemyDeaths = 0;
                switch (Top())
                {
                    case State.Game:
                        runFrames++;
                        runDeaths += deaths;
                        break;
                    case State.Fight:
                        fightFrames++;
                        fightDeaths += deaths;
                        break;
                }
                peak = Math.Max(peak, player.Count);
                return autoplay.Wins + autoplay.Losses > ended;
            }, 60 * 240, $"level {number} of a crowd of {units} ends");
            var frameMs = clock.Elapsed.TotalMilliseconds / Math.Max(1, runFrames + fightFrames);
            runs.Add(new LevelRun(number, peak, runDeaths, fightDeaths, runFrames, fightFrames, frameMs, autoplay.Wins > runs.Count(r => r.Won), true));
        }
        return runs;
    }

    private static State? Top() => GameStatesManager.Instance?.TopState?.Name;
}
