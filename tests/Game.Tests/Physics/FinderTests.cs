/*
 * Tests the lookup of components through physics queries, and the helpers that replace a single
 * axis of a rigid body's position or velocity. A query finds colliders first; the pick place then
 * decides on which object the wanted component is sought, so a collider may be hit and still yield
 * nothing. The tests place small spheres with or without the marker component, in worlds without
 * ground so that nothing else can be hit.
 */
using System.Numerics;
using _3_Scripts.Utilities;
using _3_Scripts.Utilities.Finders;
using Phalanx.Platform;
using Phalanx.Platform.Physics;

namespace Phalanx.Game.Tests.Physics;

public sealed class FinderTests
{
    /// <summary>
    /// Empty on purpose: it serves only as the component type to search for, which no other object
    /// carries.
    /// </summary>
    internal sealed class Target : Behaviour
    {
    }

    private static GameObject Sphere(string name, Vector3 at, Transform? parent = null, bool body = false, bool target = true, string tag = "Untagged")
    {
        var go = new GameObject(name) { Tag = tag };
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }
        // Set after parenting and in world space, so the given place holds whatever the parent's
        // position is.
        go.Transform.Position = at;
        if (body)
        {
            go.AddComponent<Rigidbody>().IsKinematic = true;
        }
        if (target)
        {
            go.AddComponent<Target>();
        }
        go.AddComponent<SphereCollider>().Radius = 0.25f;
        return go;
    }

    [Fact]
    public void Pick_places_take_the_component_from_self_parent_or_attached_body()
    {
        using var host = RagdollFixture.NewHost(ground: false);
        var owner = new GameObject("owner");
        owner.AddComponent<Target>();
        // The collider sits on the child and the component on the owner, so the three pick places
        // give different answers.
        var child = Sphere("child", Vector3.Zero, owner.Transform, target: false);
        var collider = child.GetComponent<Collider>()!;
        Assert.Null(ComponentPicker.GetElement<Target>(collider, PickPlace.Self));
        Assert.Same(owner.GetComponent<Target>(), ComponentPicker.GetElement<Target>(collider, PickPlace.Parent));
        Assert.Null(ComponentPicker.GetElement<Target>(collider, PickPlace.AttachedRigidbody)); // no rigid body
        Assert.Null(collider.GetComponentOnRigidbody<Target>());
        // A value outside the enum gives null instead of an exception.
        Assert.Null(ComponentPicker.GetElement<Target>(collider, (PickPlace)7));
        // Once the owner has a body, the child's collider belongs to it, and the lookup that gave
        // null above now succeeds without a physics step.
        owner.AddComponent<Rigidbody>();
        Assert.Same(owner.GetComponent<Target>(), ComponentPicker.GetElement<Target>(collider, PickPlace.AttachedRigidbody));
        Assert.Same(owner.GetComponent<Target>(), collider.GetComponentOnRigidbody<Target>());
    }

    [Fact]
    public void In_radius_finder_first_all_nearest_tag_and_has()
    {
        using var host = RagdollFixture.NewHost(ground: false);
        var far = Sphere("far", new Vector3(3, 0, 0), tag: "Enemy");
        var near = Sphere("near", new Vector3(1, 0, 0));
        var mid = Sphere("mid", new Vector3(0, 0, 2), tag: "Enemy");
        var bare = Sphere("bare", new Vector3(0, 0, -6), target: false);
        // Distances from the origin are 3, 1 and 2, all within 3.5; the bare sphere at 6 is
        // outside and is queried separately.
        var finder = new InRadiusFinder { radius = 3.5f, pickPlace = PickPlace.Self };
        var all = finder.FindAll<Target>(Vector3.Zero);
        Assert.Equal(3, all.Count);
        Assert.Same(near.GetComponent<Target>(), finder.FindNearest<Target>(Vector3.Zero));
        Assert.Same(near.Transform, finder.FindNearestTransform(Vector3.Zero));
        var first = finder.FindFirst<Target>(Vector3.Zero, null)!;
        // The second argument is the component to pass over, so handing in the first find must
        // give another one.
        var second = finder.FindFirst(Vector3.Zero, first);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        // Names are sorted before comparing, because the order of the hits is no part of what is
        // checked.
        Assert.Equal(new[] { "far", "mid" }, finder.FindAllWithTag<Target>(Vector3.Zero, 3.5f, "Enemy").Select(t => t.GameObject.Name).Order());
        Assert.Empty(finder.FindAll<Target>(new Vector3(0, 0, -6)));
        Assert.True(finder.Has(new Vector3(0, 0, -6))); // a collider with no wanted component still counts
        Assert.False(finder.Has(new Vector3(0, 50, 0)));
        Assert.Null(finder.FindFirst<Target>(new Vector3(0, 50, 0), null));
        // The radius argument takes precedence over the field: within 1.5 only the sphere at
        // distance 1 remains.
        Assert.Single(finder.FindAll<Target>(Vector3.Zero, 1.5f));
        // The spheres carry Enemy as a tag, not as a layer, so this mask leaves none of them.
        finder.layerMask = LayerMask.GetMask("Enemy");
        Assert.Empty(finder.FindAll<Target>(Vector3.Zero));
        _ = (far, mid, bare);
    }

    [Fact]
    public void Ray_finder_looks_straight_down_only()
    {
        using var host = RagdollFixture.NewHost(ground: false);
        // As far above as the target is below, so only the direction of the ray can tell them
        // apart.
        Sphere("above", new Vector3(0, 2, 0));
        var below = Sphere("below", new Vector3(0, -2, 0), tag: "Player");
        var finder = new RayFinder { distance = 5f, pickPlace = PickPlace.Self };
        Assert.Same(below.GetComponent<Target>(), finder.Find<Target>(Vector3.Zero));
        Assert.Same(below.GetComponent<Target>(), finder.FindWithTag<Target>(Vector3.Zero, "Player"));
        Assert.Null(finder.FindWithTag<Target>(Vector3.Zero, "Enemy"));
        // The lower sphere's top is at y -1.75, out of reach for a ray of 1 m.
        finder.distance = 1f;
        Assert.Null(finder.Find<Target>(Vector3.Zero));
    }

    [Fact]
    public void Rigid_body_extensions_replace_one_component()
    {
        using var host = RagdollFixture.NewHost(ground: false);
        var go = Sphere("b", new Vector3(1, 2, 3), body: true);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.SetY(5);
        Assert.Equal(new Vector3(1, 5, 3), rb.Position);
        rb.MovePositionX(4);
        Assert.Equal(new Vector3(1, 5, 3), rb.Position); // carried out by the next physics step
        host.Step(3);
        Assert.Equal(4f, rb.Position.X, 4);
        // From here the body is simulated, without gravity, so its velocity alone carries it on
        // after a placement.
        rb.IsKinematic = false;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 1, 1);
        rb.SetVelocityZ(-2);
        Assert.Equal(new Vector3(1, 1, -2), rb.Velocity);
        rb.MovePositionY(9);
        host.Step(3);
        // Three frames of 1/60 s at 1 unit per second add about 0.05 to the 9.
        Assert.InRange(rb.Position.Y, 9f, 9.2f); // a simulated body is placed there and carries on
        Assert.True(rb.Position.Z < 3f);
    }
}
