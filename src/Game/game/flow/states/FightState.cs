using Gameplay;
using Level;
using Phalanx.Platform.Injection;
using Ui.Panels;

namespace States;

/// <summary>The finale: the fight controller runs the fight and the checker maps its result.</summary>
public sealed class FightState : AState
{
    [Inject] private FightController _fightController = null!;
    [Inject] private WinLoseChecker _winLoseChecker = null!;
    [Inject] private GamePanel _gamePanel = null!;
    [Inject] private RunTally _tally = null!;

    // The manager's handlers, made once: subscribing and unsubscribing at every level makes no delegate.
    private Action? _onWin;
    private Action? _onLose;

    public override State Name => State.Fight;

    public override void Initialize(GameStatesManager manager)
    {
        base.Initialize(manager);
        _onWin = manager.Win;
        _onLose = manager.Lose;
    }

    public override void Enter(AState? from)
    {
        _winLoseChecker.Won += _onWin;
        _winLoseChecker.Lost += _onLose;
        _tally.BeginFight();
        _fightController.Activate();
        _gamePanel.BeginFight();
    }

    public override void Exit(AState to)
    {
        _winLoseChecker.Won -= _onWin;
        _winLoseChecker.Lost -= _onLose;
    }
}
