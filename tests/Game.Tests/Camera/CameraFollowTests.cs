/*
 * Checks how a camera rig follows a target: fixed offset, offset measured at start-up,
 * accelerating leash and frozen axes, plus the memory the following costs. Each test builds a
 * CameraRig, which wires one CameraFollow into a CameraController on a headless host. Tests that
 * step the host call StartFollow first, then move the target and read the rig's position after
 * whole ticks. A leash pattern carries its Speed from one tick to the next, so the tests keep a
 * reference to it and create a new one for each rig.
 */
using System.Numerics;
using Packages.Cam.Scripts;
using Phalanx.Testing;
using static Phalanx.Testing.Approx;

namespace Phalanx.Game.Tests.Camera;

public sealed class CameraFollowTests
{
    [Fact]
    public void Fixed_translation_sticks_the_rig_to_the_target_plus_offset_after_one_tick()
    {
        using var rig = new CameraRig();
        rig.Follow.offset = new Vector3(0, 5, -8);
        rig.Controller.StartFollow();
        rig.Target.Position = new Vector3(1, 0, 30);
        rig.Host.Step();
        Assert.Equal(new Vector3(1, 5, 22), rig.Rig.Position);
    }

    [Fact]
    public void Calculated_offset_is_the_start_up_gap_and_an_editor_offset_is_left_alone()
    {
        using (var rig = new CameraRig(rigPosition: new Vector3(0, 6, -10), targetPosition: new Vector3(0, 0, 2)))
        {
            // Built without calculateOffset: start-up kept the editor value.
            Assert.Equal(Vector3.Zero, rig.Follow.offset);
            rig.Follow.offset = new Vector3(1, 2, 3);
            rig.Controller.Initialize();
            Assert.Equal(new Vector3(1, 2, 3), rig.Follow.offset);
            // Initialize replaces the hand-set offset with rig minus target: (0, 6, -10) - (0, 0,
            // 2) = (0, 6, -12).
            rig.Follow.calculateOffset = true;
            rig.Controller.Initialize();
            Assert.Equal(new Vector3(0, 6, -12), rig.Follow.offset);
        }
    }

    [Fact]
    public void The_leash_accelerates_from_rest_and_moves_by_the_new_speed()
    {
        // Speed 0 + 2 x 0.5 = 1, so the rig steps 1 x 0.5 = 0.5 towards a point 10 away.
        var leash = new AccelerationTranslation { acceleration = 2, maxSpeed = 5, maxDistance = 20 };
        using var rig = new CameraRig(frameDelta: 0.5f, pattern: leash, targetPosition: new Vector3(0, 0, 10));
        rig.Controller.StartFollow();
        rig.Host.Step();
        Assert.Equal(1f, leash.Speed, 5);
        Near(new Vector3(0, 0, 0.5f), rig.Rig.Position);
        // The speed is capped at maxSpeed: 1 -> 2 -> 3 -> 4 -> 5 -> 5.
        rig.Host.Step(5);
        // These steps add up to 10, exactly the distance to the target, so the rig arrives on the
        // fifth of them still at full speed; one more tick would find no distance left.
        Assert.Equal(5f, leash.Speed, 5);
        Near(new Vector3(0, 0, 0.5f + 1f + 1.5f + 2f + 2.5f + 2.5f), rig.Rig.Position);
    }

    [Fact]
    public void A_zero_leash_snaps_onto_the_point_every_tick()
    {
        // At 0.1 seconds a tick the first step under its own speed would be 1 x 0.1 x 0.1 = 0.01,
        // while the target jumps about 7 units, so only the zero maxDistance can bring the rig
        // onto the point.
        var leash = new AccelerationTranslation { acceleration = 1, maxSpeed = 1, maxDistance = 0 };
        using var rig = new CameraRig(pattern: leash);
        rig.Controller.StartFollow();
        for (var i = 1; i <= 3; i++)
        {
            rig.Target.Position = new Vector3(i, 0, 7 * i);
            rig.Host.Step();
            Near(rig.Target.Position, rig.Rig.Position);
        }
    }

    [Fact]
    public void Without_speed_the_rig_trails_a_moving_point_at_exactly_the_leash_length()
    {
        var leash = new AccelerationTranslation { acceleration = 3, maxSpeed = 0, maxDistance = 2 };
        using var rig = new CameraRig(pattern: leash);
        rig.Controller.StartFollow();
        rig.Target.Position = new Vector3(0, 0, 1.5f);
        rig.Host.Step();
        // Inside the leash the rig does not step on its own.
        Assert.Equal(Vector3.Zero, rig.Rig.Position);
        // The target goes to 3, 6, 9 and 12 and the rig to 1, 4, 7 and 10: with speed capped at 0,
        // the leash alone pulls it.
        for (var z = 3f; z <= 12f; z += 3f)
        {
            rig.Target.Position = new Vector3(0, 0, z);
            rig.Host.Step();
            Near(new Vector3(0, 0, z - 2f), rig.Rig.Position);
            Assert.Equal(0f, leash.Speed);
        }
    }

    [Fact]
    public void A_rig_already_on_a_still_point_drops_its_speed_and_stays()
    {
        // One tick of 0.1 seconds gives speed 100 x 0.1 = 10 and a step of 10 x 0.1 = 1, just the
        // distance to the target. The rig therefore lands with speed left over, and the second
        // tick clears it.
        var leash = new AccelerationTranslation { acceleration = 100, maxSpeed = 100, maxDistance = 50 };
        using var rig = new CameraRig(pattern: leash, targetPosition: new Vector3(0, 0, 1));
        rig.Controller.StartFollow();
        rig.Host.Step();
        Assert.Equal(new Vector3(0, 0, 1), rig.Rig.Position);
        Assert.True(leash.Speed > 0f);
        rig.Host.Step();
        Assert.Equal(0f, leash.Speed);
        Assert.Equal(new Vector3(0, 0, 1), rig.Rig.Position);
        leash.Reset();
        Assert.Equal(0f, leash.Speed);
    }

    [Fact]
    public void Frozen_axes_keep_the_rig_coordinate_and_free_ones_follow()
    {
        using var rig = new CameraRig(rigPosition: new Vector3(1, 2, 3));
        rig.Follow.constraint = new AxisConstraint { freezeZ = true };
        rig.Controller.StartFollow();
        rig.Target.Position = new Vector3(10, 20, 30);
        rig.Host.Step();
        Assert.Equal(new Vector3(10, 20, 3), rig.Rig.Position);

        // Use takes frozen axes from its first argument, the current position, and free ones from
        // its second: X and Y stay 1 and 2, Z becomes 9.
        var all = new AxisConstraint { freezeX = true, freezeY = true };
        Assert.Equal(new Vector3(1, 2, 9), all.Use(new Vector3(1, 2, 3), new Vector3(7, 8, 9)));
    }
}

public sealed class CameraFollowAllocationTests
{
    [Fact]
    public void Following_on_a_leash_allocates_nothing_per_frame()
    {
        var leash = new AccelerationTranslation { acceleration = 4, maxSpeed = 8, maxDistance = 3 };
        using var rig = new CameraRig(frameDelta: 1f / 60f, pattern: leash);
        rig.Follow.constraint = new AxisConstraint { freezeX = true };
        rig.Controller.fixedTick = [rig.Follow];
        rig.Controller.StartFollow();
        // Warm-up ticks keep one-time costs of the first frames out of the measured window.
        rig.Host.Step(10);
        var bytes = Allocations.QuietestWindow(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                // The target keeps moving so that the rig always has a distance to cover; on a
                // still target it would come to rest and the leash's moving path would go
                // unmeasured.
                rig.Target.Position += new Vector3(0.01f, 0, 0.1f);
                rig.Host.Step();
            }
        });
        Assert.Equal(0, bytes);
    }
}
