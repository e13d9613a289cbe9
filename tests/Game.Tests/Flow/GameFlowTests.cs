/*
 * Plays the game's state flow from menu through run and fight to the win or game-over screen and
 * back. FlowScene supplies real states, crowds and two short levels; the tests step it and check
 * the top state, panels, saved level and analytics lines. Won and Lost events of the win/lose
 * checker link gameplay to the states, so several tests subscribe to them and count raises. A
 * separate test runs the state stack alone with logging states. Private fields are reached by
 * reflection under their literal names, so renaming one breaks these tests at run time, not at
 * compile time.
 */
using Level;
using Others;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Storage;
using States;

namespace Phalanx.Game.Tests.Flow;

public sealed class GameFlowTests
{
    [Fact]
    public void A_level_is_won_through_the_run_and_the_fight_and_the_next_one_is_built()
    {
        using var scene = new FlowScene();
        Assert.Equal(State.Menu, scene.Top);
        Assert.True(scene.PanelObject("Menu").ActiveSelf);
        // The loader's own manager is read, not a new one, so the level number seen here is the
        // one the flow changes. GetField returns null for an unknown name and the call then
        // throws.
        var levels = (LevelsManager)typeof(LevelsLoader).GetField("_levelsManager", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(scene.Host.World.FindObjectOfType<LevelsLoader>())!;
        Assert.Equal(1, levels.Level);
        Assert.Equal(2, scene.Enemy.Count);

        scene.States.StartGame();
        Assert.Equal(State.Game, scene.Top);
        Assert.False(scene.PanelObject("Menu").ActiveSelf);

        // The finish line's Won switches to the fight; the fight state's own subscription must not see that same raise.
        scene.RunUntil(State.Fight, 10f);
        // One more frame gives a wrongly shared raise the chance to move the flow on; the state
        // must still be Fight.
        scene.Host.Step();
        Assert.Equal(State.Fight, scene.Top);

        // Three against two: the player's crowd wins the fight.
        scene.RunUntil(State.Complete, 30f);
        // The level number is raised and saved by the time Complete is entered, before the menu
        // builds the next level.
        Assert.Equal(2, levels.Level);
        Assert.Equal(2, DataSaver.GetIntProperty(LevelsManager.LevelKey, 0));
        Assert.False(scene.PanelObject("Complete").ActiveSelf);
        // The panel is still hidden on entering the state and comes about a second later, hence
        // 1.1 s.
        scene.Host.StepSeconds(1.1f);
        Assert.True(scene.PanelObject("Complete").ActiveSelf);
        Assert.False(scene.PanelObject("Shared").ActiveSelf);

        scene.States.ToMenu();
        Assert.Equal(State.Menu, scene.Top);
        Assert.False(scene.PanelObject("Complete").ActiveSelf);
        Assert.Equal("Flow level 2", scene.Host.World.FindObjectOfType<LevelsLoader>()!.CurrentLevel!.GameObject.Name);
        Assert.Equal(9, scene.Enemy.Count);
        Assert.Equal(3, scene.Player.Count);

        // Progression events reached the file provider as JSON lines.
        var lines = File.ReadAllLines(Path.Combine(scene.DataFolder, "analytics.jsonl"));
        // Exactly two lines: building level 2 for the menu writes no Started event, because that
        // level has not been played.
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"event\":\"Started\",\"level\":1", lines[0]);
        Assert.Contains("\"event\":\"Completed\",\"level\":1", lines[1]);
    }

    [Fact]
    public void Losing_the_crowd_in_the_run_ends_in_game_over_and_the_retry_rebuilds_the_same_level()
    {
        using var scene = new FlowScene();
        scene.States.StartGame();
        scene.Host.Step(5);
        // No step follows: killing the last unit must reach GameOver within the call itself.
        scene.KillPlayerCrowd();
        Assert.Equal(State.GameOver, scene.Top);
        Assert.Equal("Shape your wall before the obstacles", scene.GameOverTip);

        // The panel comes a second of real time later, even in slow motion and after the state was left.
        Time.TimeScale = 0.25f;
        // The two waits add up to 1.1 s of real time but only about 0.28 s of game time at scale
        // 0.25. A delay counted in game time would not have shown the panel by then.
        scene.Host.StepSeconds(0.5f);
        Assert.False(scene.PanelObject("GameOver").ActiveSelf);
        scene.States.ToMenu();
        Assert.Equal(State.Menu, scene.Top);
        scene.Host.StepSeconds(0.6f);
        Assert.True(scene.PanelObject("GameOver").ActiveSelf);
        Assert.False(scene.PanelObject("Shared").ActiveSelf);
        Time.TimeScale = 1f;

        Assert.Equal("Flow level 1", scene.Host.World.FindObjectOfType<LevelsLoader>()!.CurrentLevel!.GameObject.Name);
        Assert.Equal(3, scene.Player.Count);
        Assert.Equal(1, DataSaver.GetIntProperty(LevelsManager.LevelKey, 1));
        var lines = File.ReadAllLines(Path.Combine(scene.DataFolder, "analytics.jsonl"));
        // Reads the last line, so returning to the menu must not write another event after Failed.
        Assert.Contains("\"event\":\"Failed\",\"level\":1", lines[^1]);
    }

    [Fact]
    public void Deaths_after_the_finish_line_never_lose_the_level_the_fight_result_is_mapped_once_and_the_retry_refills_the_enemies()
    {
        using var scene = new FlowScene();
        var checker = (WinLoseChecker)typeof(GameplayControllerAccess).GetMethod(nameof(GameplayControllerAccess.Checker))!.Invoke(null, new object[] { scene })!;
        var won = 0;
        var lost = 0;
        checker.Won += () => won++;
        checker.Lost += () => lost++;
        scene.States.StartGame();
        scene.RunUntil(State.Fight, 10f);
        // This one raise comes from the finish line. Won must stay at 1 to the end of the test,
        // since the fight is lost.
        Assert.Equal(1, won);

        // The last player unit dying during the fight does not end the level through the run's rule.
        scene.Enemy.Kill(scene.Enemy.Units[0]);
        // Leaves no player units against the remaining enemy, so the fight can only be lost. Lost
        // stays at 0 right after the kills, because after the finish line the death of the crowd
        // no longer decides the level.
        scene.KillPlayerCrowd();
        Assert.Equal(0, lost);
        scene.RunUntil(State.GameOver, 30f);
        // The one raise comes from the fight's result, and the tip differs from the one for a
        // crowd lost during the run.
        Assert.Equal(1, lost);
        Assert.Equal(1, won);
        Assert.Equal("Gather more units before the fight", scene.GameOverTip);

        // The fight cost the enemy crowd a unit; the retry faces the level's full count again.
        var full = scene.Host.World.FindObjectOfType<LevelsLoader>()!.CurrentLevel!.EnemiesCount;
        // No player unit was left to form a pair, so the only missing enemy is the one killed
        // above. ToMenu then restores the full count.
        Assert.Equal(full - 1, scene.Enemy.Count);
        scene.States.ToMenu();
        Assert.Equal(full, scene.Enemy.Count);
    }

    [Fact]
    public void The_menu_reloads_the_same_level_with_one_death_handler()
    {
        using var scene = new FlowScene();
        var checker = GameplayControllerAccess.Checker(scene);
        var lost = 0;
        checker.Lost += () => lost++;
        // Menu to menu reloads nothing but resets the gameplay again; loading the level twice keeps one handler.
        scene.States.ToMenu();
        // A second load would double the raise if the death handler were added again without
        // removing the old one. Lost must be 1, and the flow stays in Menu because no game was
        // started.
        scene.Host.World.FindObjectOfType<LevelsLoader>()!.LoadLevel();
        scene.KillPlayerCrowd();
        Assert.Equal(1, lost);
        Assert.Equal(State.Menu, scene.Top);
    }

    /// <summary>
    /// A state that writes its calls to a shared list, so the order of calls across several states
    /// can be compared as text.
    /// </summary>
    private sealed class Named(State name, List<string> log) : AState
    {
        public Named() : this(State.Menu, new List<string>())
        {
        }

        public override State Name => name;

        /// <summary>
        /// Also records the top state as seen during Enter, which shows whether the stack changes
        /// before or after the new state is entered.
        /// </summary>
        public override void Enter(AState? from) => log.Add($"{name}.Enter({from?.Name.ToString() ?? "none"}) top={Manager!.TopState?.Name.ToString() ?? "none"}");

        public override void Exit(AState to) => log.Add($"{name}.Exit({to.Name})");

        public override void Tick() => log.Add($"{name}.Tick");
    }

    [Fact]
    public void The_state_stack_switches_pushes_and_reports_missing_states()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        using var capture = Log.Capture();
        var log = new List<string>();
        var go = new GameObject("states");
        // Kept inactive until both states are attached, so the manager does not wake up without
        // them.
        go.SetActive(false);
        var manager = go.AddComponent<GameStatesManager>();
        AddState(go, new Named(State.Menu, log));
        AddState(go, new Named(State.Game, log));
        go.SetActive(true);
        manager.Initialize();
        host.Step();
        Assert.Equal(new[] { "Menu.Enter(none) top=none", "Menu.Tick" }, log);
        log.Clear();

        manager.StartGame();
        // The old state exits before the new one enters, and during Enter the top is still Menu:
        // the stack is updated only afterwards.
        Assert.Equal(new[] { "Menu.Exit(Game)", "Game.Enter(Menu) top=Menu" }, log);
        manager.SwitchState(State.Fight);
        // A value without a name in the enum is printed as its number, so the error says 42. After
        // both failed switches Game is still on top.
        manager.SwitchState((State)42);
        Assert.True(capture.Contains(LogLevel.Error, "Can't find the state named Fight"));
        Assert.True(capture.Contains(LogLevel.Error, "Can't find the state named 42"));
        Assert.Equal(State.Game, manager.TopState!.Name);
        manager.PopState();
        Assert.True(capture.Contains(LogLevel.Error, "Can't pop states, only one in stack."));
    }

    private static void AddState(GameObject go, AState state)
    {
        // States carry constructor arguments here, so they are attached as made.
        typeof(GameObject).GetMethod("AttachCopy", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(go, new object[] { state });
    }
}

/// <summary>
/// Hands out the checker instance that the running scene uses, so handlers added by a test receive
/// the same raises as the game.
/// </summary>
internal static class GameplayControllerAccess
{
    public static WinLoseChecker Checker(FlowScene scene)
    {
        var gameplay = scene.Host.World.FindObjectOfType<Gameplay.GameplayController>()!;
        return (WinLoseChecker)typeof(Gameplay.GameplayController).GetField("_winLoseChecker", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(gameplay)!;
    }
}
