using System.Numerics;
using Phalanx.Game.Autoplay;

namespace Phalanx.Game.Tests.Autoplay;

/// <summary>
/// The autoplay's column choice on hand-made tracks. The crowd: 6 units, column spacing 1, row spacing 2, a
/// split wall beyond 6 columns, drags reaching 2 to 9 columns, units 0.35 in radius and 1.8 tall, standing at
/// z 0 and running at 5 units a second (it looks 6 units ahead). Track boxes ahead lie at z 3 to 4 unless named.
/// </summary>
public sealed class ColumnPlannerTests
{
    private static TrackBox Box(float x0, float x1, float y0, float y1, VolumeKind kind, int group = 0, float z0 = 3f, float z1 = 4f, bool live = true) =>
        new(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1), kind, group, live);

    // Wide enough to cover every wall: x from -10 to 10.
    private static TrackBox TallMiddle(VolumeKind kind = VolumeKind.KillTrigger, int group = 0, bool live = true, float x = 0f) =>
        Box(x - 0.6f, x + 0.6f, 0f, 20f, kind, group, live: live);

    private static readonly Dictionary<string, TrackBox[]> s_tracks = new()
    {
        ["nothing"] = [],
        // Every centred wall has a unit within 0.5 of the middle; the split walls leave a gap of at least 2 there.
        ["a tall block in the middle"] = [TallMiddle()],
        ["a tall block in the middle, off to the side of a moved crowd"] = [TallMiddle(x: 5f)],
        ["a tall block that is no longer live"] = [TallMiddle(live: false)],
        ["a tall block behind the crowd"] = [Box(-0.6f, 0.6f, 0f, 20f, VolumeKind.KillTrigger, z0: -5f, z1: -3f)],
        ["a tall block beyond the look-ahead"] = [Box(-0.6f, 0.6f, 0f, 20f, VolumeKind.KillTrigger, z0: 7f, z1: 8f)],
        // The bottom row always dies: the narrowest wall has the smallest bottom row.
        ["a low bar across the track"] = [Box(-10f, 10f, 0f, 1f, VolumeKind.KillTrigger)],
        // Only a wall of 6 centred columns (x to -2.5) or any split wall (x -3) reaches it; 6 is the shorter drag.
        ["a neutral unit on the left lane"] = [Box(-3.2f, -2.8f, 0f, 1f, VolumeKind.Pick)],
        ["a solid block in the middle"] = [TallMiddle(VolumeKind.Solid)],
        // A unit inside the obstacle's zone makes its solid parts harmless for the crowd.
        ["a solid block in the middle inside its zone"] = [TallMiddle(VolumeKind.Solid), Box(-10f, 10f, 0f, 20f, VolumeKind.ZoneTrigger, z0: 2f, z1: 5f)],
        // A zone that begins behind the solid part's front face shields nobody from it: units meet the face first.
        ["a solid block in the middle, its zone beginning behind its front"] = [TallMiddle(VolumeKind.Solid), Box(-10f, 10f, 0f, 20f, VolumeKind.ZoneTrigger, z0: 3.5f, z1: 5f)],
        ["a solid block in the middle, its zone beyond the look-ahead"] = [TallMiddle(VolumeKind.Solid), Box(-10f, 10f, 0f, 20f, VolumeKind.ZoneTrigger, z0: 7f, z1: 8f)],
        // A zone whose solid parts are gone (or never were) weighs nothing: the crowd keeps its shape.
        ["a zone alone"] = [Box(-10f, 10f, 0f, 20f, VolumeKind.ZoneTrigger, z0: 2f, z1: 5f), TallMiddle(VolumeKind.Solid, live: false)],
        ["a solid block in the middle and another obstacle's zone"] = [TallMiddle(VolumeKind.Solid), Box(-10f, 10f, 0f, 20f, VolumeKind.ZoneTrigger, group: 1, z0: 2f, z1: 5f)],
        // Pillars at both edges kill the split walls' outer units; alone they leave a narrow wall alone.
        ["pillars at the edges"] = EdgePillars(group: 0, z0: 5f),
        // The nearer obstacle decides first: losing two units later at the pillars beats losing any at the block.
        ["a tall block in the middle, then pillars at the edges"] = [TallMiddle(group: 0), .. EdgePillars(group: 1, z0: 5f)],
    };

    private static TrackBox[] EdgePillars(int group, float z0) =>
    [
        Box(2.7f, 3.3f, 0f, 20f, VolumeKind.KillTrigger, group, z0, z0 + 1f),
        Box(-3.3f, -2.7f, 0f, 20f, VolumeKind.KillTrigger, group, z0, z0 + 1f),
    ];

    [Theory]
    [InlineData("nothing", 1, 2)]
    [InlineData("nothing", 5, 5)]
    [InlineData("a tall block in the middle", 2, 7)]
    [InlineData("a tall block in the middle", 9, 9)]
    [InlineData("a tall block in the middle, off to the side of a moved crowd", 2, 7)]
    [InlineData("a tall block that is no longer live", 3, 3)]
    [InlineData("a tall block behind the crowd", 3, 3)]
    [InlineData("a tall block beyond the look-ahead", 3, 3)]
    [InlineData("a low bar across the track", 5, 2)]
    [InlineData("a low bar across the track", 1, 2)]
    [InlineData("a neutral unit on the left lane", 2, 6)]
    [InlineData("a solid block in the middle", 3, 7)]
    [InlineData("a solid block in the middle inside its zone", 3, 3)]
    [InlineData("a solid block in the middle, its zone beginning behind its front", 3, 7)]
    [InlineData("a solid block in the middle, its zone beyond the look-ahead", 3, 7)]
    [InlineData("a zone alone", 1, 2)]
    [InlineData("a zone alone", 4, 4)]
    [InlineData("a solid block in the middle and another obstacle's zone", 3, 7)]
    [InlineData("pillars at the edges", 2, 2)]
    [InlineData("a tall block in the middle, then pillars at the edges", 2, 7)]
    public void The_planner_picks_the_wall_that_loses_least_then_takes_most_then_drags_least(string track, int current, int expected)
    {
        var crowd = Crowd(current, offsetX: track.Contains("moved crowd", StringComparison.Ordinal) ? 5f : 0f);
        var boxes = s_tracks[track].ToList();
        Assert.Equal(expected, new ColumnPlanner().Plan(crowd, boxes));
    }

    [Fact]
    public void Foreseen_places_follow_the_formation_layout_in_the_containers_frame()
    {
        var crowd = Crowd(1, offsetX: 5f);
        var places = new List<Vector3>();
        new ColumnPlanner().Foresee(crowd, 8, places);
        // Split row of 8 columns with a widest block of 6: -3, 3, -2, 2, repeated upward every 2.
        Assert.Equal(
            [new(2, 0, 0), new(8, 0, 0), new(3, 0, 0), new(7, 0, 0), new(2, 2, 0), new(8, 2, 0)],
            places);
    }

    private static CrowdView Crowd(int columns, float offsetX)
    {
        var crowd = new CrowdView
        {
            UnitCount = 6,
            Columns = columns,
            MinColumns = 2,
            MaxColumns = 9,
            SplitColumns = 6,
            Distance = new Vector3(1f, 2f, 1f),
            ContainerToWorld = Matrix4x4.CreateTranslation(offsetX, 0f, 0f),
            Radius = 0.35f,
            Height = 1.8f,
            Bottom = 0f,
            CrowdZ = 0f,
            Speed = 5f,
        };
        // The units stand in the wall their column count gives (one column before the first drag).
        new ColumnPlanner().Foresee(crowd, columns, crowd.CurrentPlaces);
        return crowd;
    }
}
