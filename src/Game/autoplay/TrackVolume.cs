using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Physics;

namespace Phalanx.Game.Autoplay;

/// <summary>What touching a track collider does to a unit of the player's crowd.</summary>
internal enum VolumeKind
{
    /// <summary>An obstacle trigger that kills on contact.</summary>
    KillTrigger,

    /// <summary>An obstacle trigger that marks a zone: while a unit is in it, the obstacle's solid parts spare the crowd.</summary>
    ZoneTrigger,

    /// <summary>A solid part of a zone obstacle: kills while the crowd is outside every zone.</summary>
    Solid,

    /// <summary>A neutral unit's trigger: the crowd grows.</summary>
    Pick,
}

/// <summary>
/// One collider of a track object as the autoplay sees it: a world box that is the union of every pose the collider
/// has been seen in since the level was built, so a turning or sliding part counts with the space it sweeps.
/// </summary>
internal sealed class TrackVolume
{
    public TrackVolume(Collider collider, VolumeKind kind, int group, Behaviour owner)
    {
        Collider = collider;
        Kind = kind;
        Group = group;
        Owner = owner;
        ColliderBounds.Of(collider, out Min, out Max);
    }

    public Collider Collider { get; }

    public VolumeKind Kind { get; }

    /// <summary>Index of the track object the collider belongs to; a zone protects only against its own object's solid parts.</summary>
    public int Group { get; }

    /// <summary>The <c>Obstacle</c> or <c>PickUnit</c> the collider belongs to.</summary>
    public Behaviour Owner { get; }

    public Vector3 Min;

    public Vector3 Max;

    /// <summary>Grows the box by the collider's current pose.</summary>
    public void Observe()
    {
        if (!Collider.IsAlive())
        {
            return;
        }
        ColliderBounds.Of(Collider, out var min, out var max);
        Min = Vector3.Min(Min, min);
        Max = Vector3.Max(Max, max);
    }

    /// <summary>True when the volume takes part in contacts now (its object is active and, for a neutral unit, not taken yet).</summary>
    public bool IsLive =>
        Collider.IsAlive() && Collider.Enabled && Collider.GameObject.ActiveInHierarchy
        && (Owner is not _3_Scripts.Gameplay.Units.PickUnit pick || !pick.IsPicked);
}
