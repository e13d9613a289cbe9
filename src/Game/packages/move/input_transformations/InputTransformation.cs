using Controllers;
using Packages.Move.Scripts.Components;
using Phalanx.Platform;

namespace Packages.Move.Scripts.InputTransformations;

/// <summary>Turns pointer samples into edits of a target pose and a progress value its owner reads after each call.</summary>
public abstract class InputTransformation : Behaviour
{
    private MoveResult _result;

    public virtual MoveResult Result
    {
        get => _result;
        protected set => _result = value;
    }

    public abstract void Down(MoveInfo target, InputResult input);

    public abstract void Drag(MoveInfo target, InputResult input);

    public abstract void Up(MoveInfo target, InputResult input);

    public virtual void Reset() => Result = MoveResult.None;

    /// <summary>Started from None or Finished, Move from Started, Move stays Move.</summary>
    protected void Advance() => Result = Result switch
    {
        MoveResult.Move or MoveResult.Started => MoveResult.Move,
        _ => MoveResult.Started,
    };
}
