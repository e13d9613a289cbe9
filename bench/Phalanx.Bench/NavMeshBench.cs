/*
 * Builds one seeded headless scene and takes the navigation figures from it in a fixed order:
 * bakes, path queries, walking agents, then carving. Each stage leans on the ones before, since
 * queries need a baked mesh and the agents and the carver work on the mesh left by the last bake.
 * A second seeded random stream feeds queries, agent starts and destinations in turn, so an extra
 * draw early on shifts the later ones.
 */
using System.Diagnostics;
using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Navigation;
using Phalanx.Platform.Physics;

namespace Phalanx.Bench;

/// <summary>
/// A 100 m x 100 m floor with 50 blocks: bake time, path queries between random points, the frame cost of 100 agents
/// walking between random points, the bytes a steady frame allocates, and the cost of carving one obstacle.
/// </summary>
public sealed class NavMeshBench : IBenchmark
{
    public string Name => "navmesh";

    private static HeadlessHost Scene(int seed)
    {
        var host = new HeadlessHost(seed);
        // The engine names only its own layers: name the two the scene walks on and round, as the game's settings do.
        var layers = PhysicsSettings.Of(host.World).layers;
        layers[14] = "Ground";
        layers[12] = "Obstacle";
        PhysicsWorld.For(host.World).Threading = PhysicsThreading.SingleThreaded;
        NavMeshSystem.For(host.World).Settings = new NavMeshSettings();
        // The box is 1 m thick and centred at -0.5, so its top lies at y = 0, the height
        // RandomPoint uses.
        var floor = new GameObject("floor") { Layer = 14 };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        var random = new Random(seed);
        for (var i = 0; i < 50; i++)
        {
            var block = new GameObject("block") { Layer = 12 };
            // Centres stay within 45 m of the middle on both axes. Sides run up to 5 m, so even a
            // turned block ends inside the 50 m edge: half the diagonal is about 3.5 m.
            block.Transform.Position = new Vector3(random.NextSingle() * 90f - 45f, 1f, random.NextSingle() * 90f - 45f);
            // Half a turn covers every heading, as a box looks the same after 180 degrees.
            block.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * MathF.PI, 0f, 0f);
            block.AddComponent<BoxCollider>().Size = new Vector3(1f + random.NextSingle() * 4f, 2f, 1f + random.NextSingle() * 4f);
        }
        return host;
    }

    /// <summary>
    /// Up to 48 m from the middle on each axis, 2 m short of the edge. Blocks are not avoided, so a
    /// point can fall inside one.
    /// </summary>
    private static Vector3 RandomPoint(Random random) => new(random.NextSingle() * 96f - 48f, 0f, random.NextSingle() * 96f - 48f);

    public void Run(bool quick, Report report)
    {
        using var host = Scene(7);
        var nav = NavMeshSystem.For(host.World);
        var bakes = new List<double>();
        for (var i = 0; i < (quick ? 3 : 7); i++)
        {
            var sw = Stopwatch.StartNew();
            nav.Bake();
            bakes.Add(sw.Elapsed.TotalMilliseconds);
        }
        report.Figure("navmesh.bake_100m_50_obstacles", Report.Median(bakes), "ms");
        report.Figure("navmesh.triangles", nav.Data.TriangleCount, "");

        var random = new Random(11);
        var path = new NavMeshPath();
        // Untimed queries to warm up the code. They draw from the same stream, so changing their
        // number changes the timed pairs.
        for (var i = 0; i < 50; i++)
        {
            nav.CalculatePath(RandomPoint(random), RandomPoint(random), path);
        }
        var times = new List<double>();
        var partial = 0;
        for (var i = 0; i < 1000; i++)
        {
            var from = RandomPoint(random);
            var to = RandomPoint(random);
            var sw = Stopwatch.StartNew();
            nav.CalculatePath(from, to, path);
            times.Add(sw.Elapsed.TotalMicroseconds);
            partial += path.Status == NavMeshPathStatus.PathPartial ? 1 : 0;
        }
        report.Figure("navmesh.path_query_median", Report.Median(times), "us");
        report.Figure("navmesh.path_query_worst", times.Max(), "us");
        report.Figure("navmesh.path_query_partial", partial, "of 1000");

        var agents = new List<NavMeshAgent>();
        for (var i = 0; i < 100; i++)
        {
            var go = new GameObject("agent");
            go.Transform.Position = RandomPoint(random);
            agents.Add(go.AddComponent<NavMeshAgent>());
        }
        host.Step();
        var replans = 0;
        void Frame()
        {
            for (var i = 0; i < agents.Count; i++)
            {
                if (agents[i].RemainingDistance < 0.5f)
                {
                    replans++;
                    agents[i].SetDestination(RandomPoint(random));
                }
            }
            host.Step();
        }
        for (var i = 0; i < 600; i++)
        {
            Frame();
        }
        var frames = quick ? 300 : 1200;
        // Cleared so that destinations handed out in the 600 settling frames stay out of the rate.
        replans = 0;
        // Every agent keeps walking: one that arrives is sent to a new random point.
        report.Figure("navmesh.frame_100_agents_walking", Report.MedianFrameNanoseconds(frames, Frame) / 1000.0, "us");
        // The integer division rounds frames down to a multiple of ten; 300 and 1200 stay as they
        // are. The allocation run below raises replans too, so the rate is read first.
        report.Figure("navmesh.new_destinations_per_frame", replans / (double)(frames / 10 * 10), "");
        report.Figure("navmesh.bytes_per_steady_frame", Report.AllocatedBytesPerFrame(frames, Frame), "B");

        var carver = new GameObject("carver");
        carver.Transform.Position = new Vector3(3f, 1f, 3f);
        var obstacle = carver.AddComponent<NavMeshObstacle>();
        obstacle.size = new Vector3(2f, 2f, 2f);
        obstacle.Enabled = false;
        host.Step();
        var carves = new List<double>();
        for (var i = 0; i < 10; i++)
        {
            // Even passes switch the obstacle on and odd ones off, so the median mixes carving
            // with restoring. The agents get no new destinations here, because Frame is not
            // called.
            obstacle.Enabled = !obstacle.Enabled;
            var sw = Stopwatch.StartNew();
            host.Step();
            carves.Add(sw.Elapsed.TotalMilliseconds);
        }
        report.Figure("navmesh.carve_frame_with_100_agents", Report.Median(carves), "ms");
        report.Figure("navmesh.carve_tiles_rebuilt", nav.Builder.LastRebuiltTiles, $"of {nav.Builder.TileCount}");
    }
}
