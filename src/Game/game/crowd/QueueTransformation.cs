using Phalanx.Platform;

namespace _3_Scripts.Gameplay.Units.Transformations;

/// <summary>Marks a crowd set up for the queue formation; carries no behaviour.</summary>
public sealed class QueueTransformation : Behaviour
{
}
