namespace States;

/// <summary>A reserved step between the fight and the complete screen; nothing switches to it.</summary>
public sealed class CompleteStepState : AState
{

    public override State Name => State.CompleteStep;

    public override void Enter(AState? from)
    {
    }

    public override void Exit(AState to)
    {
    }
}
