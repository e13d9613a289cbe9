/*
 * Lays out a crowd's wall row by row: one call refills the caller's list with a place per unit,
 * taking each row's x values from UnitsTransformation and raising y by the spacing once a row is
 * full.
 */
using System.Numerics;
using _3_Scripts.Gameplay.Units;

namespace Phalanx.Game.Autoplay;

/// <summary>
/// The wall places a crowd would take for a column count, by the formation's own placement arithmetic
/// (<see cref="UnitsTransformation"/>): local (x, y) per unit in crowd order.
/// </summary>
internal static class FormationPreview
{
    public static void Wall(int unitCount, int columns, int maxColumns, Vector3 distance, List<float> row, List<Vector2> into)
    {
        into.Clear();
        if (columns > maxColumns)
        {
            UnitsTransformation.GetPlacementPositionsDiverge(maxColumns, columns, distance.X, row);
            // An empty row would make the indexing below fail, so the result stays empty here,
            // even for a crowd with units.
            if (row.Count == 0)
            {
                return;
            }
            var y = 0f;
            var j = 0;
            for (var i = 0; i < unitCount; i++)
            {
                // The same row serves every level, so a short last row takes just its first
                // entries.
                into.Add(new Vector2(row[j], y));
                if (++j == row.Count)
                {
                    y += distance.Y;
                    j = 0;
                }
            }
            return;
        }
        var remaining = unitCount;
        UnitsTransformation.GetPlacementPositions(Math.Min(remaining, columns), distance.X, row);
        var yc = 0f;
        var k = 0;
        for (var i = 0; i < unitCount; i++)
        {
            into.Add(new Vector2(row[k], yc));
            if (++k == row.Count)
            {
                yc += distance.Y;
                remaining -= row.Count;
                // A short last row gets its own x values: 7 units in 3 columns leave 4, which
                // reuses the row, then 1, which recomputes it.
                if (columns > remaining)
                {
                    UnitsTransformation.GetPlacementPositions(remaining, distance.X, row);
                }
                k = 0;
            }
        }
    }
}
