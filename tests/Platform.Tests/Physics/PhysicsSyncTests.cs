/*
 * Moves bodies through their own transform or a parent's after the simulation has had them, and
 * checks that the next step takes up the new pose. Results are read from the transform in one test
 * and through ray casts and overlap spheres in the other, both at the new place and at the old
 * one.
 */
using System.Numerics;
using Phalanx.Platform.Physics;
using static Phalanx.Platform.Tests.Physics.PhysicsContactTests;

namespace Phalanx.Platform.Tests.Physics;

/// <summary>Transforms and bodies stay in step: whoever moved last, the transform or the simulation, wins.</summary>
public sealed class PhysicsSyncTests
{
    /// <summary>
    /// Still above the ground, which reaches 100 m from the centre, and at y = 0 so that a resting
    /// box keeps its height.
    /// </summary>
    private static readonly Vector3 s_far = new(40, 0, 0);

    [Fact]
    public void Falling_body_moved_through_its_transform_is_teleported()
    {
        using var host = NewHost();
        var box = Box("box", new Vector3(0, 5, 0), Vector3.One, body: true);
        host.Step(5); // awake and written back every step; nothing reads the transform in between
        // The step after this has to start from the new pose; the range below 20 leaves room for
        // one step's fall.
        box.Transform.Position = new Vector3(10, 20, 0);
        host.Step();
        var p = box.Transform.Position;
        Assert.InRange(p.X, 9.99f, 10.01f);
        Assert.InRange(p.Y, 19f, 20f);
    }

    [Theory]
    [InlineData(false)] // a sleeping body under a moved parent
    [InlineData(true)]  // two static colliders of one object (each has its own body)
    public void Bodies_follow_a_moved_transform(bool staticPair)
    {
        using var host = NewHost();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var parent = new GameObject("parent");
        GameObject moved;
        if (staticPair)
        {
            moved = Box("wall", Vector3.Zero, Vector3.One);
            var sphere = moved.AddComponent<SphereCollider>();
            sphere.Radius = 0.5f;
            sphere.Center = new Vector3(0, 0, 3);
            moved.Transform.SetParent(parent.Transform, true);
        }
        else
        {
            moved = Box("box", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
            moved.Transform.SetParent(parent.Transform, true);
            host.StepSeconds(4f);
            Assert.True(moved.GetComponent<Rigidbody>()!.IsSleeping());
        }
        host.Step();
        parent.Transform.Position = s_far;
        host.Step();
        var physics = PhysicsWorld.For(host.World);
        var probes = staticPair ? new[] { Vector3.Zero, new Vector3(0, 0, 3) } : new[] { new Vector3(0, 0.5f, 0) };
        foreach (var offset in probes)
        {
            var probe = s_far + offset;
            var hit = physics.Raycast(probe + Vector3.UnitY * 5, -Vector3.UnitY, out var h, 10f, ~0, QueryTriggerInteraction.Collide) ? h.Collider : null;
            Assert.NotNull(hit);
            Assert.Same(moved, hit!.GameObject);
            var colliders = new Collider[4];
            var n = physics.OverlapSphere(offset with { Y = offset.Y + 0.1f }, 0.2f, colliders, ~0, QueryTriggerInteraction.Collide);
            // The sphere may also catch the ground, so the check looks for the moved object and
            // not for an empty result. Take(n) keeps out the unfilled, null end of the buffer.
            Assert.DoesNotContain(colliders.Take(n), c => c.GameObject == moved); // nothing left behind
        }
    }
}
