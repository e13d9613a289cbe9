/*
 * Runs small scenes on a headless host and checks which trigger and collision callbacks arrive,
 * and that shapes and bodies are kept while colliders or objects are switched off. Each test calls
 * NewHost first, since Box takes no host, then places its objects, adds a ContactLog where
 * callbacks are to be counted, steps, and compares the totals. The counters are never reset, so an
 * expected pair such as (2, 1) covers everything since the start of the test. NewHost, Box and
 * ContactLog are internal because other physics tests build their scenes with the same helpers.
 */
using System.Numerics;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Physics;
using Phalanx.Testing;

namespace Phalanx.Platform.Tests.Physics;

public sealed class PhysicsContactTests
{
    /// <summary>
    /// Counts the callbacks reaching the object it is added to. Trigger and collision entries share
    /// lastOther, so it holds the latest of either kind, and an exit leaves it as it was.
    /// </summary>
    internal sealed class ContactLog : Behaviour
    {
        public int enters;
        public int exits;
        public int collisions;
        public Collider? lastOther;
        public Vector3 lastRelative;

        protected internal override void OnTriggerEnter(Collider other)
        {
            enters++;
            lastOther = other;
        }

        protected internal override void OnTriggerExit(Collider other) => exits++;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            collisions++;
            lastOther = collision.Collider;
            lastRelative = collision.RelativeVelocity;
        }
    }

    internal static HeadlessHost NewHost()
    {
        var host = new HeadlessHost(throwOnCallbackException: true);
        PhysicsWorld.For(host.World).Threading = PhysicsThreading.SingleThreaded;
        return host;
    }

    /// <summary>
    /// Builds a box centred at pos: a ground at y = -0.5 with height 1 has its top face at y = 0,
    /// the level the other heights in these tests are worked out from. Without body there is no
    /// Rigidbody and the kinematic argument has no effect.
    /// </summary>
    internal static GameObject Box(string name, Vector3 pos, Vector3 size, bool trigger = false, bool body = false, bool kinematic = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        if (body)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.IsKinematic = kinematic;
        }
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// Exactly one of the two boxes is the trigger in each case. With false the gate is a trigger
    /// without a Rigidbody, its kinematic argument unused; with true the gate is a solid kinematic
    /// body and the mover carries the trigger.
    /// </summary>
    [Theory]
    [InlineData(false)] // kinematic body through a static trigger box
    [InlineData(true)]  // kinematic trigger through a kinematic body
    public void Kinematic_mover_through_trigger_enters_once_and_exits_once(bool triggerIsKinematic)
    {
        using var host = NewHost();
        var gate = Box("gate", Vector3.Zero, new Vector3(2, 2, 1), trigger: !triggerIsKinematic, body: triggerIsKinematic, kinematic: true);
        var mover = Box("mover", new Vector3(0, 0, -5), Vector3.One, trigger: triggerIsKinematic, body: true, kinematic: true);
        var gateLog = gate.AddComponent<ContactLog>();
        var moverLog = mover.AddComponent<ContactLog>();
        var rb = mover.GetComponent<Rigidbody>()!;
        // 150 moves of 0.1 carry the mover from z = -5 to about z = 10. The boxes overlap only
        // while its centre is between -1 and 1, so it goes in and comes fully out once.
        for (var i = 0; i < 150; i++)
        {
            rb.MovePosition(rb.Position + new Vector3(0, 0, 0.1f));
            host.Step();
        }
        Assert.True(mover.Transform.Position.Z > 4f);
        // Both objects must hear of the pair, whichever of them holds the trigger.
        Assert.Equal((1, 1), (gateLog.enters, gateLog.exits));
        Assert.Equal((1, 1), (moverLog.enters, moverLog.exits));
        Assert.Same(mover.GetComponent<BoxCollider>(), gateLog.lastOther);
    }

    /// <summary>
    /// The box starts with its bottom one unit above the ground and comes to rest with its centre
    /// near y = 0.5. A single collision over four seconds means that neither settling nor falling
    /// asleep reports the same contact again.
    /// </summary>
    [Fact]
    public void Dynamic_box_resting_on_ground_collides_once()
    {
        using var host = NewHost();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var box = Box("box", new Vector3(0, 1.5f, 0), Vector3.One, body: true);
        var log = box.AddComponent<ContactLog>();
        host.StepSeconds(4f);
        Assert.Equal(1, log.collisions);
        Assert.Equal("ground", log.lastOther!.GameObject.Name);
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping());
    }

    [Fact]
    public void Layer_pair_switched_off_gives_no_contact_of_either_kind()
    {
        using var host = NewHost();
        var settings = new PhysicsSettings();
        PhysicsWorld.For(host.World).Settings = settings;
        // Two layers the engine leaves to the application.
        const int a = 8, b = 9;
        // The ground and the zone go on layer a, the falling box and the mover on layer b, so this
        // one pair covers both a solid contact and a trigger contact.
        settings.SetCollision(a, b, false);
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        ground.Layer = a;
        var zone = Box("zone", new Vector3(5, 0, 0), new Vector3(2, 2, 2), trigger: true);
        zone.Layer = a;
        var box = Box("box", new Vector3(0, 1.5f, 0), Vector3.One, body: true);
        box.Layer = b;
        var log = box.AddComponent<ContactLog>();
        var mover = Box("mover", new Vector3(5, 0, -3), Vector3.One, body: true, kinematic: true);
        mover.Layer = b;
        var moverLog = mover.AddComponent<ContactLog>();
        // Sixty moves of 0.1 take the mover from z = -3 to z = 3, right through the zone, so zero
        // enters cannot come from its having missed it.
        for (var i = 0; i < 60; i++)
        {
            mover.Transform.Position += new Vector3(0, 0, 0.1f);
            host.Step();
        }
        Assert.Equal(0, log.collisions);
        // Resting on the ground the centre would stay near 0.5; below -1 it is lower than the
        // ground's underside.
        Assert.True(box.Transform.Position.Y < -1f, "the box falls through the ground");
        Assert.Equal(0, moverLog.enters);
    }

    /// <summary>
    /// Follows one collider through repeated switching. Starting on, the zone's enters run 1, 2, 3;
    /// starting off, they run 0, 1, 2, because the first entry never happened. Exits trail in the
    /// same way, 1 then 2 against 0 then 1.
    /// </summary>
    [Theory]
    [InlineData(false)] // the collider was on, then switched off
    [InlineData(true)]  // switched off from the start, as a ragdoll's bones are
    public void A_collider_switched_back_on_reports_as_a_new_one_and_builds_nothing(bool offFromStart)
    {
        using var host = NewHost();
        var zone = Box("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var bone = new GameObject("bone");
        // The object stays inactive while it is put together, so the collider already has its
        // final Enabled value when the object first becomes active.
        bone.SetActive(false);
        bone.Transform.Position = new Vector3(0, 1, 0);
        bone.AddComponent<Rigidbody>().IsKinematic = true;
        var box = bone.AddComponent<BoxCollider>();
        box.Enabled = !offFromStart;
        bone.SetActive(true);
        host.Step(2);
        Assert.Equal(offFromStart ? 0 : 1, zoneLog.enters);
        box.Enabled = false;
        host.Step();
        Assert.Equal(offFromStart ? 0 : 1, zoneLog.exits);

        // Only the assignment is measured; the steps that report the new contact come after it. In
        // the case that starts off, this is the first time the collider is enabled on an active
        // object.
        Assert.Equal(0, Allocations.Bytes(() => box.Enabled = true));
        host.Step(2);
        Assert.Equal(offFromStart ? 1 : 2, zoneLog.enters);

        // Off and on between two steps: the pair ends and begins again, as with any removed and added collider.
        box.Enabled = false;
        box.Enabled = true;
        host.Step(2);
        Assert.Equal(offFromStart ? 1 : 2, zoneLog.exits);
        Assert.Equal(offFromStart ? 2 : 3, zoneLog.enters);

        // A size changed while off is not lost to the kept shape.
        box.Enabled = false;
        host.Step();
        // Widened from 1 to 12 along x, the box reaches from -6 to 6. The ray comes down at x = 5,
        // which the old size, ending at 0.5, would miss. The zone ends at x = 2 and triggers are
        // ignored, so it cannot be the hit.
        box.size = new Vector3(12, 1, 1);
        box.Enabled = true;
        host.Step();
        var physics = PhysicsWorld.For(host.World);
        Assert.True(physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out var hit, 10f, ~0, QueryTriggerInteraction.Ignore));
        Assert.Same(box, hit.Collider);
    }

    /// <summary>
    /// Takes a pooled unit out of the zone by switching it off, brings it back elsewhere, then into
    /// the zone again, and last destroys it while off. The order matters: each count builds on the
    /// one before.
    /// </summary>
    [Fact]
    public void An_object_switched_off_and_on_again_keeps_its_body_and_builds_nothing_wherever_it_comes_back()
    {
        using var host = NewHost();
        var physics = PhysicsWorld.For(host.World);
        var zone = Box("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        // A pooled unit: a kinematic body with its collider, and a bone whose collider waits switched off.
        var unit = Box("unit", new Vector3(0, 1, 0), Vector3.One, body: true, kinematic: true);
        var bone = new GameObject("bone");
        bone.Transform.SetParent(unit.Transform);
        bone.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var boneCollider = bone.AddComponent<SphereCollider>();
        boneCollider.Enabled = false;
        host.Step(2);
        Assert.Equal((1, 0), (zoneLog.enters, zoneLog.exits));

        unit.SetActive(false);
        host.Step(2);
        Assert.Equal((1, 1), (zoneLog.enters, zoneLog.exits));
        // Counted while the unit is off, so the number includes its kept body. The same count
        // after it comes back shows that no second body was made, while the ray below shows that
        // the kept one cannot be hit meanwhile.
        var simulated = physics.Simulation.RigidBodies.Count;
        Assert.False(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f, ~0, QueryTriggerInteraction.Ignore));

        // Back out of the pool elsewhere, under another parent (a deeper place in the hierarchy).
        var container = new GameObject("container");
        container.Transform.Position = new Vector3(10, 0, 0);
        // With false the local values are kept instead of the world place; the local position set
        // next puts the unit at world (10, 1, 0), outside the zone.
        unit.Transform.SetParent(container.Transform, false);
        unit.Transform.LocalPosition = new Vector3(0, 1, 0);
        Assert.Equal(0, QuietestSwitch(() => unit.SetActive(false), () => unit.SetActive(true), host));
        Assert.Equal(simulated, physics.Simulation.RigidBodies.Count);
        host.Step(2);
        Assert.Equal((1, 1), (zoneLog.enters, zoneLog.exits)); // away from the zone: nothing
        Assert.True(physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit, 10f, ~0, QueryTriggerInteraction.Ignore));
        Assert.Same(unit.GetComponent<BoxCollider>(), hit.Collider);

        // It meets the zone again once it is there, and its bone's collider still switches on without building.
        container.Transform.Position = Vector3.Zero;
        // Moving only the container brings the unit to world (0, 1, 0), so a move of a parent must
        // reach the body for the zone to report it.
        host.Step(2);
        Assert.Equal((2, 1), (zoneLog.enters, zoneLog.exits));
        Assert.Equal(0, QuietestSwitch(() => boneCollider.Enabled = false, () => boneCollider.Enabled = true, host));
        Assert.True(boneCollider.IsRegistered);

        // Destroyed while switched off, its kept body leaves the simulation.
        unit.SetActive(false);
        host.Step();
        EngineObject.Destroy(unit);
        host.Step();
        // Just one body goes, as the bone has no Rigidbody of its own and its collider belongs to
        // the unit's body.
        Assert.Equal(simulated - 1, physics.Simulation.RigidBodies.Count);
    }

    /// <summary>
    /// Bytes switching something on allocates, the quietest of up to three tries (switched off again, with a step,
    /// between them): a one-off of the runtime's on a loaded machine (a method compiled on first use) lands in one only.
    /// </summary>
    private static long QuietestSwitch(Action off, Action on, HeadlessHost host)
    {
        var least = long.MaxValue;
        // The first try calls only on, so the caller must hand the thing over already switched
        // off. A try that allocates nothing ends the loop: readings of 96 and then 0 return 0
        // after two tries. The last call made is on, so it is left switched on.
        for (var i = 0; i < 3 && least > 0; i++)
        {
            if (i > 0)
            {
                off();
                host.Step();
            }
            least = Math.Min(least, Allocations.Bytes(on));
        }
        return least;
    }

    /// <summary>
    /// A body that falls asleep inside a trigger is still inside it. Only disabling its collider or
    /// destroying the object ends the pair, and each of these gives one exit, with a new enter in
    /// between when the collider is enabled again.
    /// </summary>
    [Fact]
    public void Sleeping_body_in_trigger_gives_no_false_exit_and_removed_collider_exits()
    {
        using var host = NewHost();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var zone = Box("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var box = Box("box", new Vector3(0, 1f, 0), Vector3.One, body: true);
        host.StepSeconds(5f);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping());
        Assert.Equal((1, 0), (zoneLog.enters, zoneLog.exits));
        box.GetComponent<BoxCollider>()!.Enabled = false;
        host.Step(2);
        Assert.Equal((1, 1), (zoneLog.enters, zoneLog.exits));
        box.GetComponent<BoxCollider>()!.Enabled = true;
        host.Step(2);
        EngineObject.Destroy(box);
        host.Step(3);
        Assert.Equal((2, 2), (zoneLog.enters, zoneLog.exits));
    }

    /// <summary>
    /// The root has a Rigidbody but no collider, and the two boxes have colliders but no Rigidbody.
    /// Once parented they attach to the root's body, and their contacts are logged on the root,
    /// which is where the ContactLog sits.
    /// </summary>
    [Fact]
    public void Callbacks_reach_the_attached_body_object_and_compound_colliders_share_one_body()
    {
        using var host = NewHost();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var root = new GameObject("root");
        root.Transform.Position = new Vector3(0, 2, 0);
        root.AddComponent<Rigidbody>();
        var rootLog = root.AddComponent<ContactLog>();
        var left = Box("left", new Vector3(-1, 2, 0), Vector3.One);
        var right = Box("right", new Vector3(1, 2, 0), Vector3.One);
        left.Transform.SetParent(root.Transform);
        right.Transform.SetParent(root.Transform);
        Assert.Same(root.GetComponent<Rigidbody>(), left.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Equal(2, PhysicsWorld.For(host.World).BodyCount); // the ground and one compound body
        host.StepSeconds(3f);
        Assert.InRange(rootLog.collisions, 1, 2); // one per touching collider of the compound
        Assert.InRange(left.Transform.Position.Y, 0.4f, 0.6f);
        Assert.InRange(right.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Body_turns_about_the_centre_of_its_colliders()
    {
        using var host = NewHost();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var box = Box("box", new Vector3(0, 1.5f, 0), Vector3.One, body: true);
        // The collider now spans x from 0.5 to 1.5 while the object's origin stays at x = 0,
        // outside the box.
        box.GetComponent<BoxCollider>()!.Center = new Vector3(1, 0, 0);
        host.StepSeconds(3f);
        // With the mass at the object's origin the box would tip over its edge; it lands flat instead.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(box.Transform.Position.X, -0.05f, 0.05f);
        // The dot product is the cosine of half the angle between the rotations, so 0.999 allows a
        // turn of about five degrees.
        Assert.True(Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity) > 0.999f);
    }

    [Theory]
    [InlineData(false)] // the collider on the body's own object
    [InlineData(true)]  // the collider on a child of it, as a unit's bones
    public void Re_parenting_or_disabling_a_unit_inside_a_trigger(bool onChild)
    {
        using var host = NewHost();
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        GameObject unit;
        if (onChild)
        {
            unit = new GameObject("unit");
            unit.AddComponent<Rigidbody>().IsKinematic = true;
            // Parented with its world position kept, the bone overlaps the zone from the start;
            // the unit itself has no collider here.
            Box("bone", new Vector3(0, 0.5f, 0), Vector3.One).Transform.SetParent(unit.Transform, true);
        }
        else
        {
            unit = Box("unit", Vector3.Zero, Vector3.One, body: true, kinematic: true);
        }
        host.Step(3);
        Assert.Equal((1, 0), (zoneLog.enters, zoneLog.exits));
        // This finds the collider in both cases, on the unit itself or on its child.
        var collider = unit.GetComponentInChildren<BoxCollider>()!;
        var shape = collider._shape;
        var crowd = new GameObject("crowd");
        // The crowd stands at the origin, so the unit changes parent without moving and any exit
        // or enter could only come from the re-parenting.
        unit.Transform.SetParent(crowd.Transform); // joining a crowd is no exit
        host.Step(3);
        Assert.Equal((1, 0), (zoneLog.enters, zoneLog.exits));
        Assert.Same(shape, collider._shape); // kept, not built again
        crowd.SetActive(false);                      // switching the object off is one
        host.Step(3);
        Assert.Equal((1, 1), (zoneLog.enters, zoneLog.exits));
        crowd.SetActive(true);
        host.Step(3);
        Assert.Equal((2, 1), (zoneLog.enters, zoneLog.exits));
    }

    [Fact]
    public void A_kept_bone_shape_switched_on_away_from_its_rest_place_is_placed_where_the_bone_is()
    {
        using var host = NewHost();
        var unit = new GameObject("unit");
        unit.AddComponent<Rigidbody>().IsKinematic = true;
        var bone = Box("bone", new Vector3(0, 0.5f, 0), Vector3.One);
        bone.Transform.SetParent(unit.Transform, true);
        var collider = bone.GetComponent<BoxCollider>()!;
        collider.Enabled = false; // a ragdoll bone: its shape is built ahead and kept
        host.Step(2);
        // While the collider is off its shape is held in _spare; once on, the same object must
        // turn up in _shape.
        var kept = collider._spare;
        Assert.NotNull(kept);
        // Switched on in the middle of an animation, three metres aside and turned.
        bone.Transform.LocalPosition = new Vector3(3, 0.5f, 0);
        bone.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        collider.Enabled = true;
        host.Step(2);
        Assert.Same(kept, collider._shape); // placed anew, not built again
        var physics = PhysicsWorld.For(host.World);
        Assert.True(physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit, 10f, ~0, QueryTriggerInteraction.Collide));
        Assert.Same(bone, hit.Collider.GameObject);
        // The bone is centred at y = 0.5 and turned only about the vertical axis, so its top face
        // stays at y = 1. The next ray, at x = 0, must find nothing, or the shape would still be
        // at its rest place.
        Assert.Equal(1f, hit.Point.Y, 3);
        Assert.False(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f, ~0, QueryTriggerInteraction.Collide));
    }

    /// <summary>
    /// Two bodies sleep in one zone and leave at different times, so the counts also show that the
    /// exit of one does not end the pair of the other.
    /// </summary>
    [Fact]
    public void Bodies_that_slept_in_a_trigger_exit_once_when_they_leave()
    {
        using var host = NewHost();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var zone = Box("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var box = Box("box", new Vector3(0, 1f, 0), Vector3.One, body: true);
        var unit = Box("unit", new Vector3(1, 1f, 1), new Vector3(0.5f, 0.5f, 0.5f), body: true, kinematic: true);
        host.StepSeconds(5f);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping());
        Assert.True(unit.GetComponent<Rigidbody>()!.IsSleeping());
        Assert.Equal((2, 0), (zoneLog.enters, zoneLog.exits));
        box.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 8); // slides out of the zone
        host.StepSeconds(2f);
        Assert.Equal((2, 1), (zoneLog.enters, zoneLog.exits));
        var rb = unit.GetComponent<Rigidbody>()!;
        // Thirty moves of 0.2 take the unit from x = 1 to about x = 7. It is clear of the zone,
        // which ends at x = 2, once its centre passes 2.25.
        for (var i = 0; i < 30; i++)
        {
            rb.MovePosition(rb.Position + new Vector3(0.2f, 0, 0));
            host.World.Step(0.02f);
        }
        Assert.Equal((2, 2), (zoneLog.enters, zoneLog.exits));
    }
}
