using Level;
using Phalanx.Platform.Injection;
using Phalanx.Testing;
using States;
using Ui.Panels;

namespace Phalanx.EndToEnd.Tests;

/// <summary>The panels that end a level on the real game scene, and what they keep.</summary>
public sealed class ResultsTests
{
    private const string GameScene = "scenes/game.scene.json";

    private static T Service<T>(PlaySession session) where T : class =>
        session.Host.World.FindObjectsOfType<SceneContext>()[0].Container.Resolve<T>();

    [Fact]
    public void A_won_level_shows_its_numbers_and_stars_and_keeps_the_stars_for_the_next_session()
    {
        using var data = new TempFolder("results");
        int stars;
        using (var session = new PlaySession(scene: GameScene, dataFolder: data.Path))
        {
            var panel = session.Host.World.FindObjectOfType<CompletePanel>(includeInactive: true)!;
            session.RunUntil(() => session.Top == State.Fight, 120f, "the crowd reaches the fight");
            var army = session.Enemy.Count;
            session.RunUntil(() => session.Top != State.Fight, 60f, "the fight ends");
            Assert.Equal(State.Complete, session.Top);
            var survivors = session.Player.Count;
            session.RunUntil(() => panel.GameObject.ActiveSelf, 3f, "the complete panel shows");

            stars = LevelResults.StarsFor(survivors, army);
            Assert.InRange(stars, 1, 3);
            Assert.Equal(stars, panel.StarsShown);
            Assert.Equal($"Units left: {survivors}\nEnemies beaten: {army}", panel.statsText!.text);
            Assert.Equal("LEVEL 1\nCOMPLETE!", panel.levelText!.text);
        }
        using (var next = new PlaySession(scene: GameScene, dataFolder: data.Path, autoplay: false))
        {
            var results = Service<LevelResults>(next);
            Assert.Equal(stars, results.StarsOf(1));
            Assert.True(results.BestUnitsOf(1) > 0);
        }
    }

    [Fact]
    public void A_lost_fight_says_the_level_and_how_close_it_was()
    {
        using var data = new TempFolder("defeat");
        SavedProgress.SaveLevel(data.Path, 2);
        using var session = new PlaySession(reshapes: false, scene: GameScene, dataFolder: data.Path);
        var panel = session.Host.World.FindObjectOfType<GameOverPanel>(includeInactive: true)!;
        session.RunUntil(() => session.Top == State.GameOver, 120f, "the level is lost");
        var left = session.Enemy.Count;
        var army = session.Loader.CurrentLevel!.EnemiesCount;
        session.RunUntil(() => panel.GameObject.ActiveSelf, 3f, "the defeat panel shows");
        Assert.Equal("LEVEL 2", panel.levelText!.text);
        Assert.Equal("COMPLETED: 100%", panel.progressionText!.text);
        Assert.Equal($"Enemies beaten: {army - left} of {army}\n{left} short of the win", panel.fightText!.text);
    }
}
