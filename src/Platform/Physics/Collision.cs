namespace Phalanx.Platform.Physics;

/// <summary>What a solid contact reports to <see cref="Behaviour.OnCollisionEnter"/>.</summary>
public sealed class Collision
{
}
