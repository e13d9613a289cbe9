using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Phalanx.Platform.Physics;
using JWorld = Jitter2.World;

namespace Phalanx.Platform.Tests.Physics;

/// <summary>
/// A joint's constraint objects are kept while it is switched off and registered again when it is switched on: the
/// simulation must be, to the bit, the one new constraints from the world give.
/// </summary>
public sealed class JointReuseTests
{
    /// <summary>
    /// A chain of three boxes hanging from a fixed one, each joined to the one above by a constraint of
    /// <paramref name="kind"/>: it swings, every joint is removed, the boxes fall freely a while, then the joints are
    /// registered again (the kept objects, or new ones) where the boxes are now and the chain swings on.
    /// </summary>
    private static List<float> Run(string kind, bool reuse)
    {
        using var world = new JWorld();
        var anchor = world.CreateRigidBody();
        anchor.AddShape(new BoxShape(0.2f));
        anchor.MotionType = MotionType.Static;
        var links = new RigidBody[4];
        links[0] = anchor;
        for (var i = 1; i < links.Length; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(0.2f, 0.5f, 0.2f));
            b.Position = new JVector(0.3f * i, -0.5f * i, 0.1f * i);
            b.Velocity = new JVector(1f, 0f, 0.5f * i);
            links[i] = b;
        }
        var constraints = new Constraint[links.Length - 1];
        void Join(bool first)
        {
            for (var i = 1; i < links.Length; i++)
            {
                var (a, b) = (links[i - 1], links[i]);
                if (first || !reuse)
                {
                    constraints[i - 1] = kind switch
                    {
                        "socket" => world.CreateConstraint<BallSocket>(a, b),
                        "hinge" => world.CreateConstraint<HingeAngle>(a, b),
                        "cone" => world.CreateConstraint<ConeLimit>(a, b),
                        _ => world.CreateConstraint<TwistAngle>(a, b),
                    };
                }
                else
                {
                    JointLink.Recreate(world, constraints[i - 1], a, b);
                }
                var at = (a.Position + b.Position) * 0.5f;
                var axis = JVector.Normalize(b.Position - a.Position);
                var limit = AngularLimit.FromDegree(-40f, 40f);
                switch (constraints[i - 1])
                {
                    case BallSocket s:
                        s.Initialize(at);
                        break;
                    case HingeAngle h:
                        h.Initialize(JVector.UnitX, limit);
                        break;
                    case ConeLimit c:
                        c.Initialize(axis, AngularLimit.FromDegree(0f, 30f));
                        break;
                    case TwistAngle t:
                        t.Initialize(axis, axis, limit);
                        break;
                }
            }
        }
        var trace = new List<float>();
        void Steps(int n)
        {
            for (var s = 0; s < n; s++)
            {
                world.Step(1f / 60f, multiThread: false);
                for (var i = 1; i < links.Length; i++)
                {
                    var p = links[i].Position;
                    var q = links[i].Orientation;
                    trace.AddRange([p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W]);
                }
            }
        }
        Join(first: true);
        Steps(40);
        foreach (var c in constraints)
        {
            world.Remove(c);
        }
        Steps(10);
        Join(first: false);
        Steps(120);
        Assert.All(constraints, c => Assert.True(c.IsValid));
        return trace;
    }

    [Theory]
    [InlineData("socket")]
    [InlineData("hinge")]
    [InlineData("cone")]
    [InlineData("twist")]
    public void A_constraint_registered_again_steps_exactly_like_a_new_one(string kind)
    {
        var fresh = Run(kind, reuse: false);
        var reused = Run(kind, reuse: true);
        Assert.Equal(fresh, reused);
    }

    [Fact]
    public void Registering_a_constraint_still_in_the_world_is_refused()
    {
        using var world = new JWorld();
        var a = world.CreateRigidBody();
        var b = world.CreateRigidBody();
        var socket = world.CreateConstraint<BallSocket>(a, b);
        Assert.Throws<InvalidOperationException>(() => JointLink.Recreate(world, socket, a, b));
    }
}
