/*
 * Checks ray casts and sphere overlaps against a fixed row of three unit boxes on the z axis: a
 * trigger, a solid box and a kinematic body on a named layer. Scene builds the row in a fresh
 * host, and the test that called it disposes that host. Expected distances and counts all follow
 * from where the box faces lie, so moving a box in Scene means recalculating the numbers in the
 * tests.
 */
using System.Numerics;
using Phalanx.Platform.Physics;
using Phalanx.Testing;
using static Phalanx.Platform.Tests.Physics.PhysicsContactTests;

namespace Phalanx.Platform.Tests.Physics;

public sealed class PhysicsQueryTests
{
    /// <summary>
    /// Along z the trigger spans 1.5 to 2.5, the solid 4.5 to 5.5 and the enemy 7.5 to 8.5, which
    /// leaves a gap of two units between neighbours.
    /// </summary>
    private static (Hosting.HeadlessHost host, GameObject solid, GameObject trigger, GameObject enemy) Scene()
    {
        var host = NewHost();
        // An application names its layers; the engine's defaults leave 9 unnamed.
        var settings = new PhysicsSettings();
        settings.layers[9] = "Enemy";
        // The settings go in before the layer is looked up by name below; without them "Enemy"
        // would name no layer.
        PhysicsWorld.For(host.World).Settings = settings;
        var solid = Box("solid", new Vector3(0, 0, 5), Vector3.One);
        var trigger = Box("trigger", new Vector3(0, 0, 2), Vector3.One, trigger: true);
        var enemy = Box("enemy", new Vector3(0, 0, 8), Vector3.One, body: true, kinematic: true);
        enemy.Layer = LayerMask.NameToLayer("Enemy");
        return (host, solid, trigger, enemy);
    }

    /// <summary>
    /// UseGlobal expects the same hit as Collide, so the global setting must let queries hit
    /// triggers. With a maximum of 4 the ray ends half a unit short of the solid's face at 4.5, and
    /// with the trigger ignored it hits nothing.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.Collide, -1, 100f, "trigger", 1.5f)]
    [InlineData(QueryTriggerInteraction.Ignore, -1, 100f, "solid", 4.5f)]
    [InlineData(QueryTriggerInteraction.UseGlobal, -1, 100f, "trigger", 1.5f)]
    [InlineData(QueryTriggerInteraction.Ignore, -1, 4f, null, 0f)]           // beyond max distance
    [InlineData(QueryTriggerInteraction.Ignore, 1 << 9, 100f, "enemy", 7.5f)] // only the Enemy layer
    public void Raycast_first_hit_by_mask_trigger_mode_and_distance(QueryTriggerInteraction mode, int mask, float max, string? expected, float distance)
    {
        var (host, _, _, _) = Scene();
        using (host)
        {
            var hit = Platform.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var info, max, mask, mode);
            Assert.Equal(expected is not null, hit);
            if (hit)
            {
                Assert.Equal(expected, info.Collider.GameObject.Name);
                Assert.Equal(distance, info.Distance, 3);
                Assert.Equal(new Vector3(0, 0, distance), info.Point);
            }
        }
    }

    /// <summary>
    /// The ray starts at the solid's centre, so the first face it may report is the enemy's at 7.5.
    /// </summary>
    [Fact]
    public void Ray_starting_inside_a_collider_passes_through_it()
    {
        var (host, _, _, _) = Scene();
        using (host)
        {
            Assert.True(Platform.Physics.Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out var hit, 100f, -1, QueryTriggerInteraction.Ignore));
            Assert.Equal("enemy", hit.Collider.GameObject.Name);
        }
    }

    [Fact]
    public void Overlap_sphere_by_mask_and_trigger_mode_fills_the_buffer_without_allocating()
    {
        var (host, _, _, _) = Scene();
        using (host)
        {
            var buffer = new Collider[8];
            // Returns how many colliders were found; only that many leading entries of the shared
            // buffer belong to the latest query.
            int Count(Vector3 c, float r, int mask, QueryTriggerInteraction q) => Platform.Physics.Physics.OverlapSphereNonAlloc(c, r, buffer, mask, q);
            Assert.Equal(1, Count(new Vector3(0, 0, 3.4f), 1f, -1, QueryTriggerInteraction.Collide)); // touches only the trigger (face at 2.5)
            // The sphere reaches from 2.6 to 4.4, just clear of the faces at 2.5 and 4.5. A radius
            // of 1.2 stretches it to 2.3 and 4.7, which touches both.
            Assert.Equal(0, Count(new Vector3(0, 0, 3.5f), 0.9f, -1, QueryTriggerInteraction.Collide)); // gap between trigger and solid
            Assert.Equal(2, Count(new Vector3(0, 0, 3.5f), 1.2f, -1, QueryTriggerInteraction.Collide));
            Assert.Equal(1, Count(new Vector3(0, 0, 3.5f), 1.2f, -1, QueryTriggerInteraction.Ignore));
            // Reaches from 1 to 9 and so takes in the whole row; the mask in the next query then
            // leaves one.
            Assert.Equal(3, Count(new Vector3(0, 0, 5f), 4f, -1, QueryTriggerInteraction.Collide));
            Assert.Equal(1, Count(new Vector3(0, 0, 5f), 4f, LayerMask.GetMask("Enemy"), QueryTriggerInteraction.Collide));
            Assert.Equal("enemy", buffer[0].GameObject.Name);
            Count(Vector3.Zero, 10f, -1, QueryTriggerInteraction.Collide);
            // Both queries once before the window: a first call may be compiled on this thread, which allocates.
            Platform.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, -1, QueryTriggerInteraction.Collide);
            var bytes = Allocations.QuietestWindow(() =>
            {
                for (var i = 0; i < 100; i++)
                {
                    Count(new Vector3(0, 0, 5f), 4f, -1, QueryTriggerInteraction.Collide);
                    Platform.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, -1, QueryTriggerInteraction.Collide);
                }
            });
            Assert.Equal(0, bytes);
        }
    }
}
