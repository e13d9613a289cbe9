/*
 * Plays the real game scene in a PlaySession and compares the panels that end a level, the level
 * map and the stored results with what the session did. Every test owns a TempFolder as the data
 * folder. Where a test opens a second session on the same folder, the first is disposed before it,
 * so the second starts from what was saved, as a restart would. Tests move time with RunUntil or
 * Step, then read panel texts beside the counts of LevelsManager and LevelResults.
 * SavedProgress.SaveLevel has to come before the session that is to start at that level.
 */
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

    /// <summary>
    /// Resolves from the container of the first SceneContext in the session's world, so the test
    /// sees the very services the scene runs on. A scene without a SceneContext fails at the index.
    /// </summary>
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
            // Read as the fight starts, since the enemy count falls during it; the panel reports
            // the army's full size.
            var army = session.Enemy.Count;
            session.RunUntil(() => session.Top != State.Fight, 60f, "the fight ends");
            Assert.Equal(State.Complete, session.Top);
            // Taken as soon as the fight is over and before the wait for the panel, so it is the
            // number the stars are worked out from.
            var survivors = session.Player.Count;
            session.RunUntil(() => panel.GameObject.ActiveSelf, 3f, "the complete panel shows");

            stars = LevelResults.StarsFor(survivors, army);
            Assert.InRange(stars, 1, 3);
            Assert.Equal(stars, panel.StarsShown);
            Assert.Equal($"Units left: {survivors}\nEnemies beaten: {army}", panel.statsText!.text);
            Assert.Equal("LEVEL 1\nCOMPLETE!", panel.levelText!.text);
        }
        // With autoplay off nothing wins level 1 again here, so the stars can only come from the
        // data folder.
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
        // Written before the session opens, so play begins at level 2 and the panel's level text
        // can't pass by showing a default of 1.
        SavedProgress.SaveLevel(data.Path, 2);
        // The test counts on autoplay losing level 2 with reshapes off; a win would leave the wait
        // for GameOver to run out.
        using var session = new PlaySession(reshapes: false, scene: GameScene, dataFolder: data.Path);
        var panel = session.Host.World.FindObjectOfType<GameOverPanel>(includeInactive: true)!;
        session.RunUntil(() => session.Top == State.GameOver, 120f, "the level is lost");
        // What is left of the enemy at the moment of defeat. With an army of 20 and 5 left the
        // panel must say 15 of 20 beaten and 5 short of the win.
        var left = session.Enemy.Count;
        var army = session.Loader.CurrentLevel!.EnemiesCount;
        session.RunUntil(() => panel.GameObject.ActiveSelf, 3f, "the defeat panel shows");
        Assert.Equal("LEVEL 2", panel.levelText!.text);
        // The progress is full although the level is lost, because the crowd ran the whole track
        // and fell only in the fight.
        Assert.Equal("COMPLETED: 100%", panel.progressionText!.text);
        Assert.Equal($"Enemies beaten: {army - left} of {army}\n{left} short of the win", panel.fightText!.text);
    }

    [Fact]
    public void The_map_shows_every_sets_levels_with_their_stars_and_builds_a_played_level()
    {
        using var data = new TempFolder("map");
        using (var first = new PlaySession(scene: GameScene, dataFolder: data.Path))
        {
            // One win stores stars for level 1 and moves the saved level to 2, which the map below
            // depends on.
            first.RunUntil(() => first.Autoplay.Wins > 0, 120f, "the first level is won");
        }
        using var session = new PlaySession(scene: GameScene, dataFolder: data.Path, autoplay: false);
        var results = Service<LevelResults>(session);
        var levels = Service<LevelsManager>(session);
        var stars = results.StarsOf(1);
        Assert.InRange(stars, 1, 3);
        var map = session.Host.World.FindObjectOfType<Ui.Map.MapPanel>(includeInactive: true)!;
        map.Show();
        session.Host.Step();
        Assert.True(map.GameObject.ActiveInHierarchy);
        Assert.Equal(levels.TotalLevels, map.CellCount);
        // Filled stars come first and hollow ones make up three: 2 stars give two filled and one
        // hollow.
        Assert.Equal(new string('\u2605', stars) + new string('\u2606', 3 - stars), map.StarsText(1));
        Assert.Equal("\u2606\u2606\u2606", map.StarsText(2));
        // Played: the first level and the second, the one to play now; not the third.
        Assert.Equal((true, true, false), (map.Selectable(1), map.Selectable(2), map.Selectable(3)));

        // Level 3 isn't selectable yet, so asking for it must leave the current level at 2.
        map.PlayLevel("3");
        Assert.Equal(2, levels.Level);
        // A played level is accepted: the map closes, the level goes back to 1 and its track is
        // built, with the game still in the menu.
        map.PlayLevel("1");
        Assert.False(map.GameObject.ActiveSelf);
        Assert.Equal(1, levels.Level);
        Assert.Equal(State.Menu, session.Top);
        Assert.Equal(levels.GetInfo(1)!.GameObject.Name, session.LevelName);
    }

    [Fact]
    public void A_level_chosen_on_the_map_in_the_second_round_is_that_rounds_level_and_the_round_is_kept()
    {
        using var data = new TempFolder("map-round");
        int total;
        using (var scout = new PlaySession(scene: GameScene, dataFolder: data.Path, autoplay: false))
        {
            // This session only finds out how many levels the catalogue has, which the save below
            // needs.
            total = Service<LevelsManager>(scout).TotalLevels;
        }
        // Level numbers run on from round to round. With 30 levels, 35 would be catalogue level 5
        // of round 2.
        SavedProgress.SaveLevel(data.Path, total + 5);
        using var session = new PlaySession(scene: GameScene, dataFolder: data.Path, autoplay: false);
        var levels = Service<LevelsManager>(session);
        var map = session.Host.World.FindObjectOfType<Ui.Map.MapPanel>(includeInactive: true)!;
        map.Show();
        session.Host.Step();
        // The last level is open though this round has only come to its fifth, as the first round
        // went through them all.
        Assert.True(map.Selectable(total));

        map.PlayLevel("2");
        // The map's number is a catalogue number: choosing 2 gives level total + 2, not level 2,
        // which would fall back to round 1.
        Assert.Equal((total + 2, 2, 2), (levels.Level, levels.Round, levels.CatalogueLevel));
        Assert.Equal(levels.GetInfo(2)!.GameObject.Name, session.LevelName);
    }

    [Fact]
    public void Winning_the_last_level_of_the_last_set_shows_the_ending_then_a_second_round_with_larger_armies()
    {
        using var data = new TempFolder("ending");
        int total;
        using (var scout = new PlaySession(scene: GameScene, dataFolder: data.Path, autoplay: false))
        {
            total = Service<LevelsManager>(scout).TotalLevels;
        }
        SavedProgress.SaveLevel(data.Path, total);
        using var session = new PlaySession(scene: GameScene, dataFolder: data.Path);
        var levels = Service<LevelsManager>(session);
        var ending = session.Host.World.FindObjectOfType<EndingPanel>(includeInactive: true)!;
        var complete = session.Host.World.FindObjectOfType<CompletePanel>(includeInactive: true)!;
        // The first level's army without a round bonus, read while round 1 still runs, to compare
        // with round 2 below.
        var firstArmy = levels.GetInfo(1)!.EnemiesCount;
        var completeShown = false;
        // The last argument runs during the wait and latches, so a complete panel that showed only
        // for a moment is caught too.
        session.RunUntil(() => ending.GameObject.ActiveSelf, 150f, "the ending shows", () => completeShown |= complete.GameObject.ActiveSelf);
        Assert.False(completeShown, "the ending takes the complete panel's place");
        Assert.Equal(levels.Sets.Count, ending.setsText!.text.Split('\n').Length);
        // The save set only the level number, so no level of the first set has stars.
        Assert.StartsWith("SET 1   \u2605 0 / 18", ending.setsText.text, StringComparison.Ordinal);
        Assert.Contains("round 2", ending.nextText!.text, StringComparison.Ordinal);

        // The autoplay presses on: the menu of the second round's first level, both armies larger.
        session.RunUntil(() => session.Top == State.Menu, 10f, "the next round's menu");
        session.Host.Step(2);
        Assert.Equal((total + 1, 2, 1), (levels.Level, levels.Round, levels.CatalogueLevel));
        var caption = session.Host.World.FindObjectOfType<SharedPanel>(includeInactive: true)!;
        Assert.Equal(("LEVEL 1", "ROUND 2: LARGER ARMIES"), (caption.levelText!.text, caption.roundText!.text));
        // The enemy grows by half the bonus and the player by all of it, each on top of its
        // first-round size.
        Assert.Equal(firstArmy + LevelsManager.ArmyBonusPerRound / 2, session.Enemy.Count);
        Assert.Equal(session.Player.spawnCount + LevelsManager.ArmyBonusPerRound, session.Player.Count);
    }
}
