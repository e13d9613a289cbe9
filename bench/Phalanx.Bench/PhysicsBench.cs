/*
 * Times two copies of one physics scene, OurScene through the platform's PhysicsWorld and
 * BareScene straight on Jitter2, and reports their costs and ratio. Both take bone data, start
 * positions and step length from shared members, but sizes, speed and settling steps are written
 * out on each side and must be changed together. Run builds a pair for each mix of units and
 * ragdolls and drives both through Steps in alternating batches, first single- and then
 * multi-threaded. The scenes are not rebuilt between the modes, so positions and gate counts carry
 * over.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Physics;
using JWorld = Jitter2.World;

namespace Phalanx.Bench;

/// <summary>
/// Physics step time for kinematic units running through trigger gates, with and without resting ragdolls, single- and
/// multi-threaded, against the same bodies stepped by bare Jitter2 in the same run; and bytes allocated per step.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";

    /// <summary>
    /// Seconds per step: at 8 m/s a unit covers 0.16 m in each.
    /// </summary>
    private const float Dt = 0.02f;
    /// <summary>
    /// Gates stand 10 m apart from z = 10 to z = 200, so the last one straddles the point where
    /// units are sent back.
    /// </summary>
    private const int Gates = 20;
    private const float TrackLength = 200f;

    // One ragdoll: bone offsets from the pelvis, parent index, half extents of a box per bone.
    private static readonly (Vector3 pos, int parent, Vector3 half, float mass)[] s_bones =
    [
        (new(0, 1.0f, 0), -1, new(0.15f, 0.1f, 0.1f), 3f),
        (new(0, 1.3f, 0), 0, new(0.17f, 0.17f, 0.1f), 3f),
        (new(0, 1.6f, 0), 1, new(0.1f, 0.1f, 0.1f), 1f),
        (new(-0.4f, 1.42f, 0), 1, new(0.15f, 0.05f, 0.05f), 1f),
        (new(-0.7f, 1.42f, 0), 3, new(0.15f, 0.05f, 0.05f), 0.8f),
        (new(0.4f, 1.42f, 0), 1, new(0.15f, 0.05f, 0.05f), 1f),
        (new(0.7f, 1.42f, 0), 5, new(0.15f, 0.05f, 0.05f), 0.8f),
        (new(-0.1f, 0.7f, 0), 0, new(0.06f, 0.2f, 0.06f), 2f),
        (new(-0.1f, 0.25f, 0), 7, new(0.06f, 0.2f, 0.06f), 1.5f),
        (new(0.1f, 0.7f, 0), 0, new(0.06f, 0.2f, 0.06f), 2f),
        (new(0.1f, 0.25f, 0), 9, new(0.06f, 0.2f, 0.06f), 1.5f),
    ];

    /// <summary>
    /// Integer division makes rows of twenty, each 0.6 m behind the last: unit 0 starts at (-6,
    /// 0.9, 0), unit 19 at x = 5.4 and unit 20 at (-6, 0.9, -0.6). Boxes 0.5 m wide leave 0.1 m
    /// between neighbours, and a height of 1.8 m puts their undersides at y = 0.
    /// </summary>
    private static Vector3 UnitStart(int i) => new((i % 20) * 0.6f - 6f, 0.9f, -(i / 20) * 0.6f);

    /// <summary>
    /// Rows of twenty from x = 30 to x = 77.5, clear of the unit lane, which ends below x = 6. Bone
    /// offsets are added to this point; the lowest boxes end at 0.25 - 0.2 + 0.05 = 0.1 m, so a
    /// ragdoll starts with a short drop.
    /// </summary>
    private static Vector3 RagdollAt(int i) => new(30f + (i % 20) * 2.5f, 0.05f, (i / 20) * 2.5f);

    /// <summary>
    /// Midpoint between a bone and its parent, relative to the ragdoll's origin: bone 1 at 1.3 and
    /// its parent at 1.0 give y = 1.15. Only for bones with a parent, since an index of -1 would
    /// throw.
    /// </summary>
    private static Vector3 JointPoint(int bone)
    {
        var (pos, parent, _, _) = s_bones[bone];
        return (pos + s_bones[parent].pos) * 0.5f;
    }

    public void Run(bool quick, Report report)
    {
        // Has to be at least ten, because each of the ten batches runs steps / 10 steps and
        // divides by that number: 6 or 30.
        var steps = quick ? 60 : 300;
        var worstRatio = 0.0;
        // Tiered compilation settles only after many calls: warm both paths before the first figure.
        using (var warmOurs = new OurScene(300, 0))
        using (var warmBare = new BareScene(300, 0))
        {
            warmOurs.Steps(quick ? 300 : 1500, false);
            warmBare.Steps(quick ? 300 : 1500, false);
            warmOurs.Steps(quick ? 100 : 500, true);
            warmBare.Steps(quick ? 100 : 500, true);
        }
        foreach (var ragdolls in new[] { 0, 200 })
        {
            foreach (var units in new[] { 300, 1000 })
            {
                using var ours = new OurScene(units, ragdolls);
                using var bare = new BareScene(units, ragdolls);
                foreach (var multi in new[] { false, true })
                {
                    var tag = $"{units}u_{ragdolls}r_{(multi ? "mt" : "st")}";
                    // Interleaved batches so both see the same machine state.
                    var oursSamples = new List<double>();
                    var bareSamples = new List<double>();
                    // Untimed steps after each change of threading mode, so the first batch does
                    // not carry the cost of the switch.
                    ours.Steps(100, multi);
                    bare.Steps(100, multi);
                    for (var batch = 0; batch < 10; batch++)
                    {
                        oursSamples.Add(ours.Steps(steps / 10, multi) / (steps / 10));
                        bareSamples.Add(bare.Steps(steps / 10, multi) / (steps / 10));
                    }
                    var o = Report.Median(oursSamples);
                    var b = Report.Median(bareSamples);
                    report.Figure($"physics_step_{tag}", o, "ms");
                    report.Figure($"physics_bare_step_{tag}", b, "ms");
                    report.Figure($"physics_ratio_{tag}", o / b, "ratio");
                    worstRatio = Math.Max(worstRatio, o / b);
                    // Single-threaded: this thread's allocations are exact. Multi-threaded: all threads, which includes
                    // the runtime's own background allocations.
                    var before = multi ? GC.GetTotalAllocatedBytes(true) : GC.GetAllocatedBytesForCurrentThread();
                    ours.Steps(100, multi);
                    var after = multi ? GC.GetTotalAllocatedBytes(true) : GC.GetAllocatedBytesForCurrentThread();
                    report.Figure($"physics_alloc_bytes_per_step_{tag}", (after - before) / 100.0, "bytes");
                    // Read again, because the Figure call above builds a string that would
                    // otherwise be charged to the bare side.
                    before = multi ? GC.GetTotalAllocatedBytes(true) : GC.GetAllocatedBytesForCurrentThread();
                    bare.Steps(100, multi);
                    after = multi ? GC.GetTotalAllocatedBytes(true) : GC.GetAllocatedBytesForCurrentThread();
                    report.Figure($"physics_bare_alloc_bytes_per_step_{tag}", (after - before) / 100.0, "bytes");
                    if (multi)
                    {
                        // Back to back, bare steps find the worker threads still spinning; a game does a frame's work
                        // between steps, so the workers have parked and waking them costs every step. Same idle gap
                        // (not timed) before each step on both sides: the layer's cost as a game pays it.
                        oursSamples.Clear();
                        bareSamples.Clear();
                        for (var batch = 0; batch < 10; batch++)
                        {
                            oursSamples.Add(Paced(ours.Steps, steps / 10));
                            bareSamples.Add(Paced(bare.Steps, steps / 10));
                        }
                        var po = Report.Median(oursSamples);
                        var pb = Report.Median(bareSamples);
                        report.Figure($"physics_paced_step_{tag}", po, "ms");
                        report.Figure($"physics_paced_bare_step_{tag}", pb, "ms");
                        report.Figure($"physics_paced_ratio_{tag}", po / pb, "ratio");
                    }
                }
                // Covers the life of the scene in both modes, untimed and paced steps included:
                // after settling, 580 steps in a quick run and 1300 in a full one. Changing any
                // step count above changes this figure.
                report.Figure($"physics_trigger_events_{units}u_{ragdolls}r", ours.TriggerEvents, "events");
            }
        }
        // The largest back-to-back ratio over all configurations above. These are boxes moved at their roots; the
        // layer's ratio on the game's own bodies (carried capsules) is the crowd benchmark's.
        report.Figure("physics_boxes_layer_ratio", worstRatio, "ratio");
    }

    private const double PacedGapMicroseconds = 500;

    /// <summary>Mean milliseconds of one step when each step follows an idle gap (busy-waited, so the thread stays on its core).</summary>
    private static double Paced(Func<int, bool, double> steps, int count)
    {
        var total = 0.0;
        for (var s = 0; s < count; s++)
        {
            var gap = Stopwatch.GetTimestamp();
            while (Stopwatch.GetElapsedTime(gap).TotalMicroseconds < PacedGapMicroseconds)
            {
            }
            // Steps starts its own clock when called, so the gap stays out of the total.
            total += steps(1, true);
        }
        return total / count;
    }

    /// <summary>
    /// One sits on each gate and adds one per collider that enters; TriggerEvents sums them.
    /// </summary>
    private sealed class GateCounter : Behaviour
    {
        public int count;

        protected internal override void OnTriggerEnter(Collider other) => count++;
    }

    private sealed class OurScene : IDisposable
    {
        private readonly HeadlessHost _host = new();
        private readonly PhysicsWorld _physics;
        private readonly Rigidbody[] _units;
        private readonly GateCounter[] _gates = new GateCounter[Gates];

        public OurScene(int units, int ragdolls)
        {
            _physics = PhysicsWorld.For(_host.World);
            _physics.Threading = PhysicsThreading.SingleThreaded;
            var ground = new GameObject("ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 100f);
            // Spans z = -100 to 300 and 200 m to each side, enough for the track, the 50 rows that
            // 1000 units form behind its start, and the ragdolls.
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            for (var g = 0; g < Gates; g++)
            {
                var gate = new GameObject("gate");
                // The gate is 14 m wide against a lane of about 12 m, so whole rows pass through.
                // A unit 0.5 m deep needs 1.5 m of travel to clear the 1 m gate, about nine steps,
                // so it cannot skip one.
                gate.Transform.Position = new Vector3(0, 1.5f, 10f + g * 10f);
                var c = gate.AddComponent<BoxCollider>();
                c.Size = new Vector3(14, 3, 1);
                c.IsTrigger = true;
                _gates[g] = gate.AddComponent<GateCounter>();
            }
            _units = new Rigidbody[units];
            for (var i = 0; i < units; i++)
            {
                var u = new GameObject("unit");
                u.Transform.Position = UnitStart(i);
                var rb = u.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                u.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.8f, 0.5f);
                _units[i] = rb;
            }
            for (var r = 0; r < ragdolls; r++)
            {
                BuildRagdoll(RagdollAt(r));
            }
            // Units are not driven during these 8 simulated seconds, so they still stand short of
            // the first gate.
            for (var i = 0; i < 400; i++)
            {
                _physics.Step(Dt); // the ragdolls fall and go to sleep
            }
        }

        public int TriggerEvents
        {
            get
            {
                var n = 0;
                foreach (var g in _gates)
                {
                    n += g.count;
                }
                return n;
            }
        }

        /// <summary>
        /// Bones hang under a root that has no body of its own. Each entry in s_bones names a
        /// parent listed earlier, so bones[parent] is filled when a child needs it; a new bone must
        /// keep that order.
        /// </summary>
        private static void BuildRagdoll(Vector3 at)
        {
            var root = new GameObject("ragdoll");
            root.Transform.Position = at;
            var bones = new GameObject[s_bones.Length];
            for (var b = 0; b < s_bones.Length; b++)
            {
                var (pos, parent, half, mass) = s_bones[b];
                var go = new GameObject("bone");
                go.Transform.SetParent(parent < 0 ? root.Transform : bones[parent].Transform, false);
                // A world position, set after parenting, because the offsets count from the
                // ragdoll's origin and not from the parent bone.
                go.Transform.Position = at + pos;
                var rb = go.AddComponent<Rigidbody>();
                rb.Mass = mass;
                go.AddComponent<BoxCollider>().Size = half * 2f;
                if (parent >= 0)
                {
                    var j = go.AddComponent<CharacterJoint>();
                    // Turned from world into the bone's local space, so the bone must already be
                    // in place.
                    j.anchor = go.Transform.InverseTransformPoint(at + JointPoint(b));
                    j.axis = Vector3.Normalize(pos - s_bones[parent].pos);
                    j.swingLimit = 40f;
                    j.connectedBody = bones[parent].GetComponent<Rigidbody>();
                }
                bones[b] = go;
            }
        }

        /// <summary>Runs <paramref name="count"/> steps; returns the milliseconds spent.</summary>
        public double Steps(int count, bool multi)
        {
            // The setting stays on the world until changed, so each call sets it, before the clock
            // starts.
            _physics.Threading = multi ? PhysicsThreading.MultiThreaded : PhysicsThreading.SingleThreaded;
            var start = Stopwatch.GetTimestamp();
            for (var s = 0; s < count; s++)
            {
                for (var i = 0; i < _units.Length; i++)
                {
                    var rb = _units[i];
                    var p = rb.Position;
                    // A wrapped unit only jumps in this step, from 200.16 to 0.16 for instance,
                    // and runs on in the next.
                    if (p.Z > TrackLength)
                    {
                        rb.Position = p with { Z = p.Z - TrackLength };
                    }
                    else
                    {
                        rb.MovePosition(p + new Vector3(0, 0, 8f * Dt));
                    }
                }
                _physics.Step(Dt);
            }
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        public int Awake => _physics.AwakeBodyCount;

        public void Dispose() => _host.Dispose();
    }

    /// <summary>
    /// The yardstick: the same bodies made directly in Jitter2. A difference in size, mass,
    /// position or settling would show up in the ratio as if it were a cost of the layer.
    /// </summary>
    private sealed class BareScene : IDisposable
    {
        private readonly JWorld _world = new();
        private readonly RigidBody[] _units;

        public BareScene(int units, int ragdolls)
        {
            _world.SolverIterations = (12, 4);
            var ground = _world.CreateRigidBody();
            ground.AddShape(new BoxShape(400, 1, 400));
            ground.Position = new JVector(0, -0.5f, 100f);
            ground.MotionType = MotionType.Static;
            for (var g = 0; g < Gates; g++)
            {
                // Plain static boxes with no trigger flag and no counter, so trigger handling is
                // part of what the ratio measures.
                var gate = _world.CreateRigidBody();
                gate.AddShape(new BoxShape(14, 3, 1));
                gate.Position = new JVector(0, 1.5f, 10f + g * 10f);
                gate.MotionType = MotionType.Static;
            }
            _units = new RigidBody[units];
            for (var i = 0; i < units; i++)
            {
                var u = _world.CreateRigidBody();
                u.AddShape(new BoxShape(0.5f, 1.8f, 0.5f));
                var p = UnitStart(i);
                u.Position = new JVector(p.X, p.Y, p.Z);
                u.MotionType = MotionType.Kinematic;
                _units[i] = u;
            }
            // Reused for each ragdoll in turn. Parents come first in s_bones, so a slot is
            // overwritten before a child reads it and no joint reaches into the previous ragdoll.
            var bones = new RigidBody[s_bones.Length];
            for (var r = 0; r < ragdolls; r++)
            {
                var at = RagdollAt(r);
                for (var b = 0; b < s_bones.Length; b++)
                {
                    var (pos, parent, half, mass) = s_bones[b];
                    var body = _world.CreateRigidBody();
                    body.AddShape(new BoxShape(half.X * 2f, half.Y * 2f, half.Z * 2f));
                    var p = at + pos;
                    body.Position = new JVector(p.X, p.Y, p.Z);
                    // Set after the shape, because the inertia is worked out from the attached
                    // shapes and scaled to this mass.
                    body.SetMassInertia(mass);
                    body.Damping = (0.01f, 0.05f);
                    body.Friction = 0.6f;
                    if (parent >= 0)
                    {
                        var anchor = at + JointPoint(b);
                        var axis = Vector3.Normalize(pos - s_bones[parent].pos);
                        var ja = new JVector(anchor.X, anchor.Y, anchor.Z);
                        var jx = new JVector(axis.X, axis.Y, axis.Z);
                        // Three constraints stand in for one CharacterJoint: the ball socket holds
                        // the joint point together, the cone limits swing to 40 degrees and the
                        // last one limits twist to 20 either way. Anchor and axis are in world
                        // space and are tied to the bodies' current poses, so positions must be
                        // set first.
                        _world.CreateConstraint<BallSocket>(bones[parent], body).Initialize(ja);
                        _world.CreateConstraint<ConeLimit>(bones[parent], body).Initialize(jx, AngularLimit.FromDegree(0, 40));
                        _world.CreateConstraint<TwistAngle>(bones[parent], body).Initialize(jx, jx, AngularLimit.FromDegree(-20, 20));
                    }
                    bones[b] = body;
                }
            }
            // Bones of one ragdoll would push each other apart; a bare setup filters them as well.
            _world.BroadPhaseFilter = new NoSelfCollision();
            // The same 400 settling steps as in OurScene. The filter has to be in place before the
            // first of them, or the bones would already have been pushed.
            for (var i = 0; i < 400; i++)
            {
                _world.Step(Dt, false);
            }
        }

        private sealed class NoSelfCollision : Jitter2.Collision.IBroadPhaseFilter
        {
            /// <summary>
            /// True keeps the pair. It is dropped only when both shapes belong to dynamic bodies
            /// whose ids are at most 11 apart: 105 and 116 are dropped, 105 and 117 kept. Pairs
            /// with the ground, a gate or a unit pass, as those bodies are not dynamic. The casts
            /// to long keep the difference signed whichever id is larger.
            /// </summary>
            public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b) =>
                a is not RigidBodyShape sa || b is not RigidBodyShape sb ||
                sa.RigidBody.MotionType != MotionType.Dynamic || sb.RigidBody.MotionType != MotionType.Dynamic ||
                Math.Abs((long)sa.RigidBody.RigidBodyId - (long)sb.RigidBody.RigidBodyId) > 11;
        }

        /// <summary>
        /// Units are driven by velocity here and by MovePosition in OurScene; 8 m/s over Dt gives
        /// the same 0.16 m. As there, the loop over the units is inside the timed span.
        /// </summary>
        public double Steps(int count, bool multi)
        {
            var start = Stopwatch.GetTimestamp();
            var v = new JVector(0, 0, 8f);
            for (var s = 0; s < count; s++)
            {
                for (var i = 0; i < _units.Length; i++)
                {
                    var u = _units[i];
                    // Only the position is shifted and the velocity below still applies, so the
                    // unit runs on in the same step: 200.16 becomes 0.16, then 0.32.
                    if (u.Position.Z > TrackLength)
                    {
                        u.Position -= new JVector(0, 0, TrackLength);
                    }
                    u.Velocity = v;
                }
                _world.Step(Dt, multi);
            }
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        public int Awake => _world.RigidBodies.ActiveCount;

        public void Dispose() => _world.Dispose();
    }
}
