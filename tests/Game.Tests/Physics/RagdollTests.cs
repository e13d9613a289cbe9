/*
 * Tests how RagdollController switches a character between animation and simulated bones, and how
 * the simulated body behaves once thrown. A test takes a world from RagdollFixture.NewHost, builds
 * the 11-bone character in it and drives the controller through Activate, Deactivate and
 * PushChest. AssertMode holds the full definition of both modes and is shared by the switching
 * tests. The later tests step the physics and check joint gaps, sleep, allocations and
 * repeatability against measured limits.
 */
using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Physics;

namespace Phalanx.Game.Tests.Physics;

public sealed class RagdollTests
{
    /// <summary>
    /// In ragdoll mode the bones are dynamic with colliders on, while the animator, render group
    /// and main collider are off; animated mode is the exact reverse. Both directions are checked
    /// in full because a part left in the wrong mode would otherwise go unnoticed.
    /// </summary>
    private static void AssertMode(RagdollFixture f, bool ragdoll)
    {
        Assert.Equal(ragdoll, f.Ragdoll.IsActive);
        foreach (var bone in f.Bones)
        {
            Assert.Equal(!ragdoll, bone.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.Equal(ragdoll, bone.GetComponent<Collider>()!.Enabled);
        }
        Assert.Equal(!ragdoll, f.Animator.Enabled);
        // Thrown bones leave the animated reach: the character is culled part by part while the ragdoll is on.
        Assert.Equal(!ragdoll, f.Group.Enabled);
        Assert.Equal(!ragdoll, f.Main.Enabled);
    }

    [Fact]
    public void Initialize_puts_the_character_in_animated_mode_and_modes_switch_both_ways()
    {
        using var host = RagdollFixture.NewHost();
        var f = RagdollFixture.Build(host.World, Vector3.Zero);
        // Build has already called Initialize, so no call to Deactivate is needed to reach
        // animated mode.
        AssertMode(f, ragdoll: false);
        f.Ragdoll.Activate();
        AssertMode(f, ragdoll: true);
        f.Ragdoll.Deactivate();
        AssertMode(f, ragdoll: false);
    }

    [Fact]
    public void Deactivate_twice_does_not_restore_the_pose_again()
    {
        using var host = RagdollFixture.NewHost();
        var f = RagdollFixture.Build(host.World, Vector3.Zero);
        var head = f.ByName["head"].Transform;
        // The character is already in animated mode, so this Deactivate has nothing to undo.
        // Restoring the stored pose again would pull the head back by 0.5 and overwrite what the
        // animator had set.
        head.LocalPosition += new Vector3(0, 0.5f, 0); // as an animator would
        var moved = head.LocalPosition;
        f.Ragdoll.Deactivate();
        Assert.Equal(moved, head.LocalPosition);
    }

    [Fact]
    public void Activate_twice_repeats_every_step_and_keeps_velocities()
    {
        using var host = RagdollFixture.NewHost();
        var f = RagdollFixture.Build(host.World, Vector3.Zero);
        f.Ragdoll.Activate();
        var chest = f.Ragdoll.Chest!;
        // Set between the two activations: a second one that reset the bodies would lose this
        // velocity.
        chest.Velocity = new Vector3(1, 2, 3);
        f.Main.Enabled = true; // the second activation switches it off again
        f.Ragdoll.Activate();
        AssertMode(f, ragdoll: true);
        Assert.Equal(new Vector3(1, 2, 3), chest.Velocity);
    }

    [Fact]
    public void PushChest_on_an_animated_character_throws_a_simulated_chest()
    {
        using var host = RagdollFixture.NewHost();
        var f = RagdollFixture.Build(host.World, Vector3.Zero);
        var chest = f.Ragdoll.Chest!;
        var start = chest.Transform.Position;
        // No Activate comes first: PushChest switches the mode itself, which it must do before the
        // push, as a kinematic body would not be thrown. The push is the chest's new velocity in
        // metres per second.
        f.Ragdoll.PushChest(new Vector3(0, 0, 4));
        AssertMode(f, ragdoll: true);
        Assert.Equal(new Vector3(0, 0, 4), chest.Velocity);
        // Six frames of 1/60 s make 0.1 s, in which a free chest at 4 m/s would cover 0.4 m. The
        // limit of 0.1 m leaves room for the drag of the joined bones.
        host.Step(6);
        Assert.True(chest.Transform.Position.Z - start.Z > 0.1f, $"chest moved to {chest.Transform.Position}");
    }

    [Fact]
    public void Deactivate_after_a_fall_restores_every_part_exactly()
    {
        using var host = RagdollFixture.NewHost();
        var f = RagdollFixture.Build(host.World, Vector3.Zero);
        var parts = f.ByName["pelvis"].GetComponentsInChildren<Transform>();
        // Local values are recorded before the push, so they can be compared exactly: the pose has
        // to be put back from stored values, not worked out again.
        var saved = parts.Select(p => (p.LocalPosition, p.LocalRotation)).ToArray();
        f.Ragdoll.PushChest(new Vector3(2, 1, 0));
        host.StepSeconds(1f);
        // Makes sure that the fall really changed the pose; without this the comparison below
        // could pass with nothing restored.
        Assert.NotEqual(saved[1].LocalPosition, parts[1].LocalPosition);
        f.Ragdoll.Deactivate();
        Assert.Equal(saved, parts.Select(p => (p.LocalPosition, p.LocalRotation)).ToArray());
        // A few more frames show that the restored pose holds and that no leftover motion shifts
        // the bones.
        host.Step(3);
        Assert.Equal(saved, parts.Select(p => (p.LocalPosition, p.LocalRotation)).ToArray());
    }

    [Fact]
    public void Bones_inactive_at_initialisation_are_never_touched()
    {
        using var host = RagdollFixture.NewHost();
        var f = RagdollFixture.Build(host.World, Vector3.Zero, inactiveBone: "lowerArmL");
        var arm = f.ByName["lowerArmL"];
        // A dynamic body with its collider on is how the fixture left the bone. Initialize would
        // have reversed both had it taken the bone in.
        Assert.False(arm.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(arm.GetComponent<Collider>()!.Enabled);
        arm.SetActive(true);
        // Moved after the bone is switched on, so a controller that had stored its pose would undo
        // this shift on Deactivate.
        arm.Transform.LocalPosition += Vector3.UnitY;
        var moved = arm.Transform.LocalPosition;
        f.Ragdoll.Activate();
        arm.GetComponent<Rigidbody>()!.IsKinematic = true;
        arm.GetComponent<Collider>()!.Enabled = false;
        f.Ragdoll.Deactivate();
        Assert.True(arm.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(arm.GetComponent<Collider>()!.Enabled);
        Assert.Equal(moved, arm.Transform.LocalPosition);
    }

    [Fact]
    public void Layer_change_moves_bone_colliders_between_ragdoll_and_default()
    {
        using var host = RagdollFixture.NewHost();
        // Built without initialisation because the layer option has to be set before Initialize is
        // called.
        var f = RagdollFixture.Build(host.World, Vector3.Zero, initialize: false);
        f.Ragdoll.activateChangeLayer = true;
        f.Ragdoll.Initialize(f.Unit.Transform);
        // The layer is looked up by name, which works because the test world carries the game's
        // layers. Layer 0, expected after Deactivate, is the default one.
        var ragdollLayer = LayerMask.NameToLayer("Ragdoll");
        f.Ragdoll.Activate();
        Assert.All(f.Bones, b => Assert.Equal(ragdollLayer, b.Layer));
        f.Ragdoll.Deactivate();
        Assert.All(f.Bones, b => Assert.Equal(0, b.Layer));
    }

    [Fact]
    public void Thrown_ragdoll_comes_to_rest_in_one_piece_and_falls_asleep_within_eight_seconds()
    {
        using var host = RagdollFixture.NewHost();
        var f = RagdollFixture.Build(host.World, Vector3.Zero);
        // Where each joint's anchor sits in its parent bone, taken at rest.
        var joints = f.Bones.Select(b => b.GetComponent<CharacterJoint>()).Where(j => j is not null)
            .Select(j => (joint: j!, parentAnchor: j!.connectedBody!.Transform.InverseTransformPoint(j.Transform.TransformPoint(j.anchor))))
            .ToArray();
        // Eleven bones give ten joints, as the pelvis hangs from nothing. The count keeps the gap
        // check from passing on an empty list.
        Assert.Equal(10, joints.Length);
        f.Ragdoll.PushChest(new Vector3(3, 5, -2));
        var bodies = f.Bones.Select(b => b.GetComponent<Rigidbody>()!).ToArray();
        var worst = 0f;
        // Stays at -1 until the first step at which the bodies are all asleep at once.
        var asleepAt = -1;
        // 400 steps of 0.02 s are the eight seconds allowed. Gaps are measured after every step,
        // so a joint that opens for a moment in the fall counts too.
        for (var step = 0; step < 400; step++)
        {
            host.World.Step(0.02f);
            foreach (var (joint, parentAnchor) in joints)
            {
                var gap = Vector3.Distance(joint.Transform.TransformPoint(joint.anchor), joint.connectedBody!.Transform.TransformPoint(parentAnchor));
                worst = MathF.Max(worst, gap);
            }
            if (asleepAt < 0 && bodies.All(b => b.IsSleeping()))
            {
                asleepAt = step;
            }
        }
        Assert.True(worst < 0.08f, $"a joint opened by {worst} m");
        Assert.True(asleepAt >= 0, "the ragdoll never fell asleep");
        // At rest the bones must lie on the ground, neither sunk through it nor launched; the
        // small negative bound allows for slight penetration.
        Assert.All(bodies, b => Assert.InRange(b.Transform.Position.Y, -0.05f, 1.0f));
        // Thrown at 3 m/s along x, it tumbles and rolls to about 0.3 m from where it stood.
        Assert.True(f.Ragdoll.Chest!.Transform.Position.X > 0.15f, $"the throw did not carry the body along +x (chest at {f.Ragdoll.Chest!.Transform.Position})");
    }

    /// <summary>
    /// A ragdoll parked and handed out again (what the pool does with a unit) rebuilds its joints without allocating,
    /// and thrown it wakes and flies with its bones joined.
    /// </summary>
    [Fact]
    public void A_parked_ragdoll_switched_on_again_rebuilds_its_joints_without_allocating_and_flies_when_thrown()
    {
        using var host = RagdollFixture.NewHost();
        var f = RagdollFixture.Build(host.World, Vector3.Zero);
        var joints = f.Bones.Select(b => b.GetComponent<CharacterJoint>()).OfType<CharacterJoint>().ToArray();
        // The world is stepped once with the unit off and once with it on, so physics sees both
        // the removal and the return. Without the step between, the two switches would fall into
        // the same update.
        void Cycle()
        {
            f.Unit.SetActive(false);
            host.World.Step(0.02f);
            f.Unit.SetActive(true);
            host.World.Step(0.02f);
        }
        // The first cycle runs outside the measurement, so that one-time costs do not count
        // against the limit of zero bytes.
        Cycle();
        Assert.All(joints, j => Assert.True(j.IsConnected));
        Assert.Equal(0, Phalanx.Testing.Allocations.QuietestWindow(() =>
        {
            for (var i = 0; i < 4; i++)
            {
                Cycle();
            }
        }));
        Assert.All(joints, j => Assert.True(j.IsConnected));

        var start = f.Ragdoll.Chest!.Transform.Position;
        f.Ragdoll.PushChest(new Vector3(3, 5, -2));
        var worst = 0f;
        // 100 steps of 0.02 s give two seconds of flight, enough for a body that woke to travel
        // more than 1 m.
        for (var step = 0; step < 100; step++)
        {
            host.World.Step(0.02f);
            foreach (var j in joints)
            {
                // This measures between bone origins, not anchors, so it is not zero even at rest:
                // a shin starts 0.44 m below its thigh. That is why the limit is far wider than
                // the gap allowed in the test of the thrown ragdoll.
                worst = MathF.Max(worst, Vector3.Distance(j.Transform.Position, j.connectedBody!.Transform.Position));
            }
        }
        var flight = Vector3.Distance(start, f.Ragdoll.Chest!.Transform.Position);
        Assert.True(flight > 1f, $"the thrown chest moved {flight} m: the ragdoll never woke");
        // Each bone stays within a limb's length of the one it hangs from: no joint let go.
        Assert.True(worst < 0.8f, $"a bone came {worst} m from the one it is joined to");
    }

    [Fact]
    public void Single_threaded_physics_repeats_exactly()
    {
        // Each run has its own world and character and hands back plain positions after its world
        // is disposed. The function is static, so it can capture nothing from the test that would
        // link the runs.
        static Vector3[] Run()
        {
            using var host = RagdollFixture.NewHost();
            var f = RagdollFixture.Build(host.World, Vector3.Zero);
            f.Ragdoll.PushChest(new Vector3(3, 5, -2));
            host.StepSeconds(2f);
            return f.Bones.Select(b => b.Transform.Position).ToArray();
        }
        // The positions are compared without a tolerance: a difference in the last bit of one
        // coordinate after two seconds fails the test.
        Assert.Equal(Run(), Run());
    }
}
