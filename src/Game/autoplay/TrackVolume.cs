using System.Numerics;
using System.Runtime.InteropServices;
using _3_Scripts.Utilities;
using Phalanx.Platform;
using Phalanx.Platform.Physics;

namespace Phalanx.Game.Autoplay;

/// <summary>
/// One collider of a track object as the autoplay sees it: a world box that is the union of every pose the collider
/// has been seen in since the level was built, so a turning or sliding part counts with the space it sweeps.
/// </summary>
internal sealed class TrackVolume
{
    private Vector3 _min;
    private Vector3 _max;
    private Matrix4x4 _seenPose;
    private Vector3 _seenCentre;
    private Vector3 _seenHalf;

    public TrackVolume(Collider collider, VolumeKind kind, int group, Behaviour owner)
    {
        Collider = collider;
        Kind = kind;
        Group = group;
        Owner = owner;
        Seen(out _seenPose, out _seenCentre, out _seenHalf);
        ColliderBounds.Of(_seenPose, _seenCentre, _seenHalf, out _min, out _max);
    }

    public Collider Collider { get; }

    public VolumeKind Kind { get; }

    /// <summary>Index of the track object the collider belongs to.</summary>
    public int Group { get; }

    /// <summary>The <c>Obstacle</c>, <c>PickUnit</c> or <c>CountGate</c> the collider belongs to.</summary>
    public Behaviour Owner { get; }

    /// <summary>The swept box as the planner takes it, with the collider's current liveness.</summary>
    public TrackBox Box => Owner is _3_Scripts.Gameplay.CountGate gate
        ? TrackBox.Gate(_min, _max, gate.operation, gate.value, Group, IsLive)
        : new(_min, _max, Kind, Group, IsLive);

    /// <summary>Grows the box by the collider's current pose.</summary>
    public void Observe()
    {
        if (!Collider.IsAlive())
        {
            return;
        }
        Seen(out var pose, out var centre, out var half);
        // The same pose gives the same box, which the union already holds.
        if (SameBits(pose, _seenPose) && SameBits(centre, _seenCentre) && SameBits(half, _seenHalf))
        {
            return;
        }
        (_seenPose, _seenCentre, _seenHalf) = (pose, centre, half);
        ColliderBounds.Of(pose, centre, half, out var min, out var max);
        _min = Vector3.Min(_min, min);
        _max = Vector3.Max(_max, max);
    }

    private void Seen(out Matrix4x4 pose, out Vector3 centre, out Vector3 half)
    {
        pose = Collider.Transform.LocalToWorldMatrix;
        centre = Collider.Center;
        half = ColliderBounds.HalfSize(Collider);
    }

    private static bool SameBits<T>(in T a, in T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));

    /// <summary>
    /// True when the volume takes part in contacts now (its object is active and, for a neutral unit, not taken yet;
    /// a gate only until its first unit passes, since the crowd's shape no longer changes what it does).
    /// </summary>
    private bool IsLive =>
        Collider.IsAlive() && Collider.Enabled && Collider.GameObject.ActiveInHierarchy
        && (Owner is not _3_Scripts.Gameplay.Units.PickUnit pick || !pick.IsPicked)
        && (Owner is not _3_Scripts.Gameplay.CountGate gate || gate.Passed == 0);
}
