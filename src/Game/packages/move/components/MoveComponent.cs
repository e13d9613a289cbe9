using Phalanx.Platform;

namespace Packages.Move.Scripts.Components;

/// <summary>Advances a current pose one physics step towards, or along, a target pose.</summary>
public abstract class MoveComponent : Behaviour
{
    public abstract void Apply(MoveInfo targetInfo, MoveInfo currentInfo);
}
