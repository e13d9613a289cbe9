using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using static Phalanx.Platform.Physics.PhysicsBody;
using JWorld = Jitter2.World;

namespace Phalanx.Platform.Physics;

/// <summary>
/// The joints of a world's physics: which are wanted, which wait for a body, and their constraints in the
/// simulation. A joint is built before the step after both of its bodies are there, through the world's own
/// constraint creation the first time; switched off (or one of its bodies switched off) its constraints are switched
/// off, not removed, and built again they are set up at the bodies' new pose and switched on, so a pooled ragdoll
/// that dies again allocates nothing.
/// </summary>
internal sealed class PhysicsJoints(JWorld world)
{
    private readonly List<JointLink> _links = new();
    // Set when a joint or a body came or went: a joint may be waiting to be built.
    private bool _pending;

    public int Count => _links.Count;

    /// <summary>Has the next step look for joints to build: a body a joint may wait for was added.</summary>
    public void MarkPending() => _pending = true;

    /// <summary>Room for <paramref name="links"/> joints in the list of wanted ones, made while a pool is filled.</summary>
    public void MakeRoom(int links) => _links.EnsureCapacity(links);

    /// <summary>
    /// Starts or stops wanting <paramref name="joint"/>. A joint switched off keeps its link, and the link its
    /// constraints (switched off), for switching on again; a removed one takes its constraints out of the simulation.
    /// </summary>
    public void Refresh(CharacterJoint joint, bool wants, bool removed)
    {
        if (wants)
        {
            if (joint._link is null)
            {
                joint._link = joint._parkedLink ?? new JointLink(joint);
                joint._parkedLink = null;
                _links.Add(joint._link);
                _pending = true;
            }
            return;
        }
        var link = joint._link ?? joint._parkedLink;
        if (link is null)
        {
            return;
        }
        if (joint._link is not null)
        {
            Unbuild(link);
            _links.Remove(link);
            joint._link = null;
        }
        joint._parkedLink = removed ? null : link;
        if (removed)
        {
            RemoveParts(link);
        }
        else
        {
            Prepare(link);
        }
    }

    /// <summary>
    /// Makes a parked joint's constraints ahead, switched off, when it has none yet and both of its bodies are in the
    /// simulation and awake (a pooled unit made and parked while a level is set up), so that its first build is a
    /// switch-on too. Bodies already asleep are left alone: making a constraint wakes them.
    /// </summary>
    private void Prepare(JointLink link)
    {
        var joint = link.Joint;
        if (link.Parts.Count > 0 || joint.GameObject.GetComponent<Rigidbody>() is not { } own || !joint.connectedBody.IsAlive())
        {
            return;
        }
        var a = own._body ?? own._dormant;
        var b = joint.connectedBody!._body ?? joint.connectedBody._dormant;
        if (a is null || b is null || a == b || !a.Body.IsActive || !b.Body.IsActive)
        {
            return;
        }
        Make(link, joint.hinge, a.Body, b.Body);
        foreach (var part in link.Parts)
        {
            part.IsEnabled = false;
        }
    }

    // The joint's constraints made by the world, in the order they are solved in: a hinge's angle first, then its socket.
    private void Make(JointLink link, bool hinge, RigidBody a, RigidBody b)
    {
        link.PartsAreHinge = hinge;
        if (hinge)
        {
            link.Parts.Add(world.CreateConstraint<HingeAngle>(b, a));
            link.Parts.Add(world.CreateConstraint<BallSocket>(b, a));
        }
        else
        {
            link.Parts.Add(world.CreateConstraint<BallSocket>(b, a));
            link.Parts.Add(world.CreateConstraint<ConeLimit>(b, a));
            link.Parts.Add(world.CreateConstraint<TwistAngle>(b, a));
        }
    }

    /// <summary>Unbuilds every joint that holds <paramref name="body"/>, which is leaving the simulation or being switched off.</summary>
    public void Detach(PhysicsBody body)
    {
        foreach (var link in _links)
        {
            if (link.A == body || link.B == body)
            {
                Unbuild(link);
            }
        }
    }

    /// <summary>Builds every wanted joint whose two bodies are both there. Called before a step.</summary>
    public void BuildPending()
    {
        if (!_pending)
        {
            return; // every joint is built; adding a joint or a body, or removing one, sets this again
        }
        var waiting = false;
        for (var i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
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
            Build(link, a, b);
        }
        _pending = waiting;
    }

    private void Build(JointLink link, PhysicsBody a, PhysicsBody b)
    {
        foreach (var end in (ReadOnlySpan<PhysicsBody>)[a, b])
        {
            if (end.Stale)
            {
                end.Teleport(); // the anchors are taken from where the bodies are
            }
        }
        var joint = link.Joint;
        var reuse = CanReuse(link, joint.hinge, a.Body, b.Body);
        if (!reuse)
        {
            RemoveParts(link);
            Make(link, joint.hinge, a.Body, b.Body);
        }
        else
        {
            // Switched on again as a new one is: nothing of its last pushes carried over, and both bodies awake.
            foreach (var part in link.Parts)
            {
                part.IsEnabled = true;
                part.ResetWarmStart();
            }
            a.Body.SetActivationState(true);
            b.Body.SetActivationState(true);
        }
        link.A = a;
        link.B = b;
        var t = joint.Transform;
        var anchor = J(t.TransformPoint(joint.anchor));
        var axis = J(Vector3.Normalize(t.TransformDirection(joint.axis)));
        if (joint.hinge)
        {
            JVector.NormalizeInPlace(ref axis);
            ((HingeAngle)link.Parts[0]).Initialize(axis, AngularLimit.FromDegree(joint.hingeMin, joint.hingeMax));
            ((BallSocket)link.Parts[1]).Initialize(anchor);
        }
        else
        {
            ((BallSocket)link.Parts[0]).Initialize(anchor);
            ((ConeLimit)link.Parts[1]).Initialize(axis, AngularLimit.FromDegree(0f, MathF.Max(joint.swingLimit, 0.1f)));
            ((TwistAngle)link.Parts[2]).Initialize(axis, axis, AngularLimit.FromDegree(joint.lowTwistLimit, joint.highTwistLimit));
        }
    }

    // The kept constraints are of the joint's kind, still in the simulation, and between the same two bodies.
    private static bool CanReuse(JointLink link, bool hinge, RigidBody a, RigidBody b)
    {
        if (link.Parts.Count == 0 || link.PartsAreHinge != hinge)
        {
            return false;
        }
        foreach (var part in link.Parts)
        {
            if (!part.IsValid || part.Body1 != b || part.Body2 != a)
            {
                return false;
            }
        }
        return true;
    }

    // Switched off in place: its constraints stay in the simulation for the next build.
    private void Unbuild(JointLink link)
    {
        if (link.A is null)
        {
            return;
        }
        foreach (var part in link.Parts)
        {
            if (part.IsValid)
            {
                part.IsEnabled = false;
            }
        }
        link.A = link.B = null;
        _pending = true;
    }

    private void RemoveParts(JointLink link)
    {
        foreach (var part in link.Parts)
        {
            if (part.IsValid)
            {
                world.Remove(part);
            }
        }
        link.Parts.Clear();
        link.A = link.B = null;
    }
}
