namespace Packages.Move.Scripts.InputTransformations;

/// <summary>Where a transformation's movement stands after the latest input.</summary>
public enum MoveResult
{
    None = 0,
    Started = 1,
    Move = 2,
    Finished = 3,
}
