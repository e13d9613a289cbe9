using Gameplay;
using Level;
using Phalanx.Platform.Injection;
using Pool;
using Ui.Panels;

namespace States;

/// <summary>A reserved step between the fight and the complete screen; nothing switches to it.</summary>
public sealed class CompleteStepState : AState
{
    [Inject] private LevelsManager _levelsManager = null!;
    [Inject] private SharedPanel _sharedPanel = null!;
    [Inject] private GameplayController _gameplayController = null!;
    [Inject] private EffectsManager _effectsManager = null!;

    public override State Name => State.CompleteStep;

    public override void Enter(AState? from)
    {
    }

    public override void Exit(AState to)
    {
    }
}
