using System.Numerics;
using Jitter2.LinearMath;
using static Phalanx.Platform.Physics.PhysicsBody;

namespace Phalanx.Platform.Physics;

public sealed partial class PhysicsWorld
{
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
        ApplyPendingMass();
        _joints.BuildPending();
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
                // Sized by the list's room, so bodies coming back into room already made need no larger one.
                _writeBack = new ulong[(Math.Max(_bodies.Capacity, 2 * _bodies.Count) + 63) / 64];
            }
            _orderDirty = false;
        }
        if (_filterSettings != Settings || _filterVersion != Settings.Version)
        {
            RefilterAll();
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
            var follows = !moving && rb is { isKinematic: true } && !ExactPoseSync;
            if (follows && body.Shapes.Count == 0)
            {
                // Nothing can meet it: not read, not written, not woken until it gains a shape or turns simulated.
                // Its transform keeps its changed flag, so moves below a crowd are not reported again step by step.
                body.Stale = true;
                continue;
            }
            var pos = t.Position;
            var rot = t.Rotation;
            var changed = pos != body.LastPosition || rot != body.LastRotation;
            t.PoseChanged = false;
            if (follows)
            {
                if (changed || body.Stale)
                {
                    body.Follow(pos, rot, inv);
                }
                continue;
            }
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
                if (rb is null)
                {
                    NoteStaticChange(t);
                }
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
        var simulationStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _room.BeforeStep();
        _world.Step(dt, LastStepMultithreaded);
        _room.AfterStep();
        LastSimulationTicks = System.Diagnostics.Stopwatch.GetTimestamp() - simulationStart;

        // Written back: the bodies moved on request and the simulated bodies still awake, in parent-first order.
        var bits = _writeBack;
        var used = (_bodies.Count + 63) >> 6;
        foreach (var jb in _world.RigidBodies.Active)
        {
            // The motion type first: it sits in the body data the step just went through, and a crowd's awake bodies
            // are mostly kinematic, whose owners need not be looked at.
            if (jb.MotionType == Jitter2.Dynamics.MotionType.Dynamic && jb.Tag is PhysicsBody { Registered: true, Component.isKinematic: false } pb)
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
}
