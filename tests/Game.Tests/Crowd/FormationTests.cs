/*
 * Checks where the units of a crowd stand: the row and wall arithmetic of FormationLayout first,
 * then UnitsTransformation applying it to spawned units. A drag sample adds to a carried
 * displacement; once that passes the step, the column count changes by one and the wall is placed
 * again, unless the bounds stop it. Downward samples are negative and widen the wall. The queue is
 * a separate state that refuses wall changes until Reset. Most of the stateful tests start from
 * Wall, then use StepColumns and ZeroDrag to reach a known width and drag.
 */
using System.Numerics;
using _3_Scripts.Gameplay.Units;
using _3_Scripts.Gameplay.Units.Controllers;
using static Phalanx.Game.Tests.Crowd.CrowdWorld;

namespace Phalanx.Game.Tests.Crowd;

public sealed class FormationTests
{
    /// <summary>
    /// An odd count starts on the centre line and an even one half a spacing to its right, which
    /// keeps both symmetric about zero. Units take places in list order, so the order matters as
    /// much as the values.
    /// </summary>
    [Theory]
    [InlineData(0, new float[0])]
    [InlineData(1, new[] { 0f })]
    [InlineData(2, new[] { 0.5f, -0.5f })]
    [InlineData(3, new[] { 0f, 1f, -1f })]
    [InlineData(4, new[] { 0.5f, -0.5f, 1.5f, -1.5f })]
    [InlineData(5, new[] { 0f, 1f, -1f, 2f, -2f })]
    public void A_centred_row_fills_the_centre_first_then_right_before_left(int n, float[] expected)
    {
        var row = new List<float>();
        FormationLayout.GetPlacementPositions(n, 1f, row);
        Assert.Equal(expected, row);
    }

    /// <summary>
    /// Past maxColumns the row opens in the middle: each further column removes the innermost pair,
    /// while the edge stays at half of maxColumns, rounded down. With a maximum of 6, seven columns
    /// leave three pairs, eight leave two and nine leave one, so more columns mean fewer places and
    /// a taller wall.
    /// </summary>
    [Theory]
    [InlineData(6, 7, new[] { -3f, 3f, -2f, 2f, -1f, 1f })]
    [InlineData(6, 8, new[] { -3f, 3f, -2f, 2f })]
    [InlineData(6, 9, new[] { -3f, 3f })]
    [InlineData(5, 6, new[] { -2f, 2f, -1f, 1f })]
    [InlineData(5, 7, new[] { -2f, 2f })]
    public void A_split_row_lists_pairs_from_the_edges_inward(int maxColumns, int columns, float[] expected)
    {
        var row = new List<float>();
        FormationLayout.GetPlacementPositionsDiverge(maxColumns, columns, 1f, row);
        Assert.Equal(expected, row);
    }

    /// <summary>
    /// The count is rounded down to an even number, but not below two: 5 gives four places, while 3
    /// and 1 give two.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0.5f, -0.5f })]
    [InlineData(3, new[] { 0.5f, -0.5f })]
    [InlineData(4, new[] { 0.5f, -0.5f, 1.5f, -1.5f })]
    [InlineData(5, new[] { 0.5f, -0.5f, 1.5f, -1.5f })]
    public void A_queue_row_always_has_an_even_number_of_places(int n, float[] expected)
    {
        var row = new List<float>();
        FormationLayout.GetPlacementPositionsQueue(n, 1f, row);
        Assert.Equal(expected, row);
    }

    /// <summary>
    /// Rows are rounded up and use the places a row really has. Seven units in eight columns stand
    /// four to a split row, so two rows of ten give 0.2. The result isn't capped at 1: 25 units in
    /// two columns make 13 rows and give 1.3.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 0.3f)]
    [InlineData(7, 8, 0.2f)]
    [InlineData(0, 1, 0f)]
    [InlineData(25, 2, 1.3f)]
    public void Progression_is_rows_over_max_height(int units, int columns, float expected) =>
        Assert.Equal(expected, FormationLayout.Progression(units, columns, 6, 10), 5);

    /// <summary>
    /// Ranks form when the crowd is larger than both flatUnits and one full rank, which holds a
    /// row's places times maxRows. So 61 units in one column split at 25 while 60 stay flat, and
    /// 100 in six columns fit in one rank of 150. Eight columns have four places, hence 12 a rank
    /// at three rows. A flatUnits of 0 keeps the wall flat at any size.
    /// </summary>
    [Theory]
    // units, columns, rows a rank, flat up to, then the ranks' sizes front to back (one rank: the wall stays flat).
    [InlineData(60, 1, 25, 60, new[] { 60 })]
    [InlineData(100, 6, 25, 60, new[] { 100 })]
    [InlineData(61, 1, 25, 60, new[] { 25, 25, 11 })]
    [InlineData(494, 2, 25, 60, new[] { 50, 50, 50, 50, 50, 50, 50, 50, 50, 44 })]
    [InlineData(20, 8, 3, 4, new[] { 12, 8 })]
    [InlineData(500, 4, 25, 0, new[] { 500 })]
    public void A_crowd_beyond_the_flat_size_stops_its_wall_at_full_height_and_stands_the_rest_in_ranks_behind(
        int units, int columns, int maxRows, int flatUnits, int[] ranks)
    {
        var d = new Vector3(0.8f, 1.7f, 1f);
        var row = new List<float>();
        var flat = new List<Vector3>();
        var places = new List<Vector3>();
        FormationLayout.Wall(units, columns, 6, maxRows, flatUnits, d, row, places);

        Assert.Equal(units, places.Count);
        var start = 0;
        for (var r = 0; r < ranks.Length; r++)
        {
            // Each rank is the flat wall of its own units, one distance.Z behind the rank before it.
            FormationLayout.Wall(ranks[r], columns, 6, d, row, flat);
            Assert.Equal(flat.Select(p => p with { Z = -r * d.Z }), places.Skip(start).Take(ranks[r]));
            start += ranks[r];
        }
        Assert.Equal((ranks.Length - 1) * d.Z, FormationLayout.Depth(units, columns, 6, maxRows, flatUnits, d.Z), 5);
        // A wall in ranks stands at full height; a flat one at its own rows.
        var wallColumns = FormationLayout.WallColumns(columns, 6);
        var rows = ranks.Length > 1 ? maxRows : (units + wallColumns - 1) / wallColumns;
        Assert.Equal((float)rows / maxRows, FormationLayout.Progression(units, columns, 6, maxRows, flatUnits), 5);
    }

    /// <summary>
    /// The lower bound is 2 although a crowd starts in one column. The upper one is maxColumns plus
    /// its half, rounded down: 6 gives 9 and 5 gives 7, the width at which the split row has one
    /// pair left. Initialize derives the bounds, so it comes after the change.
    /// </summary>
    [Fact]
    public void Column_bounds_follow_max_columns()
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(1);
        Assert.Equal((2, 9), (crowd.Transformation.ColsBounds.min, crowd.Transformation.ColsBounds.max));
        var other = w.Player(1, reset: false).Transformation;
        other.maxColumns = 5;
        other.Initialize();
        Assert.Equal((2, 7), (other.ColsBounds.min, other.ColsBounds.max));
    }

    /// <summary>
    /// Unit spacing without scatter makes the expected positions whole or half numbers. The handler
    /// is attached after the first Transform, so raised starts empty. The caller owns the returned
    /// world and must dispose it.
    /// </summary>
    private static (CrowdWorld World, PlayerUnitsController Crowd, UnitsTransformation Formation, List<float> Raised) Wall(int count)
    {
        var w = new CrowdWorld();
        var crowd = w.Player(count);
        var f = crowd.Transformation;
        f.distance = Vector3.One;
        f.zScattering = 0f;
        // Progressions below are rows of ten.
        f.maxHeight = 10;
        f.Transform(crowd.Units);
        var raised = new List<float>();
        f.Transformed += raised.Add;
        return (w, crowd, f, raised);
    }

    /// <summary>
    /// Each sample of -0.15 passes the step of 0.1, adds one column and leaves another 0.05 in the
    /// carried drag. Tests that depend on the drag's value therefore call ZeroDrag afterwards.
    /// </summary>
    private static void StepColumns(UnitsTransformation f, List<Gameplay.Units.UnitController> units, int target)
    {
        while (f.ColumnsCount < target)
        {
            Assert.True(f.TryTransform(units, VerticalSample(-0.15f)));
        }
    }

    // The carried drag is never reset; a sample that cancels it brings it to zero without a step.
    private static void ZeroDrag(UnitsTransformation f, List<Gameplay.Units.UnitController> units)
    {
        Assert.False(f.TryTransform(units, VerticalSample(f.Displacement)));
        Assert.Equal(0f, f.Displacement, 5);
    }

    [Fact]
    public void Converge_fills_full_rows_bottom_up_and_centres_the_short_top_row()
    {
        var (w, crowd, f, raised) = Wall(7);
        using var _ = w;
        // Reset placed the new units in one column.
        Assert.Equal([new(0, 0, 0), new(0, 1, 0), new(0, 2, 0), new(0, 3, 0), new(0, 4, 0), new(0, 5, 0), new(0, 6, 0)], LocalPositions(crowd.Units));
        StepColumns(f, crowd.Units, 3);
        Assert.Equal(
            [new(0, 0, 0), new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(1, 1, 0), new(-1, 1, 0), new(0, 2, 0)],
            LocalPositions(crowd.Units));
        Assert.Equal(0.3f, raised[^1], 5);

        var (w5, crowd5, f5, _) = Wall(5);
        using var __ = w5;
        StepColumns(f5, crowd5.Units, 4);
        // The fifth unit stands at x = 0, not at 0.5 where the full row of four begins: a short
        // top row gets a layout for its own count.
        Assert.Equal([new(0.5f, 0, 0), new(-0.5f, 0, 0), new(1.5f, 0, 0), new(-1.5f, 0, 0), new(0, 1, 0)], LocalPositions(crowd5.Units));
    }

    [Fact]
    public void Diverge_repeats_the_split_row_and_does_not_recentre_the_top()
    {
        var (w, crowd, f, raised) = Wall(7);
        using var _ = w;
        // Eight columns have four places a row, so the three units of the second row take the
        // first three places of the same list and stand off balance.
        StepColumns(f, crowd.Units, 8);
        Assert.Equal(
            [new(-3, 0, 0), new(3, 0, 0), new(-2, 0, 0), new(2, 0, 0), new(-3, 1, 0), new(3, 1, 0), new(-2, 1, 0)],
            LocalPositions(crowd.Units));
        Assert.Equal(0.2f, raised[^1], 5);
    }

    [Fact]
    public void Queue_rows_run_along_z_in_the_given_direction_and_block_the_wall()
    {
        var (w, crowd, f, raised) = Wall(7);
        using var _ = w;
        raised.Clear();
        crowd.TransformToFight();
        Assert.Equal(
            [new(0.5f, 0, 0), new(-0.5f, 0, 0), new(1.5f, 0, 0), new(-1.5f, 0, 0), new(0.5f, 0, -1), new(-0.5f, 0, -1), new(1.5f, 0, -1)],
            LocalPositions(crowd.Units));
        Assert.Empty(raised);

        // In the queue nothing re-forms the wall until the reset.
        var before = LocalPositions(crowd.Units);
        Assert.False(f.TryTransform(crowd.Units, VerticalSample(-0.5f)));
        f.Transform(crowd.Units);
        Assert.Equal(before, LocalPositions(crowd.Units));
        Assert.Empty(raised);

        var (w3, crowd3, f3, _) = Wall(3);
        using var __ = w3;
        // Three units are fewer than the four places asked for, so the row is cut to three and
        // rounded down to two, which sends the last unit to z = -1.
        f3.TransformToQueue(crowd3.Units, 4, -1);
        Assert.Equal([new(0.5f, 0, 0), new(-0.5f, 0, 0), new(0.5f, 0, -1)], LocalPositions(crowd3.Units));

        var (w1, crowd1, f1, _) = Wall(1);
        using var ___ = w1;
        f1.TransformToQueue(crowd1.Units, 4, -1);
        Assert.Equal([new(0.5f, 0, 0)], LocalPositions(crowd1.Units));
    }

    [Fact]
    public void Queue_offsets_stay_within_the_scattering()
    {
        var (w, crowd, f, _) = Wall(12);
        using var _ = w;
        f.zScattering = 0.3f;
        crowd.TransformToFight();
        var positions = LocalPositions(crowd.Units);
        for (var i = 0; i < positions.Count; i++)
        {
            var row = i / 4;
            Assert.InRange(positions[i].Z, -row - 0.3f, -row + 0.3f);
        }
        // Rows without any scatter would also lie inside the ranges above, so this proves that the
        // offsets are applied.
        Assert.Contains(positions, p => p.Z != MathF.Round(p.Z));
    }

    [Fact]
    public void An_empty_queue_request_changes_nothing_and_an_empty_wall_reports_zero()
    {
        var (w, crowd, f, raised) = Wall(0);
        using var _ = w;
        f.Transform(crowd.Units);
        Assert.Equal([0f], raised);
        f.TransformToQueue(crowd.Units, 4, -1);
        Assert.False(f.IsQueued);
    }

    [Fact]
    public void Drag_steps_carry_the_excess_and_change_one_column_per_sample()
    {
        var (w, crowd, f, raised) = Wall(20);
        using var _ = w;
        StepColumns(f, crowd.Units, 2);
        ZeroDrag(f, crowd.Units);
        var d0 = f.Displacement;
        raised.Clear();

        // Three samples of 0.06 downward: the second passes the step.
        Assert.False(f.TryTransform(crowd.Units, VerticalSample(-0.06f)));
        Assert.True(f.TryTransform(crowd.Units, VerticalSample(-0.06f)));
        Assert.Equal(3, f.ColumnsCount);
        Assert.Equal(d0 + 0.02f, f.Displacement, 4);
        Assert.False(f.TryTransform(crowd.Units, VerticalSample(-0.06f)));
        Assert.Equal(d0 + 0.08f, f.Displacement, 4);
        Assert.Single(raised);
    }

    [Fact]
    public void One_long_sample_widens_the_wall_over_the_following_still_samples()
    {
        var (w, crowd, f, _) = Wall(20);
        using var _ = w;
        StepColumns(f, crowd.Units, 2);
        ZeroDrag(f, crowd.Units);

        // The drag of 0.35 covers three steps, but one call spends at most one. The rest is
        // carried and spent by later calls even without movement: 0.25, 0.15, then 0.05, which is
        // below the step. Rounding hides the float error of the subtractions.
        Assert.True(f.TryTransform(crowd.Units, VerticalSample(-0.35f)));
        Assert.Equal((3, 0.25f), (f.ColumnsCount, MathF.Round(f.Displacement, 4)));
        Assert.True(f.TryTransform(crowd.Units, VerticalSample(0f)));
        Assert.Equal((4, 0.15f), (f.ColumnsCount, MathF.Round(f.Displacement, 4)));
        Assert.True(f.TryTransform(crowd.Units, VerticalSample(0f)));
        Assert.Equal((5, 0.05f), (f.ColumnsCount, MathF.Round(f.Displacement, 4)));
        Assert.False(f.TryTransform(crowd.Units, VerticalSample(0f)));
        Assert.Equal(5, f.ColumnsCount);
    }

    [Fact]
    public void A_displacement_of_exactly_one_step_changes_nothing()
    {
        var (w, crowd, f, _) = Wall(4);
        using var _ = w;
        // 0.125 is exact in binary, so the comparison meets the step itself.
        f.step = 0.125f;
        ZeroDrag(f, crowd.Units);
        Assert.False(f.TryTransform(crowd.Units, VerticalSample(-0.125f)));
        Assert.Equal(1, f.ColumnsCount);
    }

    [Fact]
    public void Steps_beyond_the_bounds_are_clamped_without_placing()
    {
        var (w, crowd, f, raised) = Wall(10);
        using var _ = w;
        // The first upward step from the starting single column is clamped to 2 and places nothing.
        var column = LocalPositions(crowd.Units);
        raised.Clear();
        // The step asks for zero columns, which the bounds turn into 2. The count changes without
        // a placement, so the units stay in one column until something places them again.
        Assert.False(f.TryTransform(crowd.Units, VerticalSample(0.15f)));
        Assert.Equal(2, f.ColumnsCount);
        Assert.Equal(column, LocalPositions(crowd.Units));
        Assert.Empty(raised);

        ZeroDrag(f, crowd.Units);
        StepColumns(f, crowd.Units, 9);
        var wide = LocalPositions(crowd.Units);
        raised.Clear();
        Assert.False(f.TryTransform(crowd.Units, VerticalSample(-0.15f)));
        Assert.Equal(9, f.ColumnsCount);
        Assert.Equal(wide, LocalPositions(crowd.Units));
        Assert.Empty(raised);
    }

    [Fact]
    public void Reset_leaves_the_queue_and_returns_to_one_column_keeping_the_carried_drag()
    {
        var (w, crowd, f, _) = Wall(6);
        using var _ = w;
        StepColumns(f, crowd.Units, 3);
        crowd.TransformToFight();
        var d = f.Displacement;
        f.Reset();
        Assert.False(f.IsQueued);
        Assert.Equal(1, f.ColumnsCount);
        Assert.Equal(d, f.Displacement);
    }
}
