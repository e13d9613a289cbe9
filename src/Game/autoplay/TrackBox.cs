using System.Numerics;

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

    /// <summary>A count gate's zone: the units whose centre is in its span meet its operation.</summary>
    Gate,
}

/// <summary>One track collider as the column planner weighs it: a world box, what it does, and whether it counts now.</summary>
internal struct TrackBox
{
    public Vector3 Min;
    public Vector3 Max;
    public VolumeKind Kind;

    /// <summary>Index of the track object the box belongs to; a zone protects only against its own object's solid parts.</summary>
    public int Group;

    /// <summary>True while the collider takes part in contacts (its object is active and, for a neutral unit, not taken).</summary>
    public bool Live;

    /// <summary>A gate's operation and value (unused for other kinds).</summary>
    public _3_Scripts.Gameplay.GateOperation Operation;
    public int Value;

    public TrackBox(Vector3 min, Vector3 max, VolumeKind kind, int group, bool live = true)
    {
        Min = min;
        Max = max;
        Kind = kind;
        Group = group;
        Live = live;
    }

    /// <summary>A count gate's zone.</summary>
    public static TrackBox Gate(Vector3 min, Vector3 max, _3_Scripts.Gameplay.GateOperation operation, int value, int group, bool live = true) =>
        new(min, max, VolumeKind.Gate, group, live) { Operation = operation, Value = value };
}
