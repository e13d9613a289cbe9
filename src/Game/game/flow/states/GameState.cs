using Gameplay;
using Level;
using Phalanx.Platform.Injection;
using Services.Analytics;
using Ui.Panels;

namespace States;

/// <summary>The run: the crowd runs, the player drags, the checker decides between the fight and game over.</summary>
public sealed class GameState : AState
{
    [Inject] private LevelsManager _levelsManager = null!;
    [Inject] private GameplayController _gameplayController = null!;
    [Inject] private WinLoseChecker _winLoseChecker = null!;
    [Inject] private GamePanel _gamePanel = null!;
    [Inject] private RunTally _tally = null!;
    [Inject] private LevelResults _results = null!;

    // The manager's handlers, made once: subscribing and unsubscribing at every level makes no delegate.
    private Action? _onFight;
    private Action? _onLose;

    public override State Name => State.Game;

    public override void Initialize(GameStatesManager manager)
    {
        base.Initialize(manager);
        _onFight = manager.Fight;
        _onLose = manager.Lose;
    }

    public override void Enter(AState? from)
    {
        AnalyticsManager.TrackProgressionEvent(AnalyticsProgressionEventType.Started, _levelsManager.Level);
        _winLoseChecker.Won += _onFight;
        _winLoseChecker.Lost += _onLose;
        _tally.BeginRun();
        _results.Played(_levelsManager.Level);
        _gameplayController.Activate();
        _gamePanel.BeginRun();
    }

    public override void Exit(AState to)
    {
        _winLoseChecker.Won -= _onFight;
        _winLoseChecker.Lost -= _onLose;
        _gameplayController.Deactivate();
    }

    public override void Tick()
    {
    }

    public override void FixedTick()
    {
    }
}
