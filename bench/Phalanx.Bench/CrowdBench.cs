using System.Diagnostics;
using System.Numerics;
using _3_Scripts.Gameplay.Units.Controllers;
using Controllers;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Phalanx.Platform;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Physics;
using Pool;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Phalanx.Bench;

/// <summary>
/// A running crowd built from the game's prefabs on one core (and, for the threading threshold, on several): the cost of one physics step and of one whole frame
/// (one physics step a frame), and the bytes allocated per steady-state frame.
/// </summary>
public sealed class CrowdBench : IBenchmark
{
    public string Name => "crowd";

    private sealed class Stopwatches : IFrameSystem
    {
        public readonly Stopwatch Physics = new();
        private readonly bool _start;

        public Stopwatches(bool start, Stopwatch? shared = null)
        {
            _start = start;
            if (shared is not null)
            {
                Physics = shared;
            }
        }

        public void Run(World world, FrameStage stage)
        {
            if (_start)
            {
                Physics.Start();
            }
            else
            {
                Physics.Stop();
            }
        }
    }

    public void Run(bool quick, Report report)
    {
        // A throwaway run first: tiered compilation would otherwise still be recompiling the step's code (the layer's
        // and the bare simulation's alike) while the first sizes are measured.
        Measure(200, 0, PhysicsThreading.SingleThreaded, quick: true, Report.Silent);
        foreach (var (units, ragdolls) in new[] { (50, 0), (200, 0), (1000, 0), (5000, 0), (200, 300) })
        {
            Measure(units, ragdolls, PhysicsThreading.SingleThreaded, quick, report);
        }
        // The same crowds stepped on several threads, and in the automatic mode the game ships with, which must never
        // be slower than one thread: its threshold comes from these figures.
        foreach (var threading in new[] { PhysicsThreading.MultiThreaded, PhysicsThreading.Auto })
        {
            foreach (var units in new[] { 200, 1000, 5000 })
            {
                Measure(units, 0, threading, quick, report);
            }
        }
    }

    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "prefabs", "unit.prefab.json")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("assets/ not found above " + AppContext.BaseDirectory);
    }

    private static void Measure(int count, int ragdolls, PhysicsThreading threading, bool quick, Report report)
    {
        using var host = new HeadlessHost(seed: 7, frameDelta: 0.02f);
        var world = host.World;
        var db = new AssetDatabase(FindAssets());
        world.SetService(db.Load<PhysicsSettings>("settings/physics.asset.json"));
        var start = new Stopwatches(true);
        world.AddSystem(start, FrameStage.Physics);
        PhysicsWorld.For(world).Threading = threading;
        world.AddSystem(new Stopwatches(false, start.Physics), FrameStage.Physics);
        new GameObject("Pool").AddComponent<PoolManager>();
        var dead = new GameObject("Dead").Transform;
        var ground = new GameObject("Ground") { Layer = 14 };
        ground.Transform.Position = new Vector3(0f, -0.5f, 500f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 1200f);

        if (ragdolls > 0)
        {
            // Units killed on the track and left lying there, as after a run through obstacles.
            var fallen = db.Load<Prefab>("prefabs/player_crowd.prefab.json").Instantiate().GetComponent<PlayerUnitsController>()!;
            fallen.deadContainer = dead;
            fallen.maxUnits = Math.Max(fallen.maxUnits, ragdolls);
            fallen.spawnCount = ragdolls;
            fallen.Reset();
            // Spread on the ground, 20 abreast, a metre apart, well ahead of the running crowd's start.
            fallen.Transform.Position = new Vector3(0f, 0f, 60f);
            fallen.GetComponent<_3_Scripts.Gameplay.Units.UnitsTransformation>()!.TransformToQueue(fallen.Units, 20, 1);
            var list = new List<Gameplay.Units.UnitController>(fallen.Units);
            foreach (var u in list)
            {
                fallen.Kill(u);
            }
            host.Step(300);
        }

        var crowd = db.Load<Prefab>("prefabs/player_crowd.prefab.json").Instantiate().GetComponent<PlayerUnitsController>()!;
        crowd.deadContainer = dead;
        crowd.maxUnits = Math.Max(crowd.maxUnits, count); // the game's cap raised for the larger crowds
        crowd.spawnCount = count;
        crowd.Reset();
        Widen(crowd, 6);
        crowd.StartMove();
        // Warm up: ragdolls settle, and tiered compilation promotes the step's code, which it does only once no new code
        // has been compiled for a while; set-up compiles some, and a small crowd's 200 frames take less than that.
        var warm = Stopwatch.StartNew();
        for (var i = 0; i < 3000 && (i < 200 || warm.ElapsedMilliseconds < 500); i++)
        {
            host.Step();
        }
        var from = crowd.Transform.Position;
        host.Step(100);
        var crowdVelocity = (crowd.Transform.Position - from) / (100 * host.FrameDelta);
        var frames = quick ? 100 : 400;
        var frameSamples = new List<double>();
        var physicsSamples = new List<double>();
        var simulationSamples = new List<double>();
        var physics = PhysicsWorld.For(world);
        for (var batch = 0; batch < 10; batch++)
        {
            start.Physics.Reset();
            var steps = 0;
            var sw = Stopwatch.StartNew();
            var simulationTicks = 0L;
            for (var i = 0; i < frames / 10; i++)
            {
                host.Step();
                simulationTicks += physics.LastSimulationTicks;
                steps++;
            }
            sw.Stop();
            frameSamples.Add(sw.Elapsed.TotalMilliseconds / steps);
            physicsSamples.Add(start.Physics.Elapsed.TotalMilliseconds / steps);
            simulationSamples.Add(simulationTicks * 1000.0 / Stopwatch.Frequency / steps);
        }
        if (threading == PhysicsThreading.SingleThreaded && ragdolls == 0)
        {
            CompareWithBare(host, physics, start.Physics, crowdVelocity, count, quick, report);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(100);
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / 100.0;
        var tag = (ragdolls > 0 ? $"crowd_{count}_with_{ragdolls}_ragdolls" : $"crowd_{count}") + threading switch
        {
            PhysicsThreading.MultiThreaded => "_mt",
            PhysicsThreading.Auto => "_auto",
            _ => "",
        };
        report.Figure(tag + "_physics_step_ms", Report.Median(physicsSamples), "ms");
        report.Figure(tag + "_simulation_step_ms", Report.Median(simulationSamples), "ms");
        report.Figure(tag + "_frame_ms", Report.Median(frameSamples), "ms");
        report.Figure(tag + "_alloc_bytes_per_frame", allocated, "bytes");
    }

    /// <summary>
    /// The layer against bare Jitter2 on the game's own bodies: every body of the running crowd's simulation copied
    /// into a world of its own (the same shapes, poses, masses and motion types), the kinematic units carried the way
    /// bare Jitter2 carries them, by the crowd's velocity. The bare world gets the layer's own pair rules
    /// (<see cref="BareFilter"/>), so both sides solve the same pairs; the ratio is the layer's cost over that.
    /// A second bare world without any filter, solving every overlapping pair (triggers as solids, a unit's bones
    /// against each other, kinematic against static), is kept as a stand-in under its own name. The sides take turns
    /// step by step, physics steps only; the same ratio measured in batches of steps is kept under its own name.
    /// </summary>
    private static void CompareWithBare(HeadlessHost host, PhysicsWorld physics, Stopwatch ours, Vector3 crowdVelocity, int count, bool quick, Report report)
    {
        using var filtered = new Bare(physics, crowdVelocity, host.World.Clock.FixedDeltaTime, new BareFilter(physics.Settings));
        using var unfiltered = new Bare(physics, crowdVelocity, host.World.Clock.FixedDeltaTime, null);
        for (var i = 0; i < 100; i++)
        {
            filtered.Step();
            unfiltered.Step();
        }
        var steps = quick ? 10 : 40;
        var oursSamples = new List<double>();
        var bareSamples = new List<double>();
        var unfilteredSamples = new List<double>();
        var batchedOurs = new List<double>();
        var batchedBare = new List<double>();
        for (var batch = 0; batch < 10; batch++)
        {
            // Step by step in turn: each side's step comes right after the others' work, as a game's physics step comes
            // after the rest of its frame. Run in batches of its own (the way this was first measured), a bare world
            // finds what it touched in the last step still in the caches, which a world inside a game never does.
            ours.Reset();
            long bareTicks = 0;
            for (var i = 0; i < steps; i++)
            {
                host.Step();
                var t0 = Stopwatch.GetTimestamp();
                filtered.Step();
                bareTicks += Stopwatch.GetTimestamp() - t0;
            }
            oursSamples.Add(ours.Elapsed.TotalMilliseconds / steps);
            bareSamples.Add(bareTicks * 1000.0 / Stopwatch.Frequency / steps);
            unfilteredSamples.Add(unfiltered.Time(steps));
            ours.Reset();
            host.Step(steps);
            batchedOurs.Add(ours.Elapsed.TotalMilliseconds / steps);
            batchedBare.Add(filtered.Time(steps));
        }
        var o = Report.Median(oursSamples);
        var b = Report.Median(bareSamples);
        var u = Report.Median(unfilteredSamples);
        report.Figure($"physics_layer_ratio_game_bodies_batched_{count}", Report.Median(batchedOurs) / Report.Median(batchedBare), "ratio");
        report.Figure($"crowd_{count}_bare_jitter_step_ms", b, "ms");
        report.Figure($"physics_layer_ratio_game_bodies_{count}", o / b, "ratio");
        report.Figure($"crowd_{count}_bare_jitter_unfiltered_stand_in_step_ms", u, "ms");
        report.Figure($"physics_layer_ratio_unfiltered_stand_in_{count}", o / u, "ratio");
    }

    /// <summary>A copy of the layer's simulation in a bare Jitter2 world, its kinematic bodies carried by velocity.</summary>
    private sealed class Bare : IDisposable
    {
        private readonly JWorld _world = new();
        private readonly List<JBody> _carried = new();
        private readonly JVector _velocity;
        private readonly float _dt;

        public Bare(PhysicsWorld physics, Vector3 crowdVelocity, float dt, BareFilter? filter)
        {
            _world.SolverIterations = physics.Simulation.SolverIterations;
            if (filter is not null)
            {
                // Before any body goes in: the tree asks its filter as pairs are made.
                _world.DynamicTree.Filter = filter.CanMeet;
                _world.BroadPhaseFilter = filter;
            }
            foreach (var source in physics.Simulation.RigidBodies)
            {
                var body = _world.CreateRigidBody();
                body.MotionType = source.MotionType;
                foreach (var shape in source.Shapes)
                {
                    var t = (TransformedShape)shape;
                    body.AddShape(shape is ColliderShape c
                        ? new BareShape(c, source.MotionType == MotionType.Dynamic)
                        : new TransformedShape(t.OriginalShape, t.Translation, t.Transformation), MassInertiaUpdateMode.Preserve);
                }
                body.Position = source.Position;
                body.Orientation = source.Orientation;
                if (source.MotionType == MotionType.Dynamic)
                {
                    body.SetMassInertia(source.Mass);
                }
                if (source.MotionType == MotionType.Kinematic && source.Shapes.Count > 0)
                {
                    _carried.Add(body);
                }
                if (!source.IsActive)
                {
                    body.SetActivationState(false);
                }
            }
            _velocity = new JVector(crowdVelocity.X, crowdVelocity.Y, crowdVelocity.Z);
            _dt = dt;
        }

        public void Step()
        {
            foreach (var b in _carried)
            {
                b.Velocity = _velocity;
            }
            _world.Step(_dt, false);
        }

        /// <summary>Milliseconds per step over <paramref name="steps"/> steps.</summary>
        public double Time(int steps)
        {
            var t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < steps; i++)
            {
                Step();
            }
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / steps;
        }

        public void Dispose() => _world.Dispose();
    }

    /// <summary>A copied shape carrying what the layer's pair rules read: its layer, its body's group, trigger or not.</summary>
    private sealed class BareShape : TransformedShape
    {
        public BareShape(ColliderShape source, bool dynamic)
            : base(source.OriginalShape, source.Translation, source.Transformation)
        {
            Layer = source.Layer;
            Group = source.Body.Group;
            IsTrigger = source.IsTrigger;
            HasComponent = source.Body.Component is not null;
            Dynamic = dynamic;
        }

        public readonly int Layer;
        public readonly int Group;
        public readonly bool IsTrigger;
        public readonly bool HasComponent;
        public readonly bool Dynamic;
    }

    /// <summary>
    /// The layer's pair rules on the bare world: the tree's filter (never a body with itself or within one group such
    /// as a unit's bones, layers by the game's table, two solids only when one is simulated, a trigger only with a body
    /// component on one side) and the broad phase's (no pair of two unsimulated or two sleeping bodies). Trigger pairs,
    /// which the layer tests for overlap itself and never hands to the solver, are dropped.
    /// </summary>
    private sealed class BareFilter(PhysicsSettings settings) : IBroadPhaseFilter
    {
        public bool CanMeet(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not BareShape a || proxyB is not BareShape b)
            {
                return JWorld.DefaultDynamicTreeFilter(proxyA, proxyB);
            }
            if (a.RigidBody == b.RigidBody || (a.Group != 0 && a.Group == b.Group) || !settings.GetCollision(a.Layer, b.Layer))
            {
                return false;
            }
            return a.IsTrigger || b.IsTrigger ? a.HasComponent || b.HasComponent : a.Dynamic || b.Dynamic;
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not BareShape a || proxyB is not BareShape b)
            {
                return true;
            }
            if (a.IsTrigger || b.IsTrigger)
            {
                return false;
            }
            ref var da = ref a.RigidBody.Data;
            ref var db = ref b.RigidBody.Data;
            if (!a.Dynamic && !b.Dynamic)
            {
                return false;
            }
            if (!da.IsActive && !db.IsActive)
            {
                return false;
            }
            return (a.Group == 0 || a.Group != b.Group) && settings.GetCollision(a.Layer, b.Layer);
        }
    }

    // Drags the wall out to the given column count, as a player would before the run.
    private static void Widen(PlayerUnitsController crowd, int columns)
    {
        var sample = new InputResult((float)Screen.Height / Screen.Width);
        sample.Position.Current = new Vector3(0f, -0.15f * Screen.Height, 0f);
        var f = crowd.GetComponent<_3_Scripts.Gameplay.Units.UnitsTransformation>()!;
        for (var i = 0; i < 20 && f.ColumnsCount < columns; i++)
        {
            f.TryTransform(crowd.Units, sample);
        }
    }
}
