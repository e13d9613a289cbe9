using Jitter2.Dynamics.Constraints;

namespace Phalanx.Platform.Physics;

/// <summary>
/// A joint's constraints in the simulation, made by the world's own constraint creation once both of its bodies are
/// there. They stay in the simulation while the joint or its bodies are switched off (a pooled ragdoll parked),
/// switched off themselves, and are set up anew and switched on when the joint is built again between the same two
/// bodies, so that building it again allocates nothing.
/// </summary>
internal sealed class JointLink(CharacterJoint joint)
{
    public CharacterJoint Joint { get; } = joint;

    /// <summary>The bodies the joint holds together while it is built; null while it is not.</summary>
    public PhysicsBody? A;
    public PhysicsBody? B;

    /// <summary>The constraints, in the order they were made and are solved; kept while the joint is not built.</summary>
    public readonly List<Constraint> Parts = new(3);

    /// <summary>Whether <see cref="Parts"/> are a hinge's (angle and socket) rather than a ball joint's (socket, cone and twist).</summary>
    public bool PartsAreHinge;

    /// <summary>True while the joint's constraints hold its two bodies together.</summary>
    public bool Created => A is not null;
}
