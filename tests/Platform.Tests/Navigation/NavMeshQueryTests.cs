using System.Numerics;
using Phalanx.Platform.Navigation;
using static Phalanx.Platform.Tests.Navigation.NavScene;

namespace Phalanx.Platform.Tests.Navigation;

public sealed class NavMeshQueryTests
{
    [Theory]
    // A wall from z = -6 to 2 between start and goal: the way round its +z end is the short one.
    [InlineData(-2f, 8f, 2.5f)]
    // The same wall from z = -2 to 6: now round the -z end.
    [InlineData(2f, 8f, -2.5f)]
    public void Path_round_a_wall_keeps_the_agent_radius_and_takes_the_shorter_side(float wallZ, float wallLength, float expectedTurnZ)
    {
        using var host = NewHost();
        Floor(0f, 0f, 20f, 20f);
        Block(0f, wallZ, 2f, wallLength);
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f), path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        var corners = path.Corners;
        Assert.Equal(new Vector3(-5f, 0f, 0f), corners[0]);
        Assert.Equal(new Vector3(5f, 0f, 0f), corners[^1]);
        // Never inside the wall grown by the radius (0.5).
        var clearance = MinDistanceToRect(corners, -1f, 1f, wallZ - wallLength / 2f, wallZ + wallLength / 2f);
        Assert.True(clearance >= 0.5f - 1e-3f, $"path comes {clearance} m from the wall");
        // The taut path over the grown wall's two corners on the short side; rounded corners may only shorten it.
        var taut = 2f * MathF.Sqrt(3.5f * 3.5f + expectedTurnZ * expectedTurnZ) + 3f;
        Assert.InRange(path.Length, taut - 0.3f, taut + 0.05f);
        foreach (var c in corners[1..^1])
        {
            Assert.Equal(MathF.Sign(expectedTurnZ), MathF.Sign(c.Z));
        }
    }

    [Fact]
    public void Path_over_an_open_floor_is_straight_even_across_tiles()
    {
        using var host = NewHost(tileSize: 3f);
        Floor(0f, 0f, 20f, 20f);
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(-8f, 0f, -7f), new Vector3(8f, 0f, 6f), path));

        Assert.True(path.CornerCount == 2, string.Join(" ", path.Corners.ToArray()));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
    }

    [Theory]
    // The goal on an island 20 m east: partial, to the east edge of the start floor (5 m less the radius).
    [InlineData(20f, 0f, 4.5f, 0f)]
    // A goal off every floor to the north.
    [InlineData(1f, 30f, 1f, 4.5f)]
    public void Unreachable_goal_gives_a_partial_path_to_the_nearest_reachable_point(float goalX, float goalZ, float endX, float endZ)
    {
        using var host = NewHost();
        Floor(0f, 0f, 10f, 10f);
        Floor(20f, 0f, 4f, 4f);
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(Vector3.Zero, new Vector3(goalX, 0f, goalZ), path));

        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        var end = path.Corners[^1];
        Assert.Equal(endX, end.X, 0.02f);
        Assert.Equal(endZ, end.Z, 0.02f);
    }

    [Fact]
    public void Start_off_the_mesh_gives_an_invalid_path()
    {
        using var host = NewHost();
        Floor(0f, 0f, 10f, 10f);
        var path = new NavMeshPath();

        Assert.False(NavMesh.CalculatePath(new Vector3(40f, 0f, 0f), Vector3.Zero, path));

        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    [Theory]
    // 3 m above the floor's middle.
    [InlineData(0f, 3f, 0f, 2.9f, false, 0f)]
    [InlineData(0f, 3f, 0f, 3.1f, true, 0f)]
    // Beside the floor: its walkable edge is at x = 4.5.
    [InlineData(7f, 0f, 0f, 2.4f, false, 0f)]
    [InlineData(7f, 0f, 0f, 2.6f, true, 4.5f)]
    public void SamplePosition_finds_nothing_beyond_its_distance(float x, float y, float z, float maxDistance, bool found, float hitX)
    {
        using var host = NewHost();
        Floor(0f, 0f, 10f, 10f);

        var ok = NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, maxDistance);

        Assert.Equal(found, ok);
        Assert.Equal(found, hit.hit);
        if (found)
        {
            Assert.Equal(hitX, hit.position.X, 0.01f);
            Assert.Equal(0f, hit.position.Y, 0.001f);
            Assert.True(hit.distance <= maxDistance);
        }
    }

    [Theory]
    // A raised floor next to the ground: joined while the rise is within the step height (0.4).
    [InlineData(0.3f, NavMeshPathStatus.PathComplete)]
    [InlineData(0.6f, NavMeshPathStatus.PathPartial)]
    public void Floors_join_where_their_edges_meet_within_step_height(float rise, NavMeshPathStatus expected)
    {
        using var host = NewHost();
        Floor(-5f, 0f, 10f, 10f);
        Floor(5f, 0f, 10f, 10f, top: rise);
        var path = new NavMeshPath();

        NavMesh.CalculatePath(new Vector3(-6f, 0f, 0f), new Vector3(6f, rise, 0f), path);

        Assert.Equal(expected, path.Status);
        if (expected == NavMeshPathStatus.PathComplete)
        {
            // Heights follow the floors: the end is on the raised one.
            Assert.Equal(rise, path.Corners[^1].Y, 0.001f);
        }
        else
        {
            // The raised floor blocks the lower one: the path stops a radius (and the rounding of the cut) short of it.
            Assert.InRange(path.Corners[^1].X, -0.6f, -0.5f);
        }
    }

    [Fact]
    public void Overlapping_levels_keep_their_own_heights()
    {
        using var host = NewHost();
        Floor(0f, 0f, 20f, 20f);
        // A deck 3 m up over the middle (above the agent's 2 m height: the ground under it stays walkable).
        Floor(0f, 0f, 6f, 6f, top: 3f, thickness: 0.2f);

        Assert.True(NavMesh.SamplePosition(new Vector3(0f, 3.2f, 0f), out var upper, 0.5f));
        Assert.True(NavMesh.SamplePosition(new Vector3(0f, 0.2f, 0f), out var lower, 0.5f));

        Assert.Equal(3f, upper.position.Y, 0.001f);
        Assert.Equal(0f, lower.position.Y, 0.001f);
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(-8f, 0f, 0f), new Vector3(0f, 3f, 0f), path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
    }

    [Fact]
    public void A_low_deck_blocks_the_ground_under_it()
    {
        using var host = NewHost();
        Floor(0f, 0f, 20f, 20f);
        // 1.5 m up: too low to walk under, too high to step onto.
        Floor(0f, 0f, 6f, 6f, top: 1.5f, thickness: 0.2f);

        Assert.False(NavMesh.SamplePosition(new Vector3(0f, 0f, 0f), out _, 1f));
        Assert.True(NavMesh.SamplePosition(new Vector3(0f, 1.5f, 0f), out var deck, 0.1f));
        Assert.Equal(1.5f, deck.position.Y, 0.001f);
    }
}
