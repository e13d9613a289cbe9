using Gameplay;
using Level;
using Phalanx.Platform.Injection;

namespace States;

/// <summary>The finale: the fight controller runs the fight and the checker maps its result.</summary>
public sealed class FightState : AState
{
    [Inject] private FightController _fightController = null!;
    [Inject] private WinLoseChecker _winLoseChecker = null!;

    public override State Name => State.Fight;

    public override void Enter(AState? from)
    {
        _winLoseChecker.Won += Manager!.Win;
        _winLoseChecker.Lost += Manager.Lose;
        _fightController.Activate();
    }

    public override void Exit(AState to)
    {
        _winLoseChecker.Won -= Manager!.Win;
        _winLoseChecker.Lost -= Manager.Lose;
    }
}
