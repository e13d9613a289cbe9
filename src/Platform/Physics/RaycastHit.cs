/*
 * Holds a ray's result by value, set only inside this assembly; body and transform are read
 * through the collider on each access.
 */
using System.Numerics;

namespace Phalanx.Platform.Physics;

/// <summary>The first collider a ray met.</summary>
public struct RaycastHit
{
    public Collider Collider { get; internal set; }

    public Vector3 Point { get; internal set; }

    public Vector3 Normal { get; internal set; }

    public float Distance { get; internal set; }

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>
    /// Needs a collider: on a default hit this throws, while Rigidbody gives null.
    /// </summary>
    public readonly Transform Transform => Collider.Transform;
}
