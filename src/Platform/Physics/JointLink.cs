using Jitter2.Dynamics.Constraints;

namespace Phalanx.Platform.Physics;

/// <summary>A joint's constraints, built once both of its bodies are in the simulation.</summary>
internal sealed class JointLink(CharacterJoint joint)
{
    public CharacterJoint Joint { get; } = joint;

    public PhysicsBody? A;
    public PhysicsBody? B;
    public readonly List<Constraint> Parts = new(3);

    public bool Created => Parts.Count > 0;
}
