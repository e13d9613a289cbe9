using Level;
using Phalanx.Game.Boot;
using Phalanx.Platform;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Injection;
using States;

namespace Phalanx.EndToEnd.Tests;

/// <summary>The real game scene and level catalogue, headless.</summary>
[Collection("game scene")]
public sealed class GameSceneTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "phalanx-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    internal static string AssetsDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "scenes", "game.scene.json");
            if (File.Exists(candidate))
            {
                return Path.Combine(dir.FullName, "assets");
            }
        }
        throw new DirectoryNotFoundException("No assets folder with the game scene above " + AppContext.BaseDirectory);
    }

    private (HeadlessHost host, DiContainer container) Launch(bool autoplay = false)
    {
        var host = new HeadlessHost(seed: 1, throwOnCallbackException: true);
        GameLauncher.Load(host.World, new GameOptions { AssetsDir = AssetsDir(), DataDir = _data, Autoplay = autoplay });
        var context = host.World.FindObjectsOfType<SceneContext>()[0];
        return (host, context.Container);
    }

    [Fact]
    public void Every_level_of_the_catalogue_loads_and_runs_without_an_error()
    {
        using var log = Log.Capture();
        var (host, container) = Launch();
        using (host)
        {
            var levels = container.Resolve<LevelsManager>();
            var loader = container.Resolve<LevelsLoader>();
            Assert.True(levels.TotalLevels >= 12, $"only {levels.TotalLevels} levels");
            var names = new HashSet<string>();
            for (var n = 1; n <= levels.TotalLevels; n++)
            {
                levels.SetLevel(n);
                loader.LoadLevel();
                host.Step(3);
                var level = loader.CurrentLevel!;
                Assert.True(names.Add(level.Name), $"level {n} repeats '{level.Name}'");
                Assert.NotNull(level.FinishLine);
                Assert.True(level.EnemiesCount > 0);
                // The enemy crowd waits beyond the finish line, on the arena floor.
                Assert.True(level.EnemiesPosition.Z > level.FinishLine!.Transform.Position.Z + 5f, level.Name);
                var run = level.FinishLine.Transform.Position.Z / 6f;
                Assert.InRange(run, 30f, 60f);
            }
        }
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_careful_player_wins_the_first_level_and_a_careless_one_loses_it()
    {
        Assert.Equal(State.Complete, PlayFirstLevel(careless: false));
        Assert.Equal(State.GameOver, PlayFirstLevel(careless: true));
    }

    private State PlayFirstLevel(bool careless)
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
        var (host, _) = Launch();
        using (host)
        {
            var player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
            player.careless = careless;
            player.screenPause = 0.5f;
            Assert.True(host.StepUntil(() => player.LevelsPlayed > 0, 60 * 120), "the level never ended");
            return player.LevelsWon > 0 ? State.Complete : State.GameOver;
        }
    }
}
