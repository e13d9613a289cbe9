using System.Numerics;

namespace _3_Scripts.Gameplay.Units;

/// <summary>
/// Where each unit of a crowd stands, as plain arithmetic: the wall of columns (one centred block up to
/// <c>maxColumns</c>, two blocks at the edges beyond it), its height progression, and the fight queue. Places are
/// local positions in the crowd's unit container, in crowd order. <see cref="UnitsTransformation"/> writes them to
/// the units; the autoplay reads them to foresee a shape before dragging to it.
/// </summary>
internal static class FormationLayout
{
    /// <summary>Columns of the fight queue both crowds line up in, for armies up to <see cref="SmallArmy"/> units.</summary>
    public const int FightQueueColumns = 4;

    /// <summary>The largest army that lines up in <see cref="FightQueueColumns"/>; each further hundred adds a pair of columns.</summary>
    public const int SmallArmy = 100;

    /// <summary>The widest fight queue: it still fits the arena with room for the thrown units.</summary>
    public const int MaxFightQueueColumns = 10;

    /// <summary>
    /// The fight queue's columns for an army of <paramref name="units"/>: a pair more for each hundred beyond
    /// <see cref="SmallArmy"/>, so an army of hundreds stands in a block the fight camera can take in, not a line
    /// a hundred metres long.
    /// </summary>
    public static int FightQueueColumnsFor(int units) =>
        units <= SmallArmy ? FightQueueColumns
        : Math.Min(MaxFightQueueColumns, FightQueueColumns + 2 * ((units - SmallArmy + 99) / 100));

    /// <summary>The fight queue's rows follow each other backwards along the crowd's local z.</summary>
    public const int FightQueueDirection = -1;

    /// <summary>
    /// The wall of <paramref name="unitCount"/> units with <paramref name="columnsCount"/> columns, as (x, y, 0) per
    /// unit. Rows fill from the ground up. Up to <paramref name="maxColumns"/> every full row is one centred row and
    /// the last, shorter row is centred on its own; beyond it every row is the same split row, a short top row
    /// filling the outermost places first. <paramref name="row"/> is a scratch buffer.
    /// </summary>
    public static void Wall(int unitCount, int columnsCount, int maxColumns, Vector3 distance, List<float> row, List<Vector3> into) =>
        Wall(unitCount, columnsCount, maxColumns, 0, 0, distance, row, into);

    /// <summary>
    /// The wall as above, for a crowd that may stand in ranks: a crowd of more than <paramref name="flatUnits"/> units
    /// whose wall would rise above <paramref name="maxRows"/> rows stops it there, and the units beyond one full wall
    /// stand in further walls of the same columns, each filled the same way, one behind another every
    /// <c>distance.Z</c>. Every unit keeps the x of its place in its own wall, so the columns that meet a gate are
    /// the same at any depth. <paramref name="flatUnits"/> 0 keeps every wall flat.
    /// </summary>
    public static void Wall(int unitCount, int columnsCount, int maxColumns, int maxRows, int flatUnits, Vector3 distance, List<float> row, List<Vector3> into)
    {
        into.Clear();
        var perRank = RankUnits(unitCount, columnsCount, maxColumns, maxRows, flatUnits);
        var z = 0f;
        for (var start = 0; start < unitCount; start += perRank)
        {
            if (!FlatWall(Math.Min(perRank, unitCount - start), columnsCount, maxColumns, distance, z, row, into))
            {
                return;
            }
            z -= distance.Z;
        }
    }

    /// <summary>
    /// The units one rank of the wall holds: all of them while the wall stays flat (a crowd of at most
    /// <paramref name="flatUnits"/> units, or one that fits in <paramref name="maxRows"/> rows), else the wall's
    /// columns times <paramref name="maxRows"/>.
    /// </summary>
    public static int RankUnits(int unitCount, int columnsCount, int maxColumns, int maxRows, int flatUnits)
    {
        var perRank = WallColumns(columnsCount, maxColumns) * maxRows;
        var ranked = flatUnits > 0 && maxRows > 0 && perRank > 0 && unitCount > flatUnits && unitCount > perRank;
        return ranked ? perRank : Math.Max(unitCount, 1);
    }

    /// <summary>How far behind the front rank the last rank of the wall stands (0 for a flat wall).</summary>
    public static float Depth(int unitCount, int columnsCount, int maxColumns, int maxRows, int flatUnits, float dz)
    {
        var perRank = RankUnits(unitCount, columnsCount, maxColumns, maxRows, flatUnits);
        var ranks = (unitCount + perRank - 1) / perRank;
        return Math.Max(0, ranks - 1) * dz;
    }

    // One flat wall of unitCount units at local z, appended to into; false when the split row has no place.
    private static bool FlatWall(int unitCount, int columnsCount, int maxColumns, Vector3 distance, float z, List<float> row, List<Vector3> into)
    {
        if (columnsCount > maxColumns)
        {
            GetPlacementPositionsDiverge(maxColumns, columnsCount, distance.X, row);
            // Empty only with maxColumns below 2, which the scenes never set: nothing is placed.
            if (row.Count == 0)
            {
                return false;
            }
            Rows(unitCount, row, distance.Y, z, into);
            return true;
        }
        var remaining = unitCount;
        GetPlacementPositions(Math.Min(remaining, columnsCount), distance.X, row);
        var y = 0f;
        var j = 0;
        for (var i = 0; i < unitCount; i++)
        {
            into.Add(new Vector3(row[j], y, z));
            if (++j == row.Count)
            {
                y += distance.Y;
                remaining -= row.Count;
                if (columnsCount > remaining)
                {
                    GetPlacementPositions(remaining, distance.X, row);
                }
                j = 0;
            }
        }
        return true;
    }

    /// <summary>
    /// The queue of <paramref name="unitCount"/> units: rows of <see cref="GetPlacementPositionsQueue"/> on the ground,
    /// one behind another every <c>distance.Z</c> in the sign of <paramref name="direction"/>, as (x, 0, z) per unit.
    /// The formation adds each unit's random scatter along z.
    /// </summary>
    public static void Queue(int unitCount, int columns, int direction, Vector3 distance, List<float> row, List<Vector3> into)
    {
        into.Clear();
        GetPlacementPositionsQueue(Math.Min(unitCount, columns), distance.X, row);
        var z = 0f;
        var j = 0;
        for (var i = 0; i < unitCount; i++)
        {
            into.Add(new Vector3(row[j], 0f, z));
            if (++j == row.Count)
            {
                j = 0;
                z += distance.Z * direction;
            }
        }
    }

    /// <summary>The columns the wall actually has: the count itself, or both blocks' columns of a split wall.</summary>
    public static int WallColumns(int columnsCount, int maxColumns) =>
        columnsCount > maxColumns ? 2 * (maxColumns / (columnsCount - maxColumns + 1)) : columnsCount;

    /// <summary>The wall's height as a fraction of <paramref name="maxHeight"/> for a unit count and column count.</summary>
    public static float Progression(int unitCount, int columnsCount, int maxColumns, int maxHeight) =>
        Progression(unitCount, columnsCount, maxColumns, maxHeight, 0);

    /// <summary>
    /// The height progression of a wall that may stand in ranks (<see cref="Wall(int, int, int, int, int, Vector3, List{float}, List{Vector3})"/>
    /// with <paramref name="maxHeight"/> rows a rank): the front rank's rows over <paramref name="maxHeight"/>, so a
    /// ranked wall stands at full height, 1.
    /// </summary>
    public static float Progression(int unitCount, int columnsCount, int maxColumns, int maxHeight, int flatUnits)
    {
        var columns = WallColumns(columnsCount, maxColumns);
        var front = Math.Min(unitCount, RankUnits(unitCount, columnsCount, maxColumns, maxHeight, flatUnits));
        var rows = front / columns + (front % columns != 0 ? 1 : 0);
        return (float)rows / maxHeight;
    }

    /// <summary>The x places of one centred row of n units, centre first, then outward, right before left.</summary>
    public static void GetPlacementPositions(int n, float dx, List<float> into)
    {
        into.Clear();
        if (n <= 0)
        {
            return;
        }
        if (n % 2 == 1)
        {
            into.Add(0f);
            for (var k = 1; into.Count < n; k++)
            {
                into.Add(k * dx);
                if (into.Count < n)
                {
                    into.Add(-k * dx);
                }
            }
        }
        else
        {
            for (var k = 0; into.Count < n; k++)
            {
                var x = (2 * k + 1) * dx / 2f;
                into.Add(x);
                into.Add(-x);
            }
        }
    }

    /// <summary>The x places of one split-wall row: k pairs from the outermost inward, left first in each pair.</summary>
    public static void GetPlacementPositionsDiverge(int maxColumns, int columnsCount, float dx, List<float> into)
    {
        into.Clear();
        var k = maxColumns / (columnsCount - maxColumns + 1);
        var a = maxColumns / 2 * dx;
        for (var i = 0; i < k; i++)
        {
            var x = a - i * dx;
            into.Add(-x);
            into.Add(x);
        }
    }

    /// <summary>The x places of one queue row: always an even number, at least one pair.</summary>
    public static void GetPlacementPositionsQueue(int n, float dx, List<float> into)
    {
        into.Clear();
        var pairs = n >= 2 ? n / 2 : 1;
        for (var k = 0; k < pairs; k++)
        {
            var x = (2 * k + 1) * dx / 2f;
            into.Add(x);
            into.Add(-x);
        }
    }

    private static void Rows(int unitCount, List<float> row, float dy, float z, List<Vector3> into)
    {
        var y = 0f;
        var j = 0;
        for (var i = 0; i < unitCount; i++)
        {
            into.Add(new Vector3(row[j], y, z));
            if (++j == row.Count)
            {
                y += dy;
                j = 0;
            }
        }
    }
}
