using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using static Phalanx.Platform.Physics.PhysicsBody;
using JWorld = Jitter2.World;

namespace Phalanx.Platform.Physics;

/// <summary>When a step is solved on several threads.</summary>
public enum PhysicsThreading
{
    /// <summary>Several threads once enough bodies are awake (<see cref="PhysicsSettings.multithreadBodyThreshold"/>).</summary>
    Auto,
    SingleThreaded,
    MultiThreaded,
}

/// <summary>
/// A world's physics over Jitter2: keeps bodies in step with transforms, steps the simulation in every fixed step
/// and raises the contact callbacks. Trigger overlaps are found in the broad phase (Jitter only reports pairs with a
/// dynamic body), solid contacts in the narrow phase; both become enter and exit by comparing consecutive steps.
/// </summary>
public sealed class PhysicsWorld : IFrameSystem, IDisposable, IBroadPhaseFilter, INarrowPhaseFilter
{
    private static readonly Func<World, PhysicsWorld> s_create = static w => new PhysicsWorld(w);

    private readonly World _owner;
    private readonly JWorld _world;
    private readonly List<PhysicsBody> _bodies = new();
    // Bodies whose transform moved or that were asked to move since the last step: the only ones the step must visit.
    private readonly List<PhysicsBody> _queued = new(1024);
    private readonly List<PhysicsBody> _moved = new(1024);
    // One bit per body in parent-first order: the bodies to write back after a step.
    private ulong[] _writeBack = new ulong[64];
    private readonly List<JointLink> _joints = new();
    private readonly List<Pair> _stepPairs = new(4096);
    private readonly object _pairLock = new();
    private readonly Dictionary<long, PairEntry> _pairs = new(4096);
    private readonly List<long> _ended = new();
    private readonly List<long> _toPark = new();
    private readonly Dictionary<long, PairEntry> _parked = new(4096);
    private readonly List<PhysicsBody> _wokenBodies = new();
    private readonly object _wokenLock = new();
    private readonly Action<PhysicsBody> _onWoken;
    private int _stamp;
    private readonly List<Pair> _enters = new();
    private readonly List<Pair> _exits = new();
    private readonly List<IDynamicTreeProxy> _queryHits = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly Collision _collision = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _nextShapeId = 1;
    private int _nextGroup = 1;
    private bool _orderDirty;
    private bool _jointsPending;
    private int _queryMask;
    private bool _queryTriggers;
    private JVector _rayOrigin;

    private PhysicsWorld(World owner)
    {
        _owner = owner;
        Settings = PhysicsSettings.Of(owner);
        _world = new JWorld();
        _world.Gravity = J(Settings.gravity);
        _world.BroadPhaseFilter = this;
        _world.NarrowPhaseFilter = this;
        _rayPre = RayPre;
        _rayPost = RayPost;
        _onWoken = Unpark;
        _world.IslandActivated += OnIslandActivated;
        owner.AddSystem(this, FrameStage.Physics);
    }

    /// <summary>The physics of <paramref name="world"/>, created on first use.</summary>
    public static PhysicsWorld For(World world) => world.GetOrAddService(s_create);

    internal static PhysicsWorld? Of(World? world) => world?.GetService<PhysicsWorld>();

    public PhysicsSettings Settings { get; set; }

    public PhysicsThreading Threading { get; set; } = PhysicsThreading.Auto;

    /// <summary>Whether the last step ran on several threads.</summary>
    public bool LastStepMultithreaded { get; private set; }

    /// <summary>The underlying simulation, for diagnostics and benchmarks.</summary>
    public JWorld Simulation => _world;

    public int BodyCount => _bodies.Count;

    public int AwakeBodyCount => _world.RigidBodies.ActiveCount;

    // ---------------------------------------------------------------- registration

    internal void RefreshRigidbody(Rigidbody rb, bool wants)
    {
        if (wants)
        {
            if (rb._body is null)
            {
                CreateBody(rb);
            }
            rb.GetComponentsInChildren(false, _scratchColliders);
            var colliders = _scratchColliders.ToArray();
            foreach (var c in colliders)
            {
                if (c.FindRigidbody() == rb)
                {
                    RefreshCollider(c);
                }
            }
            return;
        }
        var body = rb._body;
        if (body is null)
        {
            return;
        }
        rb._velocity = body.Velocity;
        rb._angularVelocity = body.AngularVelocity;
        DetachJoints(body);
        var shapes = body.Shapes.ToArray();
        foreach (var s in shapes)
        {
            RemoveCollider(s.Collider);
        }
        _world.Remove(body.Body);
        RemoveBody(body);
        rb._body = null;
        foreach (var s in shapes)
        {
            // A collider left behind (its body was removed, not the collider) joins the next body up or stands alone.
            if (s.Collider.WantsSimulation && s.Collider.FindRigidbody() != rb)
            {
                RefreshCollider(s.Collider);
            }
        }
    }

    private PhysicsBody CreateBody(Rigidbody rb)
    {
        var outer = rb;
        for (var t = rb.Transform.Parent; t is not null; t = t.Parent)
        {
            var up = t.GameObject.GetComponent<Rigidbody>();
            if (up is not null && !up.IsDestroyed)
            {
                outer = up;
            }
        }
        var group = outer == rb ? _nextGroup++ : outer._body?.Group ?? _nextGroup++;
        var jb = _world.CreateRigidBody();
        var body = new PhysicsBody(this, jb, rb, rb.Transform, group) { Woken = _onWoken };
        jb.Tag = body;
        rb._body = body;
        body.Teleport();
        body.ApplySettings();
        if (!rb.isKinematic)
        {
            jb.Velocity = J(rb._velocity);
            jb.AngularVelocity = J(rb._angularVelocity);
        }
        AddBody(body);
        if (rb._hasMovePosition || rb._hasMoveRotation)
        {
            Enqueue(body); // asked to move before it was simulated
        }
        _jointsPending = true; // a joint may have waited for this body
        return body;
    }

    private void AddBody(PhysicsBody body)
    {
        body.Index = _bodies.Count;
        body.Registered = true;
        _bodies.Add(body);
        _orderDirty = true;
        var owner = body.Owner;
        if (owner.PoseListener is PhysicsBody first)
        {
            body.NextOnOwner = first.NextOnOwner;
            first.NextOnOwner = body;
        }
        else
        {
            owner.PoseListener = body;
        }
        if (owner.PoseChanged)
        {
            Enqueue(body);
        }
    }

    private void RemoveBody(PhysicsBody body)
    {
        _bodies.Remove(body);
        body.Registered = false;
        _orderDirty = true;
        var owner = body.Owner;
        if (owner.PoseListener == body)
        {
            owner.PoseListener = body.NextOnOwner;
        }
        else
        {
            for (var b = owner.PoseListener as PhysicsBody; b is not null; b = b.NextOnOwner)
            {
                if (b.NextOnOwner == body)
                {
                    b.NextOnOwner = body.NextOnOwner;
                    break;
                }
            }
        }
        body.NextOnOwner = null;
    }

    /// <summary>Has the next step look at <paramref name="body"/>: its transform moved, or it was asked to move.</summary>
    internal void Enqueue(PhysicsBody body)
    {
        if (!body.Queued)
        {
            body.Queued = true;
            _queued.Add(body);
        }
    }

    internal void RefreshCollider(Collider c)
    {
        if (c._shape is not null)
        {
            RemoveCollider(c);
        }
        if (!c.WantsSimulation)
        {
            return;
        }
        var rb = c.FindRigidbody();
        PhysicsBody body;
        if (rb is not null && rb.GameObject.ActiveInHierarchy)
        {
            body = rb._body ?? CreateBody(rb);
        }
        else
        {
            var jb = _world.CreateRigidBody();
            body = new PhysicsBody(this, jb, null, c.Transform, 0);
            jb.Tag = body;
            body.Teleport();
            body.ApplySettings();
            AddBody(body);
        }
        var bodyRot = body.Owner.Rotation;
        var inv = Quaternion.Inverse(bodyRot);
        var worldCenter = c.Transform.TransformPoint(c.center);
        var localPos = Vector3.Transform(worldCenter - body.Owner.Position, inv);
        var localRot = inv * c.Transform.Rotation;
        if (c is CapsuleCollider capsule)
        {
            localRot *= capsule.AxisRotation;
        }
        var inner = c.CreateShape(c.Transform.LossyScale);
        var shape = new ColliderShape(c, inner, J(localPos), JMatrix.CreateFromQuaternion(JQ(Quaternion.Normalize(localRot))), _nextShapeId++, body);
        body.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.Shapes.Add(shape);
        body.ApplyMass();
        c._shape = shape;
        c._attached = body.Component;
    }

    internal void RemoveCollider(Collider c)
    {
        var shape = c._shape;
        if (shape is null)
        {
            return;
        }
        c._shape = null;
        c._attached = null;
        UnparkShape(shape);
        var body = shape.Body;
        body.Shapes.Remove(shape);
        if (body.Component is null)
        {
            _world.Remove(body.Body);
            RemoveBody(body);
        }
        else
        {
            body.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            body.ApplyMass();
            body.Body.SetActivationState(true);
        }
    }

    internal void RefreshJoint(CharacterJoint joint, bool wants)
    {
        if (wants)
        {
            if (joint._link is null)
            {
                joint._link = new JointLink(joint);
                _joints.Add(joint._link);
                _jointsPending = true;
            }
            return;
        }
        if (joint._link is { } link)
        {
            DestroyConstraints(link);
            _joints.Remove(link);
            joint._link = null;
        }
    }

    private void DetachJoints(PhysicsBody body)
    {
        foreach (var link in _joints)
        {
            if (link.A == body || link.B == body)
            {
                DestroyConstraints(link);
            }
        }
    }

    private void DestroyConstraints(JointLink link)
    {
        foreach (var part in link.Parts)
        {
            if (part.IsValid)
            {
                _world.Remove(part);
            }
        }
        link.Parts.Clear();
        link.A = link.B = null;
        _jointsPending = true;
    }

    private void BuildPendingJoints()
    {
        if (!_jointsPending)
        {
            return; // every joint is built; adding a joint or a body, or removing one, sets this again
        }
        var waiting = false;
        for (var i = 0; i < _joints.Count; i++)
        {
            var link = _joints[i];
            if (link.Created)
            {
                continue;
            }
            var joint = link.Joint;
            var a = joint.GameObject.GetComponent<Rigidbody>()?._body;
            var b = joint.connectedBody.IsAlive() ? joint.connectedBody!._body : null;
            if (a is null || b is null)
            {
                waiting = true;
                continue;
            }
            link.A = a;
            link.B = b;
            var t = joint.Transform;
            var anchor = J(t.TransformPoint(joint.anchor));
            var axis = J(Vector3.Normalize(t.TransformDirection(joint.axis)));
            if (joint.hinge)
            {
                var hinge = new HingeJoint(_world, b.Body, a.Body, anchor, axis, AngularLimit.FromDegree(joint.hingeMin, joint.hingeMax));
                link.Parts.Add(hinge.BallSocket);
                link.Parts.Add(hinge.HingeAngle);
            }
            else
            {
                var socket = _world.CreateConstraint<BallSocket>(b.Body, a.Body);
                socket.Initialize(anchor);
                var cone = _world.CreateConstraint<ConeLimit>(b.Body, a.Body);
                cone.Initialize(axis, AngularLimit.FromDegree(0f, MathF.Max(joint.swingLimit, 0.1f)));
                var twist = _world.CreateConstraint<TwistAngle>(b.Body, a.Body);
                twist.Initialize(axis, axis, AngularLimit.FromDegree(joint.lowTwistLimit, joint.highTwistLimit));
                link.Parts.Add(socket);
                link.Parts.Add(cone);
                link.Parts.Add(twist);
            }
        }
        _jointsPending = waiting;
    }

    // ---------------------------------------------------------------- stepping

    void IFrameSystem.Run(World world, FrameStage stage) => Step(world.Clock.FixedDeltaTime);

    /// <summary>One physics step of <paramref name="dt"/> seconds followed by the contact callbacks.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }
        _world.Gravity = J(Settings.gravity);
        _world.SolverIterations = (Math.Max(Settings.solverIterations, 1), Math.Max(Settings.relaxationIterations, 0));
        _world.SubstepCount = Math.Max(Settings.substeps, 1);
        BuildPendingJoints();
        if (_orderDirty)
        {
            // Parents are written back before their children so world poses land where the simulation put them.
            _bodies.Sort(static (x, y) => x.Depth != y.Depth ? x.Depth.CompareTo(y.Depth) : x.Index.CompareTo(y.Index));
            for (var i = 0; i < _bodies.Count; i++)
            {
                _bodies[i].Order = i;
            }
            if (_writeBack.Length * 64 < _bodies.Count)
            {
                _writeBack = new ulong[(_bodies.Count + 63) / 64 * 2];
            }
            _orderDirty = false;
        }
        var inv = 1f / dt;
        // Only bodies whose transform moved or that were asked to move; the list grows while it is walked when a
        // placed body carries children along.
        for (var i = 0; i < _queued.Count; i++)
        {
            var body = _queued[i];
            body.Queued = false;
            if (!body.Registered)
            {
                continue;
            }
            var rb = body.Component;
            var t = body.Owner;
            var moving = rb is not null && (rb._hasMovePosition || rb._hasMoveRotation);
            if (moving && !rb!.isKinematic)
            {
                // A simulated body asked to move is placed at the target; the simulation carries on from there.
                if (rb._hasMovePosition)
                {
                    t.Position = rb._movePosition;
                }
                if (rb._hasMoveRotation)
                {
                    t.Rotation = rb._moveRotation;
                }
                rb._hasMovePosition = rb._hasMoveRotation = false;
                body.Teleport();
                continue;
            }
            // Bodies sharing a transform (static colliders of one object): the first one handled clears the flag.
            if (!moving && !t.PoseChanged && body.NextOnOwner is null && t.PoseListener == body)
            {
                continue; // read or set by the body since it was queued
            }
            var pos = t.Position;
            var rot = t.Rotation;
            var changed = pos != body.LastPosition || rot != body.LastRotation;
            t.PoseChanged = false;
            if (moving)
            {
                if (changed)
                {
                    body.Teleport();
                }
                // A kinematic body reaches its target by velocity, so what it pushes is pushed smoothly.
                var target = rb!._hasMovePosition ? rb._movePosition : pos;
                var targetRot = rb._hasMoveRotation ? rb._moveRotation : rot;
                var com = body.CenterOfMass;
                body.Body.Velocity = J((target + Vector3.Transform(com, targetRot) - (pos + Vector3.Transform(com, rot))) * inv);
                var angular = Vector3.Zero;
                if (rb._hasMoveRotation && targetRot != rot)
                {
                    var dq = targetRot * Quaternion.Inverse(rot);
                    if (dq.W < 0f)
                    {
                        dq = -dq;
                    }
                    var sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
                    if (sinHalf > 1e-7f)
                    {
                        var angle = 2f * MathF.Atan2(sinHalf, dq.W);
                        angular = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle * inv);
                    }
                }
                body.Body.AngularVelocity = J(angular);
                body.Body.SetActivationState(true);
                if (!body.Moving)
                {
                    body.Moving = true;
                    _moved.Add(body);
                }
                if (body.Parked.Count > 0)
                {
                    Unpark(body);
                }
            }
            else if (changed)
            {
                body.Teleport();
            }
        }
        _queued.Clear();

        LastStepMultithreaded = Threading switch
        {
            PhysicsThreading.SingleThreaded => false,
            PhysicsThreading.MultiThreaded => true,
            _ => _world.RigidBodies.ActiveCount >= Settings.multithreadBodyThreshold,
        };
        _stepPairs.Clear();
        _world.Step(dt, LastStepMultithreaded);

        // Written back: the bodies moved on request and the simulated bodies still awake, in parent-first order.
        var bits = _writeBack;
        var used = (_bodies.Count + 63) >> 6;
        foreach (var jb in _world.RigidBodies.Active)
        {
            if (jb.Tag is PhysicsBody { Registered: true, Component.isKinematic: false } pb)
            {
                bits[pb.Order >> 6] |= 1UL << pb.Order;
            }
        }
        foreach (var pb in _moved)
        {
            if (pb.Registered)
            {
                bits[pb.Order >> 6] |= 1UL << pb.Order;
            }
        }
        _moved.Clear();
        for (var w = 0; w < used; w++)
        {
            var word = bits[w];
            bits[w] = 0;
            while (word != 0)
            {
                var body = _bodies[(w << 6) + System.Numerics.BitOperations.TrailingZeroCount(word)];
                word &= word - 1;
                var rb = body.Component!;
                if (body.Moving)
                {
                    body.Moving = false;
                    rb._hasMovePosition = rb._hasMoveRotation = false;
                    body.Body.Velocity = JVector.Zero;
                    body.Body.AngularVelocity = JVector.Zero;
                    WriteBack(body);
                }
                else if (!rb.isKinematic && body.Body.IsActive)
                {
                    WriteBack(body);
                }
            }
        }
        RaiseContacts();
    }

    private static void WriteBack(PhysicsBody body)
    {
        var rot = Q(body.Body.Orientation);
        var pos = body.OwnerPosition;
        var owner = body.Owner;
        // The body set this pose, so it need not look at it next step; children still hear of the change.
        var listener = owner.PoseListener;
        owner.PoseListener = null;
        owner.SetPositionAndRotation(pos, rot);
        owner.PoseListener = listener;
        if (owner.Parent is null)
        {
            // A root keeps exactly what it was given; reading it back would only rebuild its matrix.
            body.LastPosition = pos;
            body.LastRotation = Quaternion.Normalize(rot); // as the transform stores it
        }
        else
        {
            body.LastPosition = owner.Position;
            body.LastRotation = owner.Rotation;
        }
        owner.PoseChanged = false;
    }

    // ---------------------------------------------------------------- contacts

    private struct Pair
    {
        public ColliderShape A;
        public ColliderShape B;
        public bool Trigger;
        public Vector3 Point;
        public Vector3 Normal;
        public float Separation;
        public Vector3 RelativeVelocity;

        public readonly long Key => ((long)A.Id << 32) | (uint)B.Id;
    }

    private static readonly Comparison<Pair> s_pairOrder = static (x, y) => x.Key.CompareTo(y.Key);

    private void Record(ColliderShape a, ColliderShape b, bool trigger, in JVector point, in JVector normal, float separation)
    {
        if (b.Id < a.Id)
        {
            (a, b) = (b, a);
        }
        var pair = new Pair
        {
            A = a,
            B = b,
            Trigger = trigger,
            Point = V(point),
            Normal = V(normal),
            Separation = separation,
            RelativeVelocity = V(b.Body.Body.Velocity) - V(a.Body.Body.Velocity),
        };
        lock (_pairLock)
        {
            _stepPairs.Add(pair);
        }
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
        {
            return true;
        }
        var ba = a.Body;
        var bb = b.Body;
        // Cheapest tests first: this runs for every overlapping box pair in every step.
        if (!a.IsTrigger && !b.IsTrigger)
        {
            if (!ba.IsDynamic && !bb.IsDynamic)
            {
                return false;
            }
            if (!ba.Body.Data.IsActive && !bb.Body.Data.IsActive)
            {
                return false; // asleep: Jitter would skip the pair anyway
            }
            return (ba.Group == 0 || ba.Group != bb.Group) && Settings.GetCollision(a.Layer, b.Layer);
        }
        if ((ba.Component is null && bb.Component is null) || (ba.Group != 0 && ba.Group == bb.Group) || !Settings.GetCollision(a.Layer, b.Layer))
        {
            return false;
        }
        ref var da = ref ba.Body.Data;
        ref var db = ref bb.Body.Data;
        if (NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position))
        {
            Record(a, b, true, da.Position, JVector.Zero, 0f);
        }
        return false;
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is ColliderShape a && shapeB is ColliderShape b)
        {
            Record(a, b, false, pointA, normal, -penetration);
        }
        return true;
    }

    private static bool Alive(ColliderShape s) => s.Collider._shape == s;

    private void OnIslandActivated(Jitter2.Collision.Island island)
    {
        lock (_wokenLock)
        {
            foreach (var b in island.Bodies)
            {
                if (b.Tag is PhysicsBody pb && pb.Parked.Count > 0)
                {
                    _wokenBodies.Add(pb);
                }
            }
        }
    }

    /// <summary>Brings a body's parked pairs back into the checked set (their stamp is old, so this step decides).</summary>
    private void Unpark(PhysicsBody body)
    {
        foreach (var key in body.Parked)
        {
            if (_parked.Remove(key, out var entry))
            {
                _pairs[key] = entry;
            }
        }
        body.Parked.Clear();
    }

    private void UnparkShape(ColliderShape shape)
    {
        if (_parked.Count == 0)
        {
            return;
        }
        foreach (var (key, entry) in _parked)
        {
            if (entry.Pair.A == shape || entry.Pair.B == shape)
            {
                _ended.Add(key);
            }
        }
        foreach (var key in _ended)
        {
            _pairs[key] = _parked[key];
            _parked.Remove(key);
        }
        _ended.Clear();
    }

    private void RaiseContacts()
    {
        lock (_wokenLock)
        {
            foreach (var b in _wokenBodies)
            {
                Unpark(b);
            }
            _wokenBodies.Clear();
        }
        _stamp++;
        _stepPairs.Sort(s_pairOrder);
        _enters.Clear();
        _exits.Clear();
        foreach (var p in _stepPairs)
        {
            if (!Alive(p.A) || !Alive(p.B))
            {
                continue;
            }
            var key = p.Key;
            ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out var existed);
            if (!existed)
            {
                if (_parked.Remove(key, out var parked))
                {
                    // Woken in a way no callback told us about: the pair never ended.
                    slot = parked;
                }
                else
                {
                    _enters.Add(p);
                    slot.Pair = p;
                }
            }
            else if (slot.Stamp == _stamp)
            {
                continue; // a second contact point of the same pair this step
            }
            slot.Stamp = _stamp;
            slot.Missed = 0;
        }
        if (_pairs.Count > _enters.Count)
        {
            foreach (var (key, entry) in _pairs)
            {
                if (entry.Stamp == _stamp)
                {
                    continue;
                }
                var p = entry.Pair;
                if (Alive(p.A) && Alive(p.B))
                {
                    var ja = p.A.Body.Body;
                    var jb = p.B.Body.Body;
                    // Sleeping pairs are not tested again, and a resting contact may miss a step: neither has ended
                    // unless the layers no longer meet.
                    var asleep = !ja.Data.IsActive && !jb.Data.IsActive;
                    if ((asleep || (!p.Trigger && _world.GetArbiter(ja.RigidBodyId, jb.RigidBodyId, out _))) && Settings.GetCollision(p.A.Layer, p.B.Layer))
                    {
                        if (asleep)
                        {
                            // Set aside until one of the bodies wakes, so sleeping piles cost nothing per step.
                            _toPark.Add(key);
                        }
                        continue;
                    }
                    // A body that just woke is missing from the broad phase for one step: only a second miss ends the pair.
                    ref var miss = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_pairs, key);
                    if (++miss.Missed < 2 && Settings.GetCollision(p.A.Layer, p.B.Layer))
                    {
                        continue;
                    }
                }
                _ended.Add(key);
                if (p.Trigger)
                {
                    _exits.Add(p);
                }
            }
            foreach (var key in _ended)
            {
                _pairs.Remove(key);
            }
            _ended.Clear();
            foreach (var key in _toPark)
            {
                _pairs.Remove(key, out var entry);
                _parked[key] = entry;
                if (entry.Pair.A.Body.Component is not null)
                {
                    entry.Pair.A.Body.Parked.Add(key);
                }
                if (entry.Pair.B.Body.Component is not null)
                {
                    entry.Pair.B.Body.Parked.Add(key);
                }
            }
            _toPark.Clear();
        }
        _exits.Sort(s_pairOrder);
        foreach (var p in _exits)
        {
            Deliver(p.A.Collider, p.B.Collider, Kind.TriggerExit, p, false);
            Deliver(p.B.Collider, p.A.Collider, Kind.TriggerExit, p, true);
        }
        foreach (var p in _enters)
        {
            var kind = p.Trigger ? Kind.TriggerEnter : Kind.CollisionEnter;
            Deliver(p.A.Collider, p.B.Collider, kind, p, false);
            Deliver(p.B.Collider, p.A.Collider, kind, p, true);
        }
    }

    private struct PairEntry
    {
        public Pair Pair;
        public int Stamp;
        public int Missed;
    }

    private enum Kind
    {
        TriggerEnter,
        TriggerExit,
        CollisionEnter,
    }

    private void Deliver(Collider self, Collider other, Kind kind, in Pair pair, bool flip)
    {
        if (self.IsDestroyed)
        {
            return;
        }
        if (kind == Kind.CollisionEnter)
        {
            var rel = flip ? -pair.RelativeVelocity : pair.RelativeVelocity;
            _collision.Set(other, rel, new ContactPoint(pair.Point, flip ? -pair.Normal : pair.Normal, pair.Separation));
        }
        var go = self.GameObject;
        Send(go, other, kind);
        var rb = self._attached ?? (self._shape is null ? self.FindRigidbody() : null);
        if (rb is not null && !rb.IsDestroyed && rb.GameObject != go)
        {
            Send(rb.GameObject, other, kind);
        }
    }

    private void Send(GameObject go, Collider other, Kind kind)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.Runnable)
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case Kind.TriggerEnter:
                        b.OnTriggerEnter(other);
                        break;
                    case Kind.TriggerExit:
                        b.OnTriggerExit(other);
                        break;
                    default:
                        b.OnCollisionEnter(_collision);
                        break;
                }
            }
            catch (Exception e)
            {
                _owner.ReportException(b, e);
            }
        }
    }

    // ---------------------------------------------------------------- queries

    private bool Accepts(ColliderShape s) => (_queryMask & (1 << s.Collider.GameObject.Layer)) != 0 && (_queryTriggers || !s.Collider.isTrigger);

    private bool ResolveTriggers(QueryTriggerInteraction mode) => mode switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => Settings.queriesHitTriggers,
    };

    private bool RayPre(IDynamicTreeProxy proxy) => proxy is ColliderShape s && Accepts(s);

    private bool RayPost(DynamicTree.RayCastResult result)
    {
        if (result.Entity is not ColliderShape s)
        {
            return false;
        }
        // A ray that starts inside a collider does not hit it.
        ref var d = ref s.Body.Body.Data;
        var m = JMatrix.CreateFromQuaternion(d.Orientation);
        return !NarrowPhase.PointTest(s, m, d.Position, _rayOrigin);
    }

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        var len = direction.Length();
        if (!(len > 0f) || !(maxDistance > 0f))
        {
            return false;
        }
        var dir = direction / len;
        _queryMask = layerMask;
        _queryTriggers = ResolveTriggers(triggers);
        _rayOrigin = J(origin);
        var max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!_world.DynamicTree.RayCast(J(origin), J(dir), max, _rayPre, _rayPost, out var proxy, out var normal, out var lambda))
        {
            return false;
        }
        if (proxy is not ColliderShape s || lambda > maxDistance)
        {
            return false;
        }
        hit = new RaycastHit { Collider = s.Collider, Distance = lambda, Normal = V(normal), Point = origin + dir * lambda };
        return true;
    }

    /// <summary>Fills <paramref name="results"/> with colliders touching the sphere; returns how many (at most its length).</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask, QueryTriggerInteraction triggers)
    {
        _queryMask = layerMask;
        _queryTriggers = ResolveTriggers(triggers);
        _queryHits.Clear();
        var c = J(center);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _world.DynamicTree.Query(_queryHits, box);
        var sphere = new SphereSupport(radius);
        var count = 0;
        var identity = JQuaternion.Identity;
        for (var i = 0; i < _queryHits.Count && count < results.Length; i++)
        {
            if (_queryHits[i] is not ColliderShape s || !Accepts(s))
            {
                continue;
            }
            ref var d = ref s.Body.Body.Data;
            if (NarrowPhase.Overlap(sphere, s, identity, d.Orientation, c, d.Position))
            {
                results[count++] = s.Collider;
            }
        }
        _queryHits.Clear();
        return count;
    }

    private readonly struct SphereSupport(float radius) : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result)
        {
            var l = direction.Length();
            result = l > 1e-12f ? direction * (radius / l) : new JVector(radius, 0f, 0f);
        }

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    public void Dispose()
    {
        _owner.RemoveSystem(this);
        _world.Dispose();
    }
}
