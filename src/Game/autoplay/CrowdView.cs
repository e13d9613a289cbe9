using System.Numerics;

namespace Phalanx.Game.Autoplay;

/// <summary>
/// The player's crowd as the column planner needs it, copied out of the scene once a frame: its shape, the
/// formation's numbers, where its units stand now and the size of one unit's body.
/// </summary>
internal sealed class CrowdView
{
    public int UnitCount;

    /// <summary>The formation's column count now (1 before the first drag of a level).</summary>
    public int Columns;

    /// <summary>The column counts a drag can reach, inclusive.</summary>
    public int MinColumns;
    public int MaxColumns;

    /// <summary>The widest single-block wall; more columns split it.</summary>
    public int SplitColumns;

    /// <summary>The formation's spacing (x between columns, y between rows, z between ranks).</summary>
    public Vector3 Distance;

    /// <summary>The rows of one rank, and the crowd size beyond which the wall stands in ranks (0: never).</summary>
    public int MaxRows;
    public int FlatUnits;

    /// <summary>How far behind the wall's front rank its last rank stands now.</summary>
    public float Depth;

    /// <summary>From the units' container (the frame the formation writes in) to the world.</summary>
    public Matrix4x4 ContainerToWorld = Matrix4x4.Identity;

    /// <summary>World positions of the units as they stand, in crowd order.</summary>
    public readonly List<Vector3> CurrentPlaces = new();

    /// <summary>
    /// When set, writes <see cref="CurrentPlaces"/> on demand: the planner calls it only when the track ahead can
    /// change its choice, so a frame with nothing ahead reads no unit.
    /// </summary>
    public Action<List<Vector3>>? FillPlaces;

    /// <summary>A unit's body: radius, height, and its bottom relative to the unit's origin.</summary>
    public float Radius = 0.35f;
    public float Height = 1.8f;
    public float Bottom;

    /// <summary>The crowd's position along the track and its forward speed.</summary>
    public float CrowdZ;
    public float Speed;
}
