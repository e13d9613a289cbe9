using _3_Scripts.Gameplay.Units.Controllers;
using Level;
using Phalanx.Platform;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Input;
using Phalanx.Platform.Storage;
using States;

namespace Phalanx.Game.Shell;

/// <summary>
/// The screens around play. P, Escape or the gamepad's Start pause a run under the pause screen (the game frozen,
/// the music on); Escape, Start or the gamepad's B go back one screen (from a question, from the settings, from the
/// pause back into the run); on the menu Escape asks before quitting. A window losing the focus pauses the run, which
/// then waits for the player. The screens' buttons call the public methods.
/// </summary>
public sealed class GameShell : Behaviour
{
    public GameObject? pausePanel;
    public GameObject? settingsPanel;
    public ConfirmPanel? confirmPanel;

    /// <summary>The developer level select (F1): Escape closes it, and it closes when a run starts.</summary>
    public GameObject? levelSelect;

    /// <summary>A run pauses when the window loses the focus (off for the attract mode, which plays unwatched).</summary>
    public bool pauseOnFocusLoss = true;

    public string quitQuestion = "Quit the game?";
    public string resetQuestion = "Reset all progress?\nPlay starts again at level 1.";

    [Inject] private GameStatesManager _states = null!;
    [Inject] private LevelsManager _levels = null!;
    [Inject] private LevelsLoader _loader = null!;
    [Inject] private EnemyUnitsController _enemy = null!;
    [Inject] private LevelResults _results = null!;
    [Inject] private Services.ScoreManager _score = null!;

    private readonly List<GameObject> _open = new();
    private bool _hadFocus = true;
    private State? _lastState;

    /// <summary>Whether a run is paused under the pause screen.</summary>
    public bool IsPaused => pausePanel.IsAlive() && _open.Contains(pausePanel!);

    /// <summary>The screen on top of the others, or null.</summary>
    public GameObject? TopScreen => _open.Count > 0 ? _open[^1] : null;

    protected override void Awake()
    {
        Application.BackKeyQuits = false;
        PlayerSettings.Of(GameObject.World ?? World.Current).Changed += ApplyWindow;
    }

    protected override void Start() => ApplyWindow();

    protected override void OnDestroy()
    {
        if (GameObject.World is { } world)
        {
            PlayerSettings.Of(world).Changed -= ApplyWindow;
        }
    }

    /// <summary>The window shows the fullscreen and vsync choices (headless there is no window and they are only kept).</summary>
    private void ApplyWindow()
    {
        var world = GameObject.World ?? World.Current;
        if (world.GetService<IWindowControl>() is not { } window)
        {
            return;
        }
        var settings = PlayerSettings.Of(world);
        if (window.Fullscreen != settings.Fullscreen)
        {
            window.Fullscreen = settings.Fullscreen;
        }
        if (window.VSync != settings.VSync)
        {
            window.VSync = settings.VSync;
        }
    }

    // F11 switches the window by itself: the choice follows it, so the settings screen and the next start agree.
    private void FollowWindow()
    {
        var world = GameObject.World ?? World.Current;
        if (world.GetService<IWindowControl>() is { } window && window.Fullscreen != PlayerSettings.Of(world).Fullscreen)
        {
            var settings = PlayerSettings.Of(world);
            settings.Fullscreen = window.Fullscreen;
            settings.Save();
        }
    }

    protected override void Update()
    {
        FollowWindow();
        var state = _states?.TopState?.Name;
        if (state != _lastState)
        {
            _lastState = state;
            if (state == State.Game && levelSelect.IsAlive() && levelSelect!.ActiveSelf)
            {
                levelSelect.SetActive(false);
            }
        }
        var back = Input.GetKeyDown(Key.Escape) || Input.GetButtonDown(GamepadButton.B);
        var pause = Input.GetKeyDown(Key.P) || Input.GetButtonDown(GamepadButton.Start);
        var focused = Application.IsFocused;
        var lostFocus = _hadFocus && !focused;
        _hadFocus = focused;
        if (_open.Count > 0)
        {
            if (back || (pause && ReferenceEquals(TopScreen, pausePanel)))
            {
                Back();
            }
            return;
        }
        if (back && levelSelect.IsAlive() && levelSelect!.ActiveSelf)
        {
            levelSelect.SetActive(false);
            return;
        }
        if (_states is not null && RunExit.InRun(_states))
        {
            if (back || pause || (lostFocus && pauseOnFocusLoss))
            {
                Pause();
            }
            return;
        }
        if (back && state == State.Menu)
        {
            AskQuit();
        }
        else if (back && state is State.Complete or State.GameOver && _states is not null
            && FocusScope.Scopes.Of(GameObject.World ?? World.Current).Top() is not null)
        {
            // The result screen, once shown, leads back to the menu as its own button does.
            _states.ToMenu();
        }
    }

    /// <summary>Freezes the run under the pause screen.</summary>
    public void Pause()
    {
        if (IsPaused || pausePanel is null)
        {
            return;
        }
        Time.Paused = true;
        Open(pausePanel);
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }
        while (_open.Count > 0)
        {
            CloseTop();
        }
        Time.Paused = false;
    }

    /// <summary>Closes the screen on top (a question answers no); the pause screen resumes the run.</summary>
    public void Back()
    {
        if (TopScreen is not { } top)
        {
            return;
        }
        if (ReferenceEquals(top, pausePanel))
        {
            Resume();
            return;
        }
        CloseTop();
    }

    public void OpenSettings()
    {
        if (settingsPanel is not null)
        {
            Open(settingsPanel);
        }
    }

    /// <summary>The run starts again from the start of the same level.</summary>
    public void RestartLevel()
    {
        LeaveRun();
        _states.StartGame();
    }

    public void MainMenu() => LeaveRun();

    public void Quit() => Application.Quit();

    public void AskQuit() => Ask(quitQuestion, Application.Quit);

    public void AskResetProgress() => Ask(resetQuestion, ResetProgress);

    public void ConfirmYes()
    {
        var yes = confirmPanel?.Yes;
        Back();
        yes?.Invoke();
    }

    public void ConfirmNo() => Back();

    /// <summary>
    /// Everything that is progress goes: play starts again at level 1 of the first round, with no stars or best
    /// result on any level, no best score, and the first drag taught again. The player's settings (volumes, window, motion, colours) stay.
    /// </summary>
    public void ResetProgress()
    {
        _results.Clear();
        _score.ClearBestScore();
        KeyValueStore.Current.DeleteKey(Ui.Hud.DragHand.DraggedKey);
        _levels.ResetLevel();
        LeaveRun();
    }

    private void LeaveRun() => RunExit.ToMenu(_states, _levels, _loader, _enemy);

    /// <summary>Every screen over the game closes and a pause ends.</summary>
    internal void CloseScreens()
    {
        while (_open.Count > 0)
        {
            CloseTop();
        }
        Time.Paused = false;
    }

    private void Ask(string question, Action yes)
    {
        if (confirmPanel is null)
        {
            return;
        }
        confirmPanel.Ask(question, yes);
        _open.Add(confirmPanel.GameObject);
    }

    private void Open(GameObject screen)
    {
        screen.SetActive(true);
        _open.Add(screen);
    }

    private void CloseTop()
    {
        var top = _open[^1];
        _open.RemoveAt(_open.Count - 1);
        if (confirmPanel is not null && ReferenceEquals(top, confirmPanel.GameObject))
        {
            confirmPanel.Close();
        }
        else if (top.IsAlive())
        {
            top.SetActive(false);
        }
    }
}
