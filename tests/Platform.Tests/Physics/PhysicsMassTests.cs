using System.Numerics;
using Phalanx.Platform.Physics;
using static Phalanx.Platform.Tests.Physics.PhysicsContactTests;

namespace Phalanx.Platform.Tests.Physics;

/// <summary>A body's mass and centre follow the colliders switched on and off on it, worked out once before the next step.</summary>
public sealed class PhysicsMassTests
{
    [Fact]
    public void Colliders_switched_on_one_by_one_spin_the_body_as_if_it_had_been_built_with_them_and_are_found_where_they_are_before_the_step()
    {
        using var host = NewHost();
        var physics = PhysicsWorld.For(host.World);
        var (late, lateParts) = Body("late", new Vector3(0, 0, 0), enabled: false);
        var (built, _) = Body("built", new Vector3(0, 0, 20), enabled: true);
        physics.Step(0.02f);

        // One ball first (the centre moves onto it in the step), then the others without a step between them.
        lateParts[0].Enabled = true;
        physics.Step(0.02f);
        lateParts[1].Enabled = true;
        lateParts[2].Enabled = true;
        lateParts[2].Enabled = false;
        lateParts[2].Enabled = true;
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(lateParts[1], hit.Collider);
        Assert.Equal(0.5f, hit.Point.Y, 2);

        // Spun, each turns about the centre of its three equal balls, two units along its x axis from the ball at
        // x = 1: its origin swings around that point. A centre left where it was would turn it about its origin.
        late.GetComponent<Rigidbody>()!.AngularVelocity = new Vector3(0, 0, 2f);
        built.GetComponent<Rigidbody>()!.AngularVelocity = new Vector3(0, 0, 2f);
        for (var i = 0; i < 30; i++)
        {
            physics.Step(0.02f);
        }
        foreach (var (body, origin) in new[] { (late, Vector3.Zero), (built, new Vector3(0, 0, 20)) })
        {
            var rotation = body.Transform.Rotation;
            Assert.True(2f * MathF.Acos(Math.Clamp(MathF.Abs(rotation.W), 0f, 1f)) > 0.5f, $"{body.Name} did not turn");
            var centre = origin + new Vector3(3, 0, 0);
            var expected = centre + Vector3.Transform(origin - centre, rotation);
            Assert.True(Vector3.Distance(expected, body.Transform.Position) < 1e-3f, $"{body.Name} at {body.Transform.Position}, not {expected}");
        }
    }

    [Fact]
    public void A_collider_switched_off_and_on_again_before_a_step_comes_back_where_it_is()
    {
        using var host = NewHost();
        var physics = PhysicsWorld.For(host.World);
        var (_, parts) = Body("one", Vector3.Zero, enabled: false);
        parts[1].Enabled = true; // the body's only ball, two units from its origin: the centre sits on it
        physics.Step(0.02f);
        parts[1].Enabled = false;
        parts[1].Enabled = true; // back in the same step: a new shape, the centre where it was
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(parts[1], hit.Collider);
        physics.Step(0.02f);
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out hit, 20f));
        Assert.Same(parts[1], hit.Collider);
    }

    private static (GameObject Body, SphereCollider[] Parts) Body(string name, Vector3 at, bool enabled)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        rb.Drag = 0f;
        var parts = new SphereCollider[3];
        for (var i = 0; i < parts.Length; i++)
        {
            var part = new GameObject($"{name} ball {i}");
            part.Transform.SetParent(go.Transform, worldPositionStays: false);
            part.Transform.LocalPosition = new Vector3(1 + 2 * i, 0, 0);
            parts[i] = part.AddComponent<SphereCollider>();
            parts[i].Radius = 0.5f;
            parts[i].Enabled = enabled;
        }
        return (go, parts);
    }
}
