using Gameplay;
using Level;
using Phalanx.Platform.Injection;
using Services.Analytics;

namespace States;

/// <summary>The run: the crowd runs, the player drags, the checker decides between the fight and game over.</summary>
public sealed class GameState : AState
{
    [Inject] private LevelsManager _levelsManager = null!;
    [Inject] private GameplayController _gameplayController = null!;
    [Inject] private WinLoseChecker _winLoseChecker = null!;

    public override State Name => State.Game;

    public override void Enter(AState? from)
    {
        AnalyticsManager.TrackProgressionEvent(AnalyticsProgressionEventType.Started, _levelsManager.Level);
        _winLoseChecker.Won += Manager!.Fight;
        _winLoseChecker.Lost += Manager.Lose;
        _gameplayController.Activate();
    }

    public override void Exit(AState to)
    {
        _winLoseChecker.Won -= Manager!.Fight;
        _winLoseChecker.Lost -= Manager.Lose;
        _gameplayController.Deactivate();
    }

    public override void Tick()
    {
    }

    public override void FixedTick()
    {
    }
}
