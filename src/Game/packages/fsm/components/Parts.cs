/*
 * Exposes a unit's body references, which may be unset: the two positions go through Require and
 * throw, naming the missing field, while the collider and material are handed back as null.
 */
using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Physics;
using Phalanx.Platform.Rendering;

namespace Packages.FSM.Components;

/// <summary>Named reference points of a unit's body.</summary>
public sealed class Parts : Behaviour
{
    public Transform? head;
    public Transform? center;
    public Collider? mainCollider;
    public Material? material;

    public Collider? MainCollider => mainCollider;

    public Material? Material => material;

    /// <summary>
    /// Read from the transform on each access, not cached.
    /// </summary>
    public Vector3 HeadPosition => Require(head, nameof(head)).Position;

    public Vector3 CenterPosition => Require(center, nameof(center)).Position;

    private Transform Require(Transform? t, string field) =>
        t ?? throw new InvalidOperationException($"'{Name}': Parts has no {field} set.");
}
