/*
 * Checks the texts, colours and visibility that the UI panels produce from plain numbers. The
 * tests make a panel in a headless host, assign by hand the text fields that the call under test
 * writes to, call one of the panel's update methods and compare the strings. The host rethrows
 * exceptions from callbacks, so a failure inside a panel fails the test. The level-select test
 * goes further: it puts a real LevelsManager, a container and a temporary store behind the panel.
 */
using Level;
using Packages.UI.DeveloperPanel.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Storage;
using Phalanx.Platform.UI;
using Ui.Panels;

namespace Phalanx.Game.Tests.Flow;

public sealed class PanelTests
{
    private static Text NewText(string name) => new GameObject(name).AddComponent<Text>();

    /// <summary>
    /// Truncation matters near the end: 0.999 is 99.9 percent, and rounding would show 100% for a
    /// run that was not finished.
    /// </summary>
    [Theory]
    [InlineData(0.999f, "COMPLETED: 99%")]
    [InlineData(0.5f, "COMPLETED: 50%")]
    [InlineData(0f, "COMPLETED: 0%")]
    public void Game_over_panel_writes_the_progress_dropping_the_fraction(float progression, string expected)
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var panel = new GameObject("gameover").AddComponent<GameOverPanel>();
        panel.levelText = NewText("level");
        panel.progressionText = NewText("progress");
        panel.scoreText = NewText("score");
        panel.Initialize();
        // Hidden first, so the last assertion proves that UpdateContent itself shows the panel
        // again.
        panel.Hide();
        panel.UpdateContent(12, 30, 40, progression);
        Assert.Equal("LEVEL 12", panel.levelText.text);
        Assert.Equal(expected, panel.progressionText.text);
        Assert.Equal("30", panel.scoreText.text);
        Assert.True(panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The shortfall is the army less the beaten, 20 - 17 = 3, but not below 1: with 20 of 20
    /// beaten the plain difference would be 0. When the fight was not reached the two counts are
    /// left out of the text. 0.64f is stored slightly under 0.64, so the row also guards against a
    /// percentage that truncates to 63.
    /// </summary>
    [Theory]
    [InlineData(0.64f, false, 0, 27, "COMPLETED: 64%", "The fight was not reached")]
    [InlineData(1f, true, 17, 20, "COMPLETED: 100%", "Enemies beaten: 17 of 20\n3 short of the win")]
    // A fight lost with every enemy down too is still short of the win by one.
    [InlineData(1f, true, 20, 20, "COMPLETED: 100%", "Enemies beaten: 20 of 20\n1 short of the win")]
    public void The_defeat_panel_says_the_level_how_far_the_run_got_and_how_close_the_fight_was(
        float progress, bool reachedFight, int beaten, int army, string expectedProgress, string expectedFight)
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var panel = new GameObject("gameover").AddComponent<GameOverPanel>();
        panel.levelText = NewText("level");
        panel.progressionText = NewText("progress");
        panel.fightText = NewText("fight");
        panel.ShowResult(7, progress, reachedFight, beaten, army);
        Assert.Equal(("LEVEL 7", expectedProgress, expectedFight), (panel.levelText.text, panel.progressionText.text, panel.fightText.text));
    }

    [Fact]
    public void The_complete_panel_lights_the_stars_earned_and_says_the_numbers()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var panel = new GameObject("complete").AddComponent<CompletePanel>();
        panel.levelText = NewText("title");
        panel.statsText = NewText("stats");
        panel.recordText = NewText("record");
        // There are three star slots and two are earned below, so both the lit and the empty
        // colour get checked, along with the order: stars light from the first slot on.
        panel.stars = [NewText("1"), NewText("2"), NewText("3")];
        // The run left 12 units and set no new best, so the record line must quote the earlier 15
        // and not this run's number.
        panel.ShowResult(4, 12, 20, 2, newBest: false, bestUnits: 15);
        Assert.Equal(("LEVEL 4\nCOMPLETE!", "Units left: 12\nEnemies beaten: 20", "Best: 15 units left"), (panel.levelText.text, panel.statsText.text, panel.recordText.text));
        Assert.Equal([panel.starColor, panel.starColor, panel.emptyStarColor], panel.stars.Select(s => s.color));
        Assert.Equal(2, panel.StarsShown);
    }

    /// <summary>
    /// Hide and Show are called twice in a row to prove that repeating either is harmless and does
    /// not toggle the object.
    /// </summary>
    [Fact]
    public void Panels_show_and_hide_their_object_and_write_their_captions()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var shared = new GameObject("shared").AddComponent<SharedPanel>();
        shared.levelText = NewText("caption");
        shared.Initialize();
        shared.UpdateLevel(12);
        Assert.Equal("LEVEL 12", shared.levelText.text);
        shared.Hide();
        shared.Hide();
        Assert.False(shared.GameObject.ActiveSelf);
        shared.Show();
        shared.Show();
        Assert.True(shared.GameObject.ActiveSelf);

        var complete = new GameObject("complete").AddComponent<CompletePanel>();
        complete.bestScoreText = NewText("best");
        complete.Initialize();
        // Unlike the game-over panel, CompletePanel stays hidden when UpdateContent fills it in;
        // showing it is a separate step.
        complete.Hide();
        complete.UpdateContent(3, 10, 99);
        Assert.Equal("BEST: 99", complete.bestScoreText.text);
        Assert.False(complete.GameObject.ActiveSelf);
    }

    [Fact]
    public void Level_select_wraps_clamps_and_names_the_chosen_level()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var folder = Path.Combine(Path.GetTempPath(), "phalanx-select-" + Guid.NewGuid().ToString("N"));
        // SetLevel saves through the static store, so the test points that store at a folder of
        // its own before the manager is built.
        KeyValueStore.Current = new KeyValueStore(folder);
        try
        {
            var set = new LevelsSet { levels = new LevelInfo[12] };
            for (var i = 0; i < 12; i++)
            {
                set.levels[i] = GameObject.CreateTemplate($"Level {i + 1}").AddComponent<LevelInfo>();
            }
            var container = new DiContainer();
            container.Bind<LevelsManager>().FromNew().AsSingle();
            container.BindInstanceIfNotBound(new LevelsManager.Settings { sets = new[] { set } });
            var go = new GameObject("select");
            // The object stays inactive until its texts, input field and manager are assigned,
            // because switching it on is what makes the panel pick its starting level.
            go.SetActive(false);
            var select = go.AddComponent<LevelSelect>();
            select.levelNumber = NewText("number");
            select.levelName = NewText("name");
            select.levelNumberInput = new GameObject("input").AddComponent<InputField>();
            container.InitializeServices();
            var manager = container.Resolve<LevelsManager>();
            // Only the level catalogue is exercised here; the loader and the state manager stay unwired.
            typeof(LevelSelect).GetField("_levelsManager", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
                .SetValue(select, manager);
            manager.SetLevel(30); // a player past the last level

            // On opening, level 30 is clamped to the last of the 12. Wrapping, as the manager does
            // for play, would have given 6.
            go.SetActive(true);
            Assert.Equal(12, select.SelectedLevel);
            Assert.Equal("12 / 12", select.levelNumber.text);
            // Stepping wraps at both ends: Next from 12 goes to 1, and Previous from 1 goes back
            // to 12.
            select.Next();
            Assert.Equal("1 / 12", select.levelNumber.text);
            Assert.Equal("Level 1", select.levelName.text);
            select.Previous();
            Assert.Equal("12 / 12", select.levelNumber.text);
            // Typed numbers are clamped instead of wrapped, so 40 becomes 12. Text that is no
            // number selects level 1 and is replaced in the input field by "1", so the field and
            // the selection agree.
            select.LevelNumberChanged("40");
            Assert.Equal(12, select.SelectedLevel);
            select.LevelNumberChanged("abc");
            Assert.Equal(1, select.SelectedLevel);
            Assert.Equal("1", select.levelNumberInput.Text);
            select.LevelNumberChanged("5");
            Assert.Equal("Level 5", select.levelName.text);
        }
        finally
        {
            // Done in the finally block so that a failed assertion does not leave the folder
            // behind.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
