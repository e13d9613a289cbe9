/*
 * Runs the autoplay through the real game scene, once dragging and once never dragging. Both tests
 * collect results from the LevelEnded event while RunUntil advances the session, then compare them
 * with the win and loss counters and the saved level number.
 */
using Level;
using Phalanx.Platform;
using Phalanx.Platform.Injection;
using States;

namespace Phalanx.EndToEnd.Tests;

/// <summary>The autoplay player on the real game scene and its whole level catalogue.</summary>
public sealed class GameAutoplayTests
{
    private const string GameScene = "scenes/game.scene.json";

    [Fact]
    public void The_autoplay_player_wins_every_level_of_the_catalogue_without_a_loss()
    {
        // Capture starts before the session is created, so errors logged while the scene loads
        // count too.
        using var log = Log.Capture();
        using var session = new PlaySession(scene: GameScene);
        var total = session.Host.World.FindObjectsOfType<SceneContext>()[0].Container.Resolve<LevelsManager>().TotalLevels;
        Assert.True(total >= 2);
        var won = new List<string>();
        session.Autoplay.LevelEnded += state =>
        {
            if (state == State.Complete)
            {
                won.Add(session.LevelName!);
            }
        };
        // Losses count towards the end as well, so a lost level stops the run and fails the check
        // below instead of using up the time limit.
        session.RunUntil(() => session.Autoplay.Wins + session.Autoplay.Losses >= total, 120f * total,
            $"every one of the {total} levels ends");
        Assert.Equal(0, session.Autoplay.Losses);
        // Counting distinct names shows that different levels were won, not one level several
        // times.
        Assert.Equal(total, won.Distinct().Count());
        // The saved number is the level to play next, so winning 24 levels leaves 25.
        Assert.Equal(total + 1, Others.DataSaver.GetIntProperty(LevelsManager.LevelKey, 0));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_player_who_never_drags_wins_the_first_level_then_loses_one_of_the_next_three_and_retries_it()
    {
        using var session = new PlaySession(reshapes: false, scene: GameScene);
        string? lostLevel = null;
        // A win assigns null and leaves the variable open, so the first lost level's name is kept
        // and later results cannot replace it.
        session.Autoplay.LevelEnded += state => lostLevel ??= state == State.GameOver ? session.LevelName : null;
        session.RunUntil(() => session.Autoplay.Losses == 1, 4 * 120f, "a player who never drags loses a level");
        var level = Others.DataSaver.GetIntProperty(LevelsManager.LevelKey, 1);
        // The fallback of 1 lies outside this range, so a missing saved number fails here. A loss
        // on level 3 means two wins before it.
        Assert.InRange(level, 2, 4);
        Assert.Equal(level - 1, session.Autoplay.Wins);

        // The retry button leads back to the menu with the same level built afresh, and the run starts again.
        var lostBuild = session.Loader.CurrentLevel!;
        session.RunUntil(() => session.Top == State.Game, 10f, "the retry leads to a new run");
        Assert.Equal(lostLevel, session.LevelName);
        // The old level object must be destroyed, which tells a rebuild from a reset of the same
        // object.
        Assert.False(lostBuild.IsAlive());
        Assert.Equal(level, Others.DataSaver.GetIntProperty(LevelsManager.LevelKey, 1));
    }
}
