/*
 * Moves kinematic bodies through their transforms and checks that contacts, velocities, ray casts
 * and the tree's pair set come out right. Each scene builds its own host, takes the PhysicsWorld
 * of that host's world, changes GameObjects between calls to Step, and then reads ContactLog
 * counters or casts rays. RunCrowd plays one scene under either setting of ExactPoseSync and
 * returns a text log, and the first theory compares the two logs line by line.
 */
using System.Numerics;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Physics;
using static Phalanx.Platform.Tests.Physics.PhysicsContactTests;

namespace Phalanx.Platform.Tests.Physics;

/// <summary>
/// Kinematic bodies carried by their transforms are placed by writing their pose, shape-less ones are left alone,
/// and the tree drops pairs that can never meet: none of it may change what the game hears.
/// </summary>
public sealed class PhysicsPoseSyncTests
{
    /// <summary>
    /// Seconds per step; the distances below follow from it: 4 m/s gives 0.08 m a step, 10 gives
    /// 0.2 m and 30 gives 0.6 m.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>A crowd root carrying kinematic boxes through trigger gates and past a resting simulated box.</summary>
    private static List<string> RunCrowd(bool exact, float speed, bool jump)
    {
        using var host = NewHost();
        var physics = PhysicsWorld.For(host.World);
        physics.ExactPoseSync = exact;
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        var gates = new ContactLog[6];
        for (var g = 0; g < gates.Length; g++)
        {
            // Gates stand at z = 4, 7, 10, 13, 16 and 19 and are 10 m wide, so the whole row of
            // units, x = -4 to 3, goes through together.
            gates[g] = Box("gate", new Vector3(0, 1, 4f + g * 3f), new Vector3(10, 2, 0.2f), trigger: true).AddComponent<ContactLog>();
        }
        // In the way of the unit at x = 2 alone: the crate covers x 1.5 to 2.5, and the units
        // beside that one end at 1.25 and begin at 2.75.
        var crate = Box("crate", new Vector3(2, 0.5f, 9f), Vector3.One, body: true).AddComponent<ContactLog>();
        var root = new GameObject("crowd");
        var units = new ContactLog[8];
        for (var i = 0; i < units.Length; i++)
        {
            var unit = Box("unit", new Vector3(i - 4f, 0.9f, 0f), new Vector3(0.5f, 1.8f, 0.5f), body: true, kinematic: true);
            unit.Transform.SetParent(root.Transform, true);
            units[i] = unit.AddComponent<ContactLog>();
        }
        var log = new List<string>();
        for (var step = 0; step < 300; step++)
        {
            var p = root.Transform.Position;
            // After 40 moves the root is at 3.2 and the unit fronts at 3.45, short of the first
            // gate's face at 3.9. The jump lands at 9.2, so the gates at 4 and 7 are overlapped at
            // no step.
            root.Transform.Position = jump && step == 40 ? p + new Vector3(0, 0, 6f) : p + new Vector3(0, 0, speed * Dt);
            physics.Step(Dt);
            // One line a step with the counters in it, so an event that comes a step early or late
            // makes the logs differ even when the totals agree.
            log.Add($"{step}: gates {string.Join(",", gates.Select(g => $"{g.enters}/{g.exits}"))} units {string.Join(",", units.Select(u => $"{u.enters}/{u.exits}/{u.collisions}"))} crate {crate.collisions}");
        }
        return log;
    }

    /// <summary>
    /// At 30 m/s a unit moves 0.6 m a step, while unit and gate depths add up to 0.7 m, so it still
    /// overlaps each gate in at least one step.
    /// </summary>
    [Theory]
    [InlineData(4f, false)]  // a walking crowd
    [InlineData(30f, false)] // faster than the tree's margins grow in one step
    [InlineData(4f, true)]   // a jump of 6 m in one step
    public void Carried_units_meet_the_same_gates_at_the_same_steps_as_teleported_ones(float speed, bool jump)
    {
        var exact = RunCrowd(exact: true, speed, jump);
        var written = RunCrowd(exact: false, speed, jump);
        // Every unit went through the last gates and out again.
        Assert.Matches(@"gates .*,([89])/\1,([89])/\2 units", exact[^1]);
        // Equality alone would also hold for two runs where nothing happened. The pattern above
        // rules that out: at the last two gates enters equal exits, 8 for the units or 9 if the
        // crate went through too.
        Assert.Equal(exact, written);
    }

    [Fact]
    public void A_carried_body_is_at_rest_for_the_simulation_and_stays_where_its_transform_stops()
    {
        using var host = NewHost();
        var physics = PhysicsWorld.For(host.World);
        var root = new GameObject("crowd");
        var unit = Box("unit", Vector3.Zero, Vector3.One, body: true, kinematic: true);
        unit.Transform.SetParent(root.Transform, true);
        var rb = unit.GetComponent<Rigidbody>()!;
        for (var i = 0; i < 10; i++)
        {
            // Ten moves of 0.2 m leave the box centred at z = 2, covering 1.5 to 2.5, which is why
            // the ray at 2.7 has to miss.
            root.Transform.Position += new Vector3(0, 0, 0.2f);
            physics.Step(Dt);
        }
        // Carried by its transform, not by a velocity: what it pushes is pushed as by a placed body.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        physics.Step(Dt);
        physics.Step(Dt);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // Where its transform stopped, not a step further on.
        Assert.True(physics.Raycast(new Vector3(0, 5, 2f), -Vector3.UnitY, out var hit, 10f, ~0, QueryTriggerInteraction.Collide));
        Assert.Same(unit, hit.Collider.GameObject);
        Assert.Equal(0.5f, hit.Point.Y, 3);
        Assert.False(physics.Raycast(new Vector3(0, 5, 2.7f), -Vector3.UnitY, out _, 10f, ~0, QueryTriggerInteraction.Collide));
    }

    [Theory]
    [InlineData(false)] // then given a velocity
    [InlineData(true)]  // then moved towards a target
    public void A_carried_body_moved_by_the_step_afterwards_is_found_where_the_step_took_it(bool moveTo)
    {
        using var host = NewHost();
        var physics = PhysicsWorld.For(host.World);
        var root = new GameObject("crowd");
        var unit = Box("unit", Vector3.Zero, Vector3.One, body: true, kinematic: true);
        unit.Transform.SetParent(root.Transform, true);
        var rb = unit.GetComponent<Rigidbody>()!;
        for (var i = 0; i < 10; i++)
        {
            root.Transform.Position += new Vector3(0, 0, 0.2f);
            physics.Step(Dt);
        }
        // Carried to z = 2; from here the simulation moves it, 0.2 m a step, 25 steps.
        for (var i = 0; i < 25; i++)
        {
            if (moveTo)
            {
                // Measured from the transform before each step, so it relies on the step before
                // having written the body's pose back.
                rb.MovePosition(unit.Transform.Position + new Vector3(0, 0, 0.2f));
            }
            else if (i == 0)
            {
                // Set once: a kinematic body keeps its velocity between steps, and 10 m/s over
                // 0.02 s is the same 0.2 m.
                rb.Velocity = new Vector3(0, 0, 10f);
            }
            physics.Step(Dt);
        }
        // The tree knows the box where it is now, not where its transform last carried it.
        Assert.True(physics.Raycast(new Vector3(0, 5, 7f), -Vector3.UnitY, out var hit, 10f, ~0, QueryTriggerInteraction.Collide));
        Assert.Same(unit, hit.Collider.GameObject);
        // 25 steps add 5 m, so the box covers 6.5 to 7.5 and the place it was carried to must be
        // empty.
        Assert.False(physics.Raycast(new Vector3(0, 5, 2f), -Vector3.UnitY, out _, 10f, ~0, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void A_shape_less_bone_sleeps_and_is_simulated_from_where_its_transform_is()
    {
        using var host = NewHost();
        var physics = PhysicsWorld.For(host.World);
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        var unit = new GameObject("unit");
        var rootBody = unit.AddComponent<Rigidbody>();
        rootBody.IsKinematic = true;
        var bone = Box("bone", new Vector3(0, 1, 0), new Vector3(0.4f, 0.4f, 0.4f), body: true, kinematic: true);
        bone.Transform.SetParent(unit.Transform, true);
        var collider = bone.GetComponent<BoxCollider>()!;
        // With its collider off the bone has no shape, which is the state under test.
        collider.Enabled = false;
        var awakeWithBone = physics.AwakeBodyCount;
        host.StepSeconds(0.2f);
        Assert.True(bone.GetComponent<Rigidbody>()!.IsSleeping());
        Assert.True(physics.AwakeBodyCount < awakeWithBone || awakeWithBone == 0);
        for (var i = 0; i < 20; i++)
        {
            unit.Transform.Position += new Vector3(0, 0, 1f); // carried 20 m while nothing reads it
            physics.Step(Dt);
        }
        // Turned into a ragdoll bone: simulated first, then its collider on.
        bone.GetComponent<Rigidbody>()!.IsKinematic = false;
        collider.Enabled = true;
        physics.Step(Dt);
        // A body simulated from a stale pose would be near z = 0. The height allows one step's
        // fall from y = 1 but not a bone already lying on the ground, whose centre would be at
        // 0.2.
        Assert.InRange(bone.Transform.Position.Z, 19.9f, 20.1f);
        Assert.InRange(bone.Transform.Position.Y, 0.8f, 1.01f);
        Assert.True(physics.Raycast(new Vector3(0, 5, 20f), -Vector3.UnitY, out var hit, 10f, ~0, QueryTriggerInteraction.Collide));
        Assert.Same(bone, hit.Collider.GameObject);
    }

    public enum Change
    {
        LayerStartsMeeting,
        LayerStopsMeeting,
        TableStartsMeeting,
        TurnsSimulated,
    }

    [Theory]
    [InlineData(Change.LayerStartsMeeting)]
    [InlineData(Change.LayerStopsMeeting)]
    [InlineData(Change.TableStartsMeeting)]
    [InlineData(Change.TurnsSimulated)]
    public void Pairs_follow_changes_of_layer_table_and_motion_type(Change change)
    {
        using var host = NewHost();
        var physics = PhysicsWorld.For(host.World);
        var settings = physics.Settings;
        settings.SetCollision(3, 4, false);
        // The mover overlaps the zone from the start, x 0 to 1 inside -1 to 1, and without gravity
        // it does not fall away, so events come from the changed rule.
        physics.Settings.gravity = Vector3.Zero;
        var trigger = change != Change.TurnsSimulated;
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: trigger, body: !trigger, kinematic: true);
        zone.Layer = 4;
        var mover = Box("mover", new Vector3(0.5f, 0, 0), Vector3.One, body: true, kinematic: true);
        // Layers 3 and 4 were just set not to meet, while 5 still meets 4, so LayerStopsMeeting
        // begins with an enter already logged.
        mover.Layer = change == Change.LayerStopsMeeting ? 5 : 3;
        var log = zone.AddComponent<ContactLog>();
        physics.Step(Dt);
        physics.Step(Dt);
        var before = (log.enters, log.exits, log.collisions);
        switch (change)
        {
            case Change.LayerStartsMeeting:
            case Change.LayerStopsMeeting:
                mover.Layer = change == Change.LayerStartsMeeting ? 5 : 3;
                break;
            case Change.TableStartsMeeting:
                settings.SetCollision(3, 4, true);
                break;
            case Change.TurnsSimulated:
                // The layer is changed a step ahead of the motion type: the table now allows the
                // pair, but both bodies are kinematic, so the counts retaken here must still be
                // zero.
                mover.Layer = 5;
                physics.Step(Dt);
                before = (log.enters, log.exits, log.collisions);
                mover.GetComponent<Rigidbody>()!.IsKinematic = false;
                break;
        }
        for (var i = 0; i < 3; i++)
        {
            physics.Step(Dt);
        }
        var after = (log.enters, log.exits, log.collisions);
        var expected = change switch
        {
            Change.LayerStopsMeeting => (1, 1, 0),
            Change.TurnsSimulated => (0, 0, 1),
            _ => (1, 0, 0),
        };
        Assert.Equal(change == Change.LayerStopsMeeting ? (1, 0, 0) : (0, 0, 0), before);
        Assert.Equal(expected, after);
    }

    [Fact]
    public void Packed_kinematic_solids_keep_no_potential_pairs_until_one_is_simulated()
    {
        using var host = NewHost();
        var physics = PhysicsWorld.For(host.World);
        var units = new List<GameObject>();
        for (var i = 0; i < 64; i++)
        {
            // Boxes 0.6 m wide at 0.5 m spacing overlap their neighbours, diagonals included: 112
            // pairs along rows and columns and 98 across, none of which the tree may keep.
            units.Add(Box("unit", new Vector3(i % 8 * 0.5f, 1, i / 8 * 0.5f), new Vector3(0.6f, 1.8f, 0.6f), body: true, kinematic: true));
        }
        physics.Step(Dt);
        Assert.Equal(0, physics.Simulation.DynamicTree.HashSetInfo.Count);
        // Index 27 is column 3, row 3, an inner box with eight neighbours; the next ring is 1 m
        // away, 0.4 m clear of it.
        units[27].GetComponent<Rigidbody>()!.IsKinematic = false;
        physics.Step(Dt);
        Assert.InRange(physics.Simulation.DynamicTree.HashSetInfo.Count, 3, 8); // its neighbours, no one else's
    }
}
