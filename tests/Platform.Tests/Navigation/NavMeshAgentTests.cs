/*
 * Checks agents that walk on a navigation mesh built from the colliders in the scene. Tests lay
 * out a floor and blocks with the NavScene helpers, add agents and step the host once before
 * calling SetDestination. They then step on and look at path corners, distance to the blocks and
 * the mesh's version, which changes when the mesh is rebuilt. Walls in these scenes cross the
 * straight line to the goal, so a path of two corners means the way is open and more means a
 * detour.
 */
using System.Numerics;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Navigation;
using Phalanx.Platform.Physics;
using Phalanx.Testing;
using static Phalanx.Platform.Tests.Navigation.NavScene;

namespace Phalanx.Platform.Tests.Navigation;

public sealed class NavMeshAgentTests
{
    /// <summary>
    /// The high acceleration brings an agent to the default speed of 4 in about a tenth of a
    /// second, so tests spend few frames on starting and braking.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at, float speed = 4f)
    {
        var go = new GameObject("agent");
        go.Transform.Position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = speed;
        agent.acceleration = 40f;
        agent.angularSpeed = 720f;
        return agent;
    }

    [Fact]
    public void Agent_walks_to_its_destination_and_stops_there()
    {
        using var host = NewHost();
        Floor(0f, 0f, 20f, 20f);
        // Covers x -1 to 1 and z -4 to 4, right across the straight line from start to goal.
        Block(0f, 0f, 2f, 8f);
        var agent = Agent(new Vector3(-6f, 0f, 0f));
        host.Step();

        Assert.True(agent.SetDestination(new Vector3(6f, 0f, 0f)));
        // Read without a step in between: the path must be ready as soon as SetDestination
        // returns. The straight line is 12 long, so a way round the block has to be longer.
        var total = agent.RemainingDistance;
        Assert.True(total > 12f, $"remaining {total}");
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        // Taken from the path as planned, before walking can change it, for the check on facing at
        // the end.
        var lastLeg = Vector3.Normalize(agent.Path.Corners[^1] - agent.Path.Corners[^2]);
        var closest = float.MaxValue;
        // The condition also records the closest approach as it is polled, passing the same point
        // twice to measure from a point instead of a segment. It waits for zero velocity too, so
        // the agent has to stop and not just pass the goal. The 600 limits the wait.
        var reached = host.StepUntil(() =>
        {
            var p = agent.Transform.Position;
            closest = MathF.Min(closest, DistanceToRect(p, p, -1f, 1f, -4f, 4f));
            return agent.RemainingDistance < 1e-3f && agent.Velocity == Vector3.Zero;
        }, 600);

        Assert.True(reached, $"at {agent.Transform.Position} remaining {agent.RemainingDistance} velocity {agent.Velocity} path {string.Join(" ", agent.Path.Corners.ToArray())}");
        Assert.Equal(6f, agent.Transform.Position.X, 0.01f);
        Assert.Equal(0f, agent.Transform.Position.Z, 0.01f);
        // The mesh keeps paths 0.5 away from blocks; the small allowance is for rounding.
        Assert.True(closest >= 0.5f - 1e-3f, $"agent came {closest} m from the block");
        // It faces the way it walked the last leg.
        Assert.True(Vector3.Dot(agent.Transform.Forward, lastLeg) > 0.95f);
    }

    [Fact]
    public void Stopped_agent_brakes_and_keeps_its_path()
    {
        using var host = NewHost();
        Floor(0f, 0f, 20f, 20f);
        var agent = Agent(new Vector3(-6f, 0f, 0f));
        host.Step();
        agent.SetDestination(new Vector3(6f, 0f, 0f));
        host.Step(20);

        // The 20 frames before this get the agent moving and the 30 after it let it brake. The
        // position is then compared exactly, so even a slow drift would fail.
        agent.IsStopped = true;
        host.Step(30);
        var held = agent.Transform.Position;
        host.Step(10);

        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.HasPath);
        Assert.True(agent.RemainingDistance > 1f);
    }

    [Fact]
    public void Obstacle_switched_on_carves_its_tiles_and_the_walking_agent_replans_round_it()
    {
        // Tiles of 5 on a 20 by 20 floor give 4 * 4 = 16, with edges at -10, -5, 0, 5 and 10. A
        // wall around x = 0 touches only the two middle columns, so a partial rebuild can be told
        // from a full one.
        using var host = NewHost(tileSize: 5f);
        Floor(0f, 0f, 20f, 20f);
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0f, 1f, 0f);
        var obstacle = wall.AddComponent<NavMeshObstacle>();
        obstacle.size = new Vector3(2f, 2f, 12f);
        // Switched off before the first step, so the first mesh has no hole and the path starts
        // out straight.
        obstacle.Enabled = false;
        var agent = Agent(new Vector3(-8f, 0f, 0f), speed: 3f);
        host.Step();
        agent.SetDestination(new Vector3(8f, 0f, 0f));
        Assert.Equal(2, agent.Path.CornerCount);
        host.Step(10);
        var nav = NavMeshSystem.For(host.World);
        var version = nav.Data.Version;

        obstacle.Enabled = true;
        host.Step();

        Assert.NotEqual(version, nav.Data.Version);
        // The grown footprint spans x -1.5..1.5 and all four rows of tiles: 8 of the 16.
        Assert.Equal(8, nav.Builder.LastRebuiltTiles);
        Assert.Equal(16, nav.Builder.TileCount);
        // SetDestination was not called again, so the longer path comes from the agent replanning
        // after the mesh changed.
        Assert.True(agent.Path.CornerCount > 2);
        Assert.True(MinDistanceToRect(agent.Path.Corners, -1f, 1f, -6f, 6f) >= 0.5f - 1e-3f);
        var closest = float.MaxValue;
        Assert.True(host.StepUntil(() =>
        {
            var p = agent.Transform.Position;
            closest = MathF.Min(closest, DistanceToRect(p, p, -1f, 1f, -6f, 6f));
            return agent.RemainingDistance < 1e-3f;
        }, 900));
        Assert.True(closest >= 0.5f - 1e-3f, $"agent came {closest} m from the wall");

        // Switched off again, the way through is open.
        obstacle.Enabled = false;
        // The mesh has to be rebuilt without the hole before the new path is asked for. The agent
        // now stands near x = 8, so the goal is on the other side.
        host.Step();
        agent.SetDestination(new Vector3(-8f, 0f, 0f));
        Assert.True(agent.Path.CornerCount == 2, $"{nav.Builder.LastRebuiltTiles} {string.Join(" ", agent.Path.Corners.ToArray())}");
    }

    [Fact]
    public void Static_blocks_added_moved_or_removed_rebake_the_mesh_and_the_agent_replans_while_other_layers_do_not()
    {
        using var host = NewHost();
        Floor(0f, 0f, 20f, 20f);
        // At this speed the agent hardly leaves its start, so changes in the corner count come
        // from the mesh and not from its progress.
        var agent = Agent(new Vector3(-8f, 0f, 0f), speed: 0.01f);
        host.Step();
        agent.SetDestination(new Vector3(8f, 0f, 0f));
        Assert.Equal(2, agent.Path.CornerCount);
        var nav = NavMeshSystem.For(host.World);
        var version = nav.Data.Version;

        // On a layer that is neither walked on nor walked round.
        var elsewhere = new GameObject("elsewhere") { Layer = 20 };
        elsewhere.Transform.Position = new Vector3(0f, 1f, 0f);
        elsewhere.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 12f);
        // Waits a frame longer than the two given to the changes below that must rebuild the mesh,
        // so a late rebuild would show.
        host.Step(3);
        Assert.Equal(version, nav.Data.Version);
        EngineObject.Destroy(elsewhere);
        host.Step(3);

        var wall = Block(0f, 0f, 2f, 12f);
        host.Step(2);
        Assert.NotEqual(version, nav.Data.Version);
        Assert.True(agent.Path.CornerCount > 2);
        Assert.True(MinDistanceToRect(agent.Path.Corners, -1f, 1f, -6f, 6f) >= 0.5f - 1e-3f);

        // Moved far enough north that the straight line is open again.
        version = nav.Data.Version;
        // The wall moves from z -6..6 to 2..14. Even with the 0.5 margin it starts at 1.5, clear
        // of the line at z = 0.
        wall.Transform.Position += new Vector3(0f, 0f, 8f);
        host.Step(2);
        Assert.NotEqual(version, nav.Data.Version);
        Assert.Equal(2, agent.Path.CornerCount);

        // Blocks the line again, so that the two corners after the Destroy below prove the removal
        // was noticed.
        wall.Transform.Position -= new Vector3(0f, 0f, 8f);
        host.Step(2);
        Assert.True(agent.Path.CornerCount > 2);
        EngineObject.Destroy(wall);
        host.Step(2);
        Assert.Equal(2, agent.Path.CornerCount);
    }

    [Fact]
    public void Agents_sent_to_one_point_keep_apart()
    {
        using var host = NewHost();
        Floor(0f, 0f, 20f, 20f);
        var a = Agent(new Vector3(-6f, 0f, -1f));
        var b = Agent(new Vector3(-6f, 0f, 1f));
        host.Step();
        // Both get the same goal, so without avoidance they would end up on top of each other.
        a.SetDestination(new Vector3(5f, 0f, 0f));
        b.SetDestination(new Vector3(5f, 0f, 0f));

        host.Step(300);

        var gap = Vector3.Distance(a.Transform.Position, b.Transform.Position);
        Assert.True(gap > 0.6f, $"agents {gap} m apart");
    }

    [Fact]
    public void Walking_agents_allocate_nothing_per_frame()
    {
        using var host = NewHost();
        Floor(0f, 0f, 40f, 40f);
        Block(0f, 0f, 2f, 10f);
        var agents = new List<NavMeshAgent>();
        // Starts run from z = -9 to 9 and the goals below from 9 to -9, so the agents' ways cross
        // near the block and the measured frames include avoidance and detours.
        for (var i = 0; i < 10; i++)
        {
            agents.Add(Agent(new Vector3(-15f, 0f, -9f + 2f * i)));
        }
        host.Step();
        for (var i = 0; i < agents.Count; i++)
        {
            agents[i].SetDestination(new Vector3(15f, 0f, 9f - 2f * i));
        }
        // Keeps the work of the first frames after planning out of the measurement.
        host.Step(5);

        var bytes = Allocations.QuietestWindow(() =>
        {
            host.Step(60);
        });

        Assert.Equal(0, bytes);
        // Agents started at x = -15; this proves that walking was measured and not standing still.
        Assert.True(agents[0].Transform.Position.X > -14f);
    }

    [Fact]
    public void Settings_file_loads_through_the_strict_loader()
    {
        var root = AppContext.BaseDirectory;
        // Climbs from the test output directory to the first parent that holds assets/settings.
        // GetDirectoryName gives null at the root, which ends the search with an exception instead
        // of an endless loop.
        while (!Directory.Exists(Path.Combine(root, "assets", "settings")))
        {
            root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("assets");
        }
        var settings = new AssetDatabase(Path.Combine(root, "assets")).Load<NavMeshSettings>("settings/navmesh.asset.json");

        Assert.Equal(10f, settings.tileSize);
        Assert.Contains("Ground", settings.walkableLayers);
    }
}
