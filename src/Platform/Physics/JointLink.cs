using System.Runtime.CompilerServices;
using JWorld = Jitter2.World;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.Unmanaged;

namespace Phalanx.Platform.Physics;

/// <summary>
/// A joint's constraints, built once both of its bodies are in the simulation. The constraint objects outlive their
/// removal from the world: when the joint is built again (a pooled ragdoll switched on), the same objects are
/// registered anew, in the order and through the steps the world's own creation takes, so the simulation is the one a
/// freshly built joint gives and nothing is allocated.
/// </summary>
internal sealed class JointLink(CharacterJoint joint)
{
    public CharacterJoint Joint { get; } = joint;

    public PhysicsBody? A;
    public PhysicsBody? B;
    public readonly List<Constraint> Parts = new(3);

    /// <summary>The constraint objects of the last build, in creation order, kept for the next one.</summary>
    public readonly List<Constraint> Kept = new(3);

    /// <summary>True when <see cref="Kept"/> holds a previous build of the same kind (hinge or ball and limits).</summary>
    public bool KeptHinge;

    public bool Created => Parts.Count > 0;

    /// <summary>
    /// Registers <paramref name="constraint"/>, removed from <paramref name="world"/> earlier, between two bodies
    /// again: a new id, a cleared data slot, the bodies' constraint sets and islands, as creating one does.
    /// </summary>
    public static void Recreate(JWorld world, Constraint constraint, RigidBody body1, RigidBody body2)
    {
        if (constraint.IsValid)
        {
            throw new InvalidOperationException("The constraint is still in a world.");
        }
        var id = RequestId(null);
        if (constraint.IsSmallConstraint)
        {
            Create(constraint, MemSmallConstraints(world).Allocate(false, true), body1, body2);
            constraint.SmallHandle.Data.ConstraintId = id;
        }
        else
        {
            Create(constraint, MemConstraints(world).Allocate(false, true), body1, body2);
            constraint.Handle.Data.ConstraintId = id;
        }
        ConstraintCreated(null, Islands(world), IslandPool(world), constraint);
        AddToActiveList(world, body1.Island);
        AddToActiveList(world, body2.Island);
        UpdateConstraintActivation(world, constraint);
    }

    /// <summary>Room in a body's constraint set and connection list for <paramref name="constraints"/> more.</summary>
    public static void MakeRoom(RigidBody body, int constraints)
    {
        var set = InternalConstraints(body);
        set.EnsureCapacity(set.Count + constraints);
        var connections = InternalConnections(body);
        connections.EnsureCapacity(connections.Count + constraints);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")]
    private static extern ref HashSet<Constraint> InternalConstraints(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> InternalConnections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "RequestId")]
    private static extern ulong RequestId(JWorld? world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "UpdateConstraintActivation")]
    private static extern void UpdateConstraintActivation(JWorld world, Constraint constraint);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memConstraints")]
    private static extern ref PartitionedBuffer<ConstraintData> MemConstraints(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memSmallConstraints")]
    private static extern ref PartitionedBuffer<SmallConstraintData> MemSmallConstraints(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islands")]
    private static extern ref PartitionedSet<Island> Islands(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Create")]
    private static extern void Create(Constraint constraint, JHandle<ConstraintData> handle, RigidBody body1, RigidBody body2);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Create")]
    private static extern void Create(Constraint constraint, JHandle<SmallConstraintData> handle, RigidBody body1, RigidBody body2);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "AddToActiveList")]
    private static extern void AddToActiveList(JWorld world, Island island);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "ConstraintCreated")]
    private static extern void ConstraintCreated(
        [UnsafeAccessorType("Jitter2.Collision.IslandHelper, Jitter2")] object? helper, PartitionedSet<Island> islands, Stack<Island> pool,
        Constraint constraint);
}
