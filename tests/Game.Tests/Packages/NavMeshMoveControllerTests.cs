/*
 * Drives a character over a small navigation mesh and checks when its mover accepts a destination
 * and when it reports arrival or a missing path. Each test builds its own Scene, which lays the
 * ground, sets up agent, obstacle and mover, and counts both events; the test then steps frames
 * and reads the counters. The reports fire once per destination and are armed again by a new one,
 * so tests that care about a later report first step once and set the counter to zero. Delayed
 * destinations, stopping, and the debug sphere are checked on the same scene.
 */
using System.Numerics;
using Packages.Move.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Navigation;
using Phalanx.Platform.Physics;
using Phalanx.Platform.Rendering;
using Phalanx.Testing;

namespace Phalanx.Game.Tests.Packages;

public sealed class NavMeshMoveControllerTests
{
    /// <summary>A 20 m square of ground, a 2 m wide island 6 m off its +x edge, and one character at (-6, 0, 0).</summary>
    private sealed class Scene : IDisposable
    {
        public readonly TestWorld Test = new();
        public readonly NavMeshMoveController Mover;
        public readonly NavMeshAgent Agent;
        public int Reached;
        public int NotAvailable;

        /// <summary>
        /// The stopping distance and the enabled state are set before the mover is initialized, so
        /// a test can begin with an agent that is switched off.
        /// </summary>
        public Scene(bool agentEnabled = true, float stoppingDistance = 0f)
        {
            Test.World.MakeCurrent();
            Ground(0f, 0f, 20f, 20f);
            // The big square ends at x 10 and this island covers x 17 to 19; with no ground
            // between them, no path can join the two.
            Ground(18f, 0f, 2f, 2f);
            var go = new GameObject("character");
            go.Transform.Position = new Vector3(-6f, 0f, 0f);
            Agent = go.AddComponent<NavMeshAgent>();
            Agent.speed = 4f;
            Agent.acceleration = 40f;
            Agent.stoppingDistance = stoppingDistance;
            Agent.Enabled = agentEnabled;
            // The obstacle starts switched off, so that the character does not block the place
            // where its own agent stands.
            go.AddComponent<NavMeshObstacle>().Enabled = false;
            Mover = go.AddComponent<NavMeshMoveController>().Initialize();
            Mover.DestinationReached += () => Reached++;
            Mover.PathNotAvailable += () => NotAvailable++;
        }

        /// <summary>
        /// The box is 1 m thick with its centre at y -0.5, which puts the walkable top at y 0.
        /// </summary>
        public static void Ground(float x, float z, float sizeX, float sizeZ)
        {
            var go = new GameObject("ground") { Layer = LayerMask.NameToLayer("Ground") };
            go.Transform.Position = new Vector3(x, -0.5f, z);
            go.AddComponent<BoxCollider>().Size = new Vector3(sizeX, 1f, sizeZ);
        }

        public void Step(int frames = 1) => Test.Step(frames);

        public void Dispose() => Test.Dispose();
    }

    [Fact]
    public void An_agent_without_a_destination_reports_reached_once_and_a_walk_reports_reached_once_on_arrival()
    {
        using var s = new Scene();
        s.Step(3);
        // An agent that has no destination counts as arrived, which gives one report in the first
        // frames. Tests that count later arrivals have to allow for it.
        Assert.Equal(1, s.Reached);

        Assert.True(s.Mover.TrySetDestination(new Vector3(6f, 0.3f, 2f), 1f));
        // The requested point hangs 0.3 m above the ground, within the 1 m allowed, and is brought
        // down onto the mesh.
        Approx.Near(new Vector3(6f, 0f, 2f), s.Agent.Destination, 0.01f);
        s.Step();
        // Still 1 although the flag was armed again: the walk has begun but not ended.
        Assert.Equal(1, s.Reached);
        Assert.True(s.Mover.Speed > 0f);
        // The walk takes about 3 s, so 6 s of frames leave room for speeding up and braking.
        s.Test.StepUntil(() => s.Reached == 2, s.Test.Host.Frames(6f), "the walk of 12 m at 4 m/s was reported reached");
        s.Step(20);
        Assert.Equal(2, s.Reached);
        Assert.Equal(0, s.NotAvailable);
        Assert.Equal(6f, s.Agent.Transform.Position.X, 0.05f);
    }

    [Fact]
    public void Disabled_agent_or_a_point_too_far_from_the_mesh_is_refused_and_the_previous_destination_kept()
    {
        using var s = new Scene();
        s.Mover.SetDestination(new Vector3(4f, 0f, 4f));
        // Copied to an array, so that the comparison after the refusals is with the corners as
        // they were now.
        var before = s.Agent.Path.Corners.ToArray();

        // 3 m above the ground with 1 m allowed, and beyond the ground's edge.
        Assert.False(s.Mover.TrySetDestination(new Vector3(0f, 3f, 0f), 1f));
        Assert.False(s.Mover.TrySetDestination(new Vector3(13f, 0f, 0f), 1f));
        Assert.Equal(new Vector3(4f, 0f, 4f), s.Agent.Destination);
        Assert.Equal(before, s.Agent.Path.Corners.ToArray());

        // With 5 m allowed the point itself would do; the refusal comes from the disabled agent
        // alone, and the attempt must not switch it on.
        s.Agent.Enabled = false;
        Assert.False(s.Mover.TrySetDestination(new Vector3(-4f, 0f, -4f), 5f));
        Assert.Equal(new Vector3(4f, 0f, 4f), s.Agent.Destination);
        Assert.False(s.Agent.Enabled);

        // The point is passed by reference: a failed search leaves it as it was, a successful one
        // overwrites it with the place found on the mesh. From x 13 the mesh is 3.5 m away, too
        // far for 1 m but within 5 m.
        var probe = new Vector3(13f, 0f, 0f);
        Assert.False(s.Mover.GetSamplePosition(ref probe, 1f));
        Assert.Equal(new Vector3(13f, 0f, 0f), probe);
        Assert.True(s.Mover.GetSamplePosition(ref probe, 5f));
        Assert.Equal(9.5f, probe.X, 0.02f); // the ground's edge less the agent radius
    }

    [Fact]
    public void Goal_on_an_island_raises_path_not_available_once_while_the_agent_walks_on_and_never_reached()
    {
        using var s = new Scene();
        s.Step();
        // Drops the report made for standing without a destination, so that the zero asserted at
        // the end speaks only of the island goal.
        s.Reached = 0;
        // Accepted, since the point lies on the mesh; that it cannot be walked to emerges only
        // from the path, which comes back partial.
        Assert.True(s.Mover.TrySetDestination(new Vector3(18f, 0f, 0f), 1f));
        s.Step();
        Assert.Equal(1, s.NotAvailable);
        Assert.Equal(NavMeshPathStatus.PathPartial, s.Agent.PathStatus);
        var start = s.Agent.Transform.Position.X;
        // 6 s at 4 m/s would carry the agent 24 m, well beyond the edge of the ground, so it has
        // come to its halt by then.
        s.Step(s.Test.Host.Frames(6f));

        Assert.True(s.Agent.Transform.Position.X > start + 10f, "the agent walks to the reachable end");
        Assert.Equal(1, s.NotAvailable);
        // Standing at the end of a partial path is not arrival, even though the agent has nowhere
        // further to go.
        Assert.Equal(0, s.Reached);

        // A new destination re-arms the report.
        Assert.True(s.Mover.TrySetDestination(new Vector3(18f, 0f, 0.5f), 1f));
        s.Step(3);
        Assert.Equal(2, s.NotAvailable);
    }

    [Fact]
    public void Arriving_at_exactly_the_stopping_distance_is_reported_but_is_not_yet_strictly_reached()
    {
        using var s = new Scene(stoppingDistance: 2f);
        s.Step();
        s.Reached = 0;
        // A straight path of exactly 2 m: the agent stands still, already at its stopping distance.
        s.Mover.SetDestination(s.Agent.Transform.Position + new Vector3(2f, 0f, 0f));
        // The exact equality matters: the event accepts a remaining distance equal to the stopping
        // distance, while the property asks for less. So 2 against 2 raises the event but leaves
        // the property false, and 2 against 2.01 makes it true.
        Assert.Equal(2f, s.Agent.RemainingDistance);
        s.Step();

        Assert.Equal(1, s.Reached);
        Assert.False(s.Mover.IsDestinationReached);
        s.Agent.stoppingDistance = 2.01f;
        Assert.True(s.Mover.IsDestinationReached);
        // Without an enabled agent the property is false, whatever the distance was.
        s.Agent.Enabled = false;
        Assert.False(s.Mover.IsDestinationReached);
    }

    [Fact]
    public void Delayed_destination_waits_two_frames_for_a_disabled_agent_and_runs_at_once_for_an_enabled_one()
    {
        using var s = new Scene(agentEnabled: false);
        var goal = new Vector3(4f, 0f, 0f);
        s.Mover.SetDestinationDelayed(goal, 1f);
        s.Step();
        // The first of the two waiting frames: nothing has been switched on yet. The second
        // enables the agent and gives it the destination.
        Assert.False(s.Agent.Enabled);
        s.Step();
        Assert.True(s.Agent.Enabled);
        Approx.Near(goal, s.Agent.Destination, 0.01f);
        Assert.True(s.Agent.HasPath);

        var next = new Vector3(-4f, 0f, 4f);
        s.Mover.SetDestinationDelayed(next, 1f);
        // Checked before any step, which proves that an enabled agent gets its destination within
        // the call itself.
        Approx.Near(next, s.Agent.Destination, 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switching_to_standing_during_the_wait_cancels_the_delayed_destination(bool byObstacle)
    {
        using var s = new Scene(agentEnabled: false);
        s.Mover.SetDestinationDelayed(new Vector3(4f, 0f, 0f), 1f);
        // One frame in, the delayed routine is halfway through its wait, the moment at which a
        // switch to standing has to cancel it.
        s.Step();
        if (byObstacle)
        {
            s.Mover.ActivateObstacle();
        }
        else
        {
            s.Mover.DeactivateAgent();
        }
        // Five frames outlast the two-frame wait, so a routine that survived would have enabled
        // the agent by now.
        s.Step(5);

        Assert.False(s.Agent.Enabled);
        Assert.False(s.Agent.HasPath);
        // Only the switch through the obstacle turns the obstacle on; plain deactivation leaves it
        // off.
        Assert.Equal(byObstacle, s.Mover.Obstacle!.Enabled);
    }

    [Fact]
    public void Delayed_destination_on_an_inactive_object_does_nothing_not_even_re_arming_the_reports()
    {
        using var s = new Scene();
        s.Mover.SetDestination(new Vector3(-5f, 0f, 0f));
        s.Test.StepUntil(() => s.Reached == 1, 200, "the short walk was reported reached");

        // The object is inactive only during the call, then active again, so that anything the
        // call had left behind would show in the next frames.
        s.Mover.GameObject.SetActive(false);
        s.Mover.SetDestinationDelayed(new Vector3(5f, 0f, 0f), 1f);
        s.Mover.GameObject.SetActive(true);
        s.Step(5);

        // Cleared flags would report the old, reached destination again; a started routine would have moved it.
        Assert.Equal(1, s.Reached);
        Approx.Near(new Vector3(-5f, 0f, 0f), s.Agent.Destination, 0.01f);
    }

    [Fact]
    public void Stopping_a_deactivated_agent_keeps_it_disabled_and_stopped()
    {
        using var s = new Scene();
        s.Mover.SetDestination(new Vector3(6f, 0f, 0f));
        s.Step(10);
        s.Mover.DeactivateAgent();
        Assert.True(s.Agent.IsStopped);
        Assert.False(s.Agent.Enabled);

        s.Mover.ActivateAgent();
        s.Mover.SetDestination(new Vector3(6f, 0f, 0f));
        // Setting a destination lifts the stop that deactivation had left on the agent.
        Assert.False(s.Agent.IsStopped);
        s.Mover.Stop();
        Assert.True(s.Agent.IsStopped);
    }

    [Fact]
    public void Show_destination_draws_a_magenta_half_metre_sphere_at_the_destination_while_the_debug_view_is_on()
    {
        using var s = new Scene();
        var draw = DebugDraw.For(s.Test.World);
        s.Mover.showDestination = true;
        draw.Enabled = true;
        s.Step();
        // Without a destination the agent's is where it stands.
        Approx.Near(s.Agent.Transform.Position, Assert.Single(draw.Spheres.ToArray()).Center);

        draw.Enabled = false;
        s.Mover.SetDestination(new Vector3(3f, 0f, 3f));
        s.Step();
        // Both switches are needed: showDestination is still on, yet nothing is drawn while the
        // debug view is off.
        Assert.Equal(0, draw.Spheres.Length);

        draw.Enabled = true;
        s.Step();
        var sphere = Assert.Single(draw.Spheres.ToArray());
        Assert.Equal(new Vector3(3f, 0f, 3f), sphere.Center);
        Assert.Equal(0.5f, sphere.Radius);
        Assert.Equal(new Color(1f, 0f, 1f, 1f), sphere.Color);

        s.Mover.DeactivateAgent();
        s.Step();
        // With view and flag both on, a disabled agent still draws no sphere.
        Assert.Equal(0, draw.Spheres.Length);
    }
}
