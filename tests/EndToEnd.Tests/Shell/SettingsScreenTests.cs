/*
 * Works the settings screen and the level select of the game scene with gamepad, keys and clicks,
 * and checks their effect on the mixer, the crowd materials, the window and the saved progress.
 * OpenSettings enters the screen from the menu, and FocusOn then walks down to a control by its
 * object name. To prove that something was saved, a test disposes its session and opens another on
 * the same data folder. Where playing would take too long, a test changes the game's own services,
 * resolved from the scene's container, or calls the level select directly.
 */
using Level;
using Packages.UI.DeveloperPanel.Scripts;
using Phalanx.Game.Shell;
using Phalanx.Platform;
using Phalanx.Platform.Audio;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Input;
using Phalanx.Testing;
using States;

namespace Phalanx.EndToEnd.Tests.Shell;

/// <summary>The settings screen and the developer level select in the real game, from a gamepad and the keyboard.</summary>
public sealed class SettingsScreenTests
{
    private const string GameScene = "scenes/game.scene.json";

    private static string? Focused(PlaySession s) => s.Host.World.FindObjectOfType<FocusNavigator>()!.Focused?.GameObject.Name;

    /// <summary>
    /// One frame down and two after the release, the same rhythm that Tap uses for keys.
    /// </summary>
    private static void Pad(PlaySession s, GamepadButton button)
    {
        s.Input.ButtonDown(button);
        s.Host.Step();
        s.Input.ButtonUp(button);
        s.Host.Step(2);
    }

    /// <summary>From the menu's Play up to its Settings button and in, with the gamepad.</summary>
    private static void OpenSettings(PlaySession s)
    {
        s.Host.StepSeconds(0.2f);
        // Needs the menu with Play focused, as it is after a start. Settings is one step up, and
        // the screen opens on Effects, where the callers go on from.
        Pad(s, GamepadButton.DPadUp);
        Assert.Equal("Settings", Focused(s));
        Pad(s, GamepadButton.A);
        Assert.Equal("Effects", Focused(s));
    }

    private static void FocusOn(PlaySession s, string name)
    {
        // Presses nothing if the control already has the focus. The limit of 12 steps ends the
        // search for a name that is never reached, and the assert below then reports where the
        // focus stopped. It only moves down, so callers ask for controls in their order on the
        // screen.
        for (var i = 0; i < 12 && Focused(s) != name; i++)
        {
            Pad(s, GamepadButton.DPadDown);
        }
        Assert.Equal(name, Focused(s));
    }

    [Fact]
    public void Volumes_and_switches_set_from_a_gamepad_drive_the_game_and_read_the_same_after_a_restart()
    {
        using var data = new TempFolder("settings");
        using (var s = new PlaySession(scene: GameScene, dataFolder: data.Path, autoplay: false))
        {
            OpenSettings(s);
            // Left on a slider turns it down a tenth at a time; the mixer follows.
            Pad(s, GamepadButton.DPadLeft);
            Pad(s, GamepadButton.DPadLeft);
            Pad(s, GamepadButton.DPadLeft);
            // Three steps of a tenth from full volume: 100, 90, 80, 70.
            Assert.Equal("EFFECTS  70%", s.Label("Effects"));
            // The mixer holds decibels while the slider shows a share, so the expected gain of 0.7
            // is converted before the two are compared to three decimals.
            Assert.True(AudioSystem.Get(s.Host.World).Mixer.GetFloat(AudioMixer.SoundVolume, out var db));
            Assert.Equal(AudioMixer.GainToDecibels(0.7f), db, 3);

            FocusOn(s, "ReducedMotion");
            Pad(s, GamepadButton.A);
            FocusOn(s, "ColourBlind");
            Pad(s, GamepadButton.A);
            Assert.Equal("COLOUR-BLIND COLOURS: ON", s.Label("ColourBlind"));
            // A frame for the crowd colours to reach the materials before they are read.
            s.Host.Step();
            var crowds = s.Host.World.FindObjectOfType<CrowdColours>()!;
            // The casts give both tuples the same element type, so the colours compare by value.
            Assert.Equal(((Color)crowds.safePlayer, (Color)crowds.safeEnemy), (crowds.playerMaterial!.color, crowds.enemyMaterial!.color));
            // Without this, one colour shared by both crowds would pass the check above.
            Assert.NotEqual(crowds.safePlayer, crowds.safeEnemy);

            // B goes back to the menu.
            Pad(s, GamepadButton.B);
            Assert.Equal("Settings", Focused(s));
        }
        // The first session is disposed by now, so these values can only come from the data
        // folder. The folder is declared earlier and therefore outlives this session too.
        using var again = new PlaySession(scene: GameScene, dataFolder: data.Path, autoplay: false);
        var settings = PlayerSettings.Of(again.Host.World);
        Assert.Equal((0.7f, true, true), (settings.EffectsVolume, settings.ReducedMotion, settings.ColourBlindColours));
        OpenSettings(again);
        Assert.Equal("REDUCED MOTION: ON", again.Label("ReducedMotion"));
        Assert.Equal("EFFECTS  70%", again.Label("Effects"));
    }

    /// <summary>
    /// Holds the two window switches with no real window behind them. VSync starts on and
    /// Fullscreen off, so pressing each switch once must change both.
    /// </summary>
    private sealed class FakeWindow : IWindowControl
    {
        public bool Fullscreen { get; set; }

        public bool VSync { get; set; } = true;
    }

    [Fact]
    public void Fullscreen_and_vsync_switch_the_window_and_the_window_s_own_fullscreen_key_is_followed()
    {
        using var s = new PlaySession(scene: GameScene, autoplay: false);
        var window = new FakeWindow();
        // Registered before the settings screen opens, so the switches have a window to act on.
        s.Host.World.SetService<IWindowControl>(window);
        OpenSettings(s);
        FocusOn(s, "Fullscreen");
        s.Tap(Key.Enter);
        FocusOn(s, "VSync");
        s.Tap(Key.Space);
        Assert.Equal((true, false), (window.Fullscreen, window.VSync));
        Assert.Equal("VSYNC: OFF", s.Label("VSync"));

        // F11 is the window's own: the choice follows it, and the screen shows it when it is opened again.
        window.Fullscreen = false;
        // The window's property was changed behind the game's back, and these frames let the saved
        // choice catch up with it.
        s.Host.Step(2);
        Assert.False(PlayerSettings.Of(s.Host.World).Fullscreen);
        s.Tap(Key.Escape);
        s.Tap(Key.Enter);
        Assert.Equal("FULLSCREEN: OFF", s.Label("Fullscreen"));
    }

    [Fact]
    public void Reset_progress_asks_first_and_yes_clears_the_level_stars_and_best_score_but_keeps_the_settings()
    {
        using var data = new TempFolder("reset");
        using (var s = new PlaySession(scene: GameScene, dataFolder: data.Path, autoplay: false))
        {
            var container = s.Host.World.FindObjectsOfType<SceneContext>()[0].Container;
            var levels = container.Resolve<LevelsManager>();
            var results = container.Resolve<LevelResults>();
            var score = container.Resolve<Services.ScoreManager>();
            // Four levels past the end of the catalogue, which puts the game in its second round.
            // The reset then has both a level and a round to bring back to 1.
            levels.SetLevel(levels.TotalLevels + 4);
            results.Record(1, 3, 20);
            results.Record(2, 2, 9);
            results.Played(3);
            score.Add(250);
            score.TrySaveBestScore();
            Others.DataSaver.SaveProperty(Ui.Hud.DragHand.DraggedKey, 1);
            // These settings must survive the reset, so they are given values that the check after
            // the restart can recognise.
            PlayerSettings.Of(s.Host.World).MusicVolume = 0.3f;
            PlayerSettings.Of(s.Host.World).ReducedMotion = true;
            PlayerSettings.Of(s.Host.World).Save();
            Assert.Equal(2, levels.Round);

            OpenSettings(s);
            FocusOn(s, "ResetProgress");
            // The first Enter opens the question and the second answers the focused No, after
            // which level and stars must be untouched.
            s.Tap(Key.Enter);
            Assert.Equal("No", Focused(s));
            s.Tap(Key.Enter);
            Assert.Equal((levels.TotalLevels + 4, "ResetProgress"), (levels.Level, Focused(s)));
            Assert.Equal(3, results.StarsOf(1));

            s.Tap(Key.Enter);
            s.Tap(Key.Left);
            Assert.Equal("Yes", Focused(s));
            s.Tap(Key.Enter);
            // Read from the same service objects as before, so the reset must reach the running
            // game as well as the saved data.
            Assert.Equal((1, 1, 0, 0), (levels.Level, levels.Round, results.TotalStars, score.BestScore));
            Assert.Equal(State.Menu, s.Top);
            // Yes leads out to the menu, whereas No returned the focus to the reset button.
            Assert.Equal("Play", Focused(s));
        }

        // After a restart the map shows no stars and only the first level open, and the best score is gone.
        using (var s = new PlaySession(scene: GameScene, dataFolder: data.Path, autoplay: false))
        {
            // Resolved anew, because the services above belong to the session that has ended.
            var container = s.Host.World.FindObjectsOfType<SceneContext>()[0].Container;
            var results = container.Resolve<LevelResults>();
            Assert.Equal((1, 0, 0, 0), (container.Resolve<LevelsManager>().Level, container.Resolve<Services.ScoreManager>().BestScore, results.TotalStars, results.FurthestPlayed));
            var map = s.Host.World.FindObjectOfType<Ui.Map.MapPanel>(includeInactive: true)!;
            map.Show();
            s.Host.Step();
            Assert.Equal(("\u2606\u2606\u2606", "\u2606\u2606\u2606"), (map.StarsText(1), map.StarsText(2)));
            // Level 2 had two stars before the reset, yet it must be closed again.
            Assert.Equal((true, false), (map.Selectable(1), map.Selectable(2)));
            // The fallback is 0 as well, so a removed key and a stored 0 both pass.
            Assert.Equal(0, Others.DataSaver.GetIntProperty(Ui.Hud.DragHand.DraggedKey, 0));
            Assert.Equal((0.3f, true), (PlayerSettings.Of(s.Host.World).MusicVolume, PlayerSettings.Of(s.Host.World).ReducedMotion));
        }
    }

    [Fact]
    public void A_level_select_load_in_a_run_rebuilds_both_crowds_counts_the_run_as_lost_and_closes_when_play_starts()
    {
        using var s = new PlaySession(scene: GameScene, autoplay: false);
        s.Host.StepSeconds(0.2f);
        s.Tap(Key.Enter, settleSeconds: 0.8f);
        Assert.Equal(State.Game, s.Top);
        // Paused first: the load also ends the pause.
        s.Tap(Key.P);
        s.Tap(Key.F1);
        var select = s.Host.World.FindObjectOfType<LevelSelect>(includeInactive: true)!;
        Assert.True(select.GameObject.ActiveInHierarchy);
        // The order goes down as well as up: Next is the only step used, so getting from 5 to 3
        // relies on the selection coming round again.
        foreach (var target in new[] { 5, 3, 4 })
        {
            while (select.SelectedLevel != target)
            {
                select.Next();
            }
            select.Load();
            s.Host.Step(3);
            Assert.Equal(State.Menu, s.Top);
            // Compared with the loaded level's own number, so enemies left over from the level
            // before would show as a wrong count.
            Assert.Equal(s.Loader.CurrentLevel!.EnemiesCount, s.Enemy.Count);
            Assert.False(Time.Paused);
        }
        Assert.False(s.Host.World.FindObjectOfType<GameShell>()!.IsPaused);
        var events = File.ReadAllLines(Path.Combine(s.DataFolder, "analytics.jsonl"));
        // Three loads but one loss: only the first load broke off a run, and the other two started
        // from the menu.
        Assert.Single(events, e => e.Contains("\"event\":\"Failed\",\"level\":1", StringComparison.Ordinal));

        // Escape closes the panel; open again, it closes by itself when the run starts.
        s.Tap(Key.Escape);
        Assert.False(select.GameObject.ActiveInHierarchy);
        s.Tap(Key.F1);
        Assert.True(select.GameObject.ActiveInHierarchy);
        s.Click("Play");
        Assert.Equal(State.Game, s.Top);
        Assert.False(select.GameObject.ActiveInHierarchy);
    }
}
