/*
 * Plays the game scene through a PlaySession fed with scripted keys, gamepad buttons and clicks,
 * and checks what the shell does with them. Each test opens a session of its own, and those about
 * a run first call StartRun, which leaves the menu and ends with the run under way. Input takes
 * effect only as the host steps frames, so a test sets a key, steps, and then reads the outcome.
 * That outcome is read from the session's world: the pause flag, the name of the focused button,
 * the top state, the crowd's position, and in one test the analytics file.
 */
using Phalanx.Game.Shell;
using Phalanx.Platform;
using Phalanx.Platform.Input;
using States;

namespace Phalanx.EndToEnd.Tests.Shell;

/// <summary>The real game driven from the keyboard and a gamepad only: pause, the screens' way back, the question before quitting.</summary>
public sealed class PauseAndMenusTests
{
    private const string GameScene = "scenes/game.scene.json";

    /// <summary>
    /// Autoplay is off, so the run starts only when the test presses the button. The attract mode
    /// test builds its session directly because it needs autoplay.
    /// </summary>
    private static PlaySession Session(string? data = null) => new(scene: GameScene, dataFolder: data, autoplay: false);

    /// <summary>
    /// Looked up again on each call, so the answer belongs to the session passed in.
    /// </summary>
    private static GameShell Shell(PlaySession s) => s.Host.World.FindObjectOfType<GameShell>()!;

    private static FocusNavigator Navigator(PlaySession s) => s.Host.World.FindObjectOfType<FocusNavigator>()!;

    /// <summary>
    /// Null when no button has the focus, which is the expected state during a run.
    /// </summary>
    private static string? Focused(PlaySession s) => Navigator(s).Focused?.GameObject.Name;

    /// <summary>The menu's focused start button pressed with Enter; the run begins under the fade.</summary>
    private static void StartRun(PlaySession s)
    {
        s.Host.StepSeconds(0.2f);
        // Checked before Enter is sent, because Enter presses whatever has the focus.
        Assert.Equal("Play", Focused(s));
        s.Tap(Key.Enter, settleSeconds: 0.8f);
        Assert.Equal(State.Game, s.Top);
        s.Host.StepSeconds(0.5f);
    }

    /// <summary>
    /// Each row pairs a name for failure messages with a delegate that takes true for down and
    /// false for up, so one test body serves both keyboard and gamepad.
    /// </summary>
    public static TheoryData<string, Action<ScriptedInputSource, bool>> PauseKeys => new()
    {
        { "P", (i, on) => Hold(i, Key.P, on) },
        { "Escape", (i, on) => Hold(i, Key.Escape, on) },
        { "gamepad Start", (i, on) => Hold(i, GamepadButton.Start, on) },
    };

    private static void Hold(ScriptedInputSource input, Key key, bool on)
    {
        if (on)
        {
            input.KeyDown(key);
        }
        else
        {
            input.KeyUp(key);
        }
    }

    private static void Hold(ScriptedInputSource input, GamepadButton button, bool on)
    {
        if (on)
        {
            input.ButtonDown(button);
        }
        else
        {
            input.ButtonUp(button);
        }
    }

    private static void Press(PlaySession s, Action<ScriptedInputSource, bool> key)
    {
        // Down for one frame, then up for two: the release lets a second call with the same key
        // count as a new press.
        key(s.Input, true);
        s.Host.Step();
        key(s.Input, false);
        s.Host.Step(2);
    }

    [Theory]
    [MemberData(nameof(PauseKeys))]
    public void The_pause_key_freezes_the_run_under_the_pause_screen_and_again_resumes_it(string what, Action<ScriptedInputSource, bool> key)
    {
        using var s = Session();
        StartRun(s);
        var shell = Shell(s);
        Press(s, key);
        Assert.True(shell.IsPaused, what);
        Assert.True(shell.pausePanel!.ActiveInHierarchy);
        Assert.Equal("Resume", Focused(s));
        // Read once the pause is on. A full second of stepping must then leave the position
        // exactly equal, with no tolerance.
        var frozenAt = s.Player.Transform.Position;
        s.Host.StepSeconds(1f);
        Assert.Equal(frozenAt, s.Player.Transform.Position);
        Assert.Equal(State.Game, s.Top);

        Press(s, key);
        Assert.False(shell.IsPaused, what);
        Assert.False(shell.pausePanel.ActiveInHierarchy);
        s.Host.StepSeconds(0.5f);
        // Half a second must carry the crowd more than one unit past the frozen point, so a slight
        // drift would not pass as running.
        Assert.True(s.Player.Transform.Position.Z > frozenAt.Z + 1f, $"{what}: the crowd runs on");
    }

    [Fact]
    public void A_window_losing_the_focus_pauses_the_run_and_it_waits_for_the_player()
    {
        using var s = Session();
        StartRun(s);
        var app = ApplicationState.Of(s.Host.World);
        // The focus is changed on the world's application state, and the two frames after it let
        // the shell react.
        app.HasFocus = false;
        s.Host.Step(2);
        Assert.True(Shell(s).IsPaused);
        app.HasFocus = true;
        s.Host.StepSeconds(1f);
        Assert.True(Shell(s).IsPaused, "focus back: the game still waits");
        s.Tap(Key.Enter);
        Assert.False(Shell(s).IsPaused, "Enter on the focused Resume");

        // The pause screen's buttons take a click as well.
        s.Tap(Key.P);
        s.Click("Resume");
        Assert.False(Shell(s).IsPaused, "a click on Resume");
    }

    [Fact]
    public void The_attract_mode_plays_on_without_the_focus()
    {
        // Autoplay is left on here. The loss of focus that pauses a player's run in the test above
        // must leave this one going.
        using var s = new PlaySession(scene: GameScene);
        s.RunUntil(() => s.Top == State.Game, 5f, "the autoplay starts the run");
        ApplicationState.Of(s.Host.World).HasFocus = false;
        s.Host.StepSeconds(1f);
        Assert.False(Shell(s).IsPaused);
        Assert.False(Time.Paused);
    }

    [Fact]
    public void The_pause_screen_leads_to_the_settings_and_back_and_its_restart_and_menu_end_the_run_as_lost()
    {
        using var s = Session();
        StartRun(s);
        var shell = Shell(s);
        // Escape has two meanings in this test: in the run it pauses, and on the settings screen
        // it goes back one step.
        s.Tap(Key.Escape);
        // Down to Settings, in, and Escape back to the pause screen (not into the run).
        s.Tap(Key.Down);
        Assert.Equal("Settings", Focused(s));
        s.Tap(Key.Enter);
        Assert.True(shell.settingsPanel!.ActiveInHierarchy);
        Assert.Equal("Effects", Focused(s));
        s.Tap(Key.Escape);
        Assert.False(shell.settingsPanel.ActiveInHierarchy);
        Assert.True(shell.IsPaused);

        // The d-pad moves on to "Restart level"; A presses it: the same level runs again from its start.
        s.Input.ButtonDown(GamepadButton.DPadDown);
        s.Host.Step();
        s.Input.ButtonUp(GamepadButton.DPadDown);
        s.Host.Step();
        Assert.Equal("Restart", Focused(s));
        // The run has moved the crowd forward by now. Press steps only three frames, so after a
        // restart the crowd must stand at a smaller Z than this.
        var before = s.Player.Transform.Position.Z;
        Press(s, (i, on) => Hold(i, GamepadButton.A, on));
        Assert.False(shell.IsPaused);
        Assert.Equal(State.Game, s.Top);
        Assert.True(s.Player.Transform.Position.Z < before, "back at the start line");

        // Paused again, Tab twice more to "Main menu".
        s.Tap(Key.P);
        s.Tap(Key.Tab);
        s.Tap(Key.Tab);
        s.Tap(Key.Tab);
        // Counted from Resume, three Tabs pass Settings and Restart and land here.
        Assert.Equal("MainMenu", Focused(s));
        s.Tap(Key.Space);
        Assert.Equal(State.Menu, s.Top);
        Assert.False(Time.Paused);

        var events = File.ReadAllLines(Path.Combine(s.DataFolder, "analytics.jsonl"));
        // Two runs of level 1 were broken off, one by Restart and one by Main menu, so each event
        // must appear twice. A lost run does not move the level on, hence level 1 in both.
        Assert.Equal(2, events.Count(e => e.Contains("\"event\":\"Failed\",\"level\":1", StringComparison.Ordinal)));
        Assert.Equal(2, events.Count(e => e.Contains("\"event\":\"Started\",\"level\":1", StringComparison.Ordinal)));
    }

    [Fact]
    public void Escape_on_the_menu_asks_before_quitting_with_no_focused_and_yes_quits()
    {
        using var s = Session();
        s.Host.StepSeconds(0.2f);
        // The panel is fetched before Escape shows it, so the search has to include inactive
        // objects.
        var confirm = s.Host.World.FindObjectOfType<ConfirmPanel>(includeInactive: true)!;
        s.Tap(Key.Escape);
        Assert.True(confirm.GameObject.ActiveInHierarchy);
        Assert.Equal("Quit the game?", confirm.question!.text);
        Assert.Equal("No", Focused(s));
        // Enter answers the focused No: the question closes, no quit is requested and the focus
        // returns to Play.
        s.Tap(Key.Enter);
        Assert.False(confirm.GameObject.ActiveInHierarchy);
        Assert.False(Application.QuitRequested);
        Assert.Equal("Play", Focused(s));

        s.Tap(Key.Escape);
        // No has the focus when the question opens, and Yes lies to its left.
        s.Tap(Key.Left);
        Assert.Equal("Yes", Focused(s));
        s.Tap(Key.Enter);
        Assert.True(ApplicationState.Of(s.Host.World).QuitRequested);
        Assert.False(ApplicationState.Of(s.Host.World).BackKeyQuits, "the game answers Escape itself");
    }

    [Theory]
    [InlineData(State.GameOver)]
    [InlineData(State.Complete)]
    public void Escape_on_a_result_screen_leads_to_the_menu_and_nothing_pauses_there(State result)
    {
        using var s = Session();
        StartRun(s);
        // The result is forced through the states manager, so the test need not play the level to
        // its end.
        var states = GameStatesManager.Instance!;
        if (result == State.GameOver)
        {
            states.Lose();
        }
        else
        {
            states.Win();
        }
        // Time for the result screen to come up, so that P and Escape below are tried on it and
        // not on the run.
        s.Host.StepSeconds(1.3f);
        s.Tap(Key.P);
        Assert.False(Shell(s).IsPaused);
        Assert.NotNull(Focused(s));
        s.Tap(Key.Escape, settleSeconds: 0.5f);
        Assert.Equal(State.Menu, s.Top);
        Assert.Equal("Play", Focused(s));
    }

    [Fact]
    public void Keys_move_the_focus_on_the_menu_without_pressing_a_virtual_pointer_and_the_run_takes_the_d_pad_as_a_drag()
    {
        using var s = Session();
        s.Host.StepSeconds(0.2f);
        s.Input.KeyDown(Key.Down);
        s.Host.StepSeconds(0.3f);
        // Checked while Down is still held, since after the release the pointer would be up in any
        // case.
        Assert.False(Phalanx.Platform.Input.Input.PointerHeld, "no virtual pointer on a screen with a focused button");
        s.Input.KeyUp(Key.Down);
        s.Host.Step();
        Assert.Equal("Sound", Focused(s));
        s.Tap(Key.Up);
        s.Tap(Key.Up);
        // From Sound, the first Up returns to Play and the second reaches Settings, so the menu's
        // order here is Settings, Play, Sound.
        Assert.Equal("Settings", Focused(s));
        s.Tap(Key.Down);
        Assert.Equal("Play", Focused(s));
        s.Tap(Key.Enter, settleSeconds: 0.8f);
        Assert.Equal(State.Game, s.Top);

        // Holding the d-pad down in the run drags the wall wider, as the down arrow does.
        var columns = s.Player.Transformation.ColumnsCount;
        s.Input.ButtonDown(GamepadButton.DPadDown);
        s.Host.StepSeconds(0.6f);
        s.Input.ButtonUp(GamepadButton.DPadDown);
        s.Host.Step(2);
        Assert.True(s.Player.Transformation.ColumnsCount > columns, $"{columns} -> {s.Player.Transformation.ColumnsCount} columns");
        // With no button focused in the run, the d-pad is free to drag the wall instead of moving
        // a focus.
        Assert.Null(Focused(s));
    }
}
