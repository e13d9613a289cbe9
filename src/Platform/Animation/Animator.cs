namespace Phalanx.Platform.Animation;

/// <summary>Plays animator-controller graphs on a bone hierarchy.</summary>
public sealed class Animator : Behaviour
{
}
