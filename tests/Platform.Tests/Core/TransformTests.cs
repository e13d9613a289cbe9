/*
 * Checks the position, rotation and scale arithmetic of Transform and Quat against values worked
 * out by hand, with +x right, +y up and +z forward. Tests that use game objects open a
 * HeadlessHost first and create the objects while it is alive. Results are floating point, so they
 * are mostly compared with Near or by the angle between two rotations. The hierarchy tests mix
 * writes to an ancestor with reads of its descendants, because a read recomputes poses and so
 * changes what the next write finds stale.
 */
using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using static Phalanx.Testing.Approx;

namespace Phalanx.Platform.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// Forward is (sin yaw, 0, cos yaw): 90 gives (1, 0, 0) and 270 gives (-1, 0, 0), clockwise
    /// seen from above.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(270f, -1f, 0f, 0f)]
    public void Yaw_turns_forward_from_plus_z_towards_plus_x(float yaw, float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(0, yaw, 0);
        Near(new Vector3(x, y, z), t.Forward);
    }

    [Fact]
    public void Pitch_down_and_roll_follow_the_left_handed_convention()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(90, 0, 0);
        Near(new Vector3(0, -1, 0), t.Forward);
        // The assignment replaces the whole rotation, so the pitch set above does not mix into the
        // roll, which carries +x up to +y.
        t.EulerAngles = new Vector3(0, 0, 90);
        Near(new Vector3(0, 1, 0), t.Right);
    }

    /// <summary>
    /// The pitches stay within 90 degrees of zero. Beyond that a second triple describes the same
    /// rotation: (100, 0, 0) equals (80, 180, 180), and the comparison by component would have no
    /// single answer.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(45f, 270f, 5f)]
    [InlineData(350f, 0f, 180f)]
    [InlineData(0f, 359f, 0f)]
    [InlineData(80f, 100f, 200f)]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        var euler = Quat.ToEuler(Quat.Euler(x, y, z));
        Assert.InRange(euler.X, 0f, 360f);
        Assert.InRange(euler.Y, 0f, 360f);
        Assert.InRange(euler.Z, 0f, 360f);
        // The angle shows that the rotation survived; the next line is stricter and wants the same
        // numbers, so 359 may not come back as -1.
        Assert.True(Quat.Angle(Quat.Euler(x, y, z), Quat.Euler(euler)) < 0.01f);
        Near(new Vector3(x, y, z), euler, 0.01f);
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // The rightmost factor acts first, so this product turns about z, then x, then y.
        // Quat.Euler takes the same angles in x, y, z order.
        var composed = Quat.AngleAxis(30, Vector3.UnitY) * Quat.AngleAxis(20, Vector3.UnitX) * Quat.AngleAxis(10, Vector3.UnitZ);
        Assert.True(Quat.Angle(composed, Quat.Euler(20, 30, 10)) < 0.01f);
    }

    [Fact]
    public void World_and_local_round_trips_under_rotated_and_scaled_parents()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        // False keeps the local values, so the child's own scale stays 1 and its world scale
        // becomes the parent's 2.
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Local +z of a parent yawed 90 is world +x, scaled by 2.
        Near(new Vector3(3, 2, 3), child.Position);
        // The inverse undoes all three parts: (3, 2, 3) less (1, 2, 3) is (2, 0, 0), turned back
        // it is (0, 0, 2), and halved (0, 0, 1).
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));
        // A direction is only rotated and keeps length 1; a vector is scaled too and gets length
        // 2. Neither picks up the parent's position.
        Near(new Vector3(1, 0, 0), parent.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(2, 0, 0), parent.TransformVector(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformDirection(new Vector3(1, 0, 0)));
        Near(new Vector3(2, 2, 2), child.LossyScale);

        child.Position = new Vector3(-5, 4, 0);
        Near(new Vector3(-5, 4, 0), child.Position);
        // Setting a world rotation has to solve for the local one: 45 in the world under a parent
        // at 90 leaves -45.
        child.Rotation = Quat.Euler(0, 45, 0);
        Assert.True(Quat.Angle(Quat.Euler(0, 45, 0), child.Rotation) < 0.01f);
        Assert.True(Quat.Angle(Quat.Euler(0, -45, 0), child.LocalRotation) < 0.01f);

        // Moving the parent moves the child with it.
        parent.Position += new Vector3(0, 10, 0);
        Near(new Vector3(-5, 14, 0), child.Position);
    }

    [Fact]
    public void Descendants_follow_every_move_of_an_ancestor_whatever_was_read_in_between()
    {
        // root -> a -> (b -> g, c): moves of the root with different parts of the tree read (and so recomputed)
        // between them, then a transform attached under a parent whose children were all stale.
        using var host = new HeadlessHost();
        var root = new GameObject("root").Transform;
        // Offsets from the root add up to a (1, 0, 0), b (1, 1, 0), g (1, 1, 1) and c (1, 2, 0).
        var a = Child("a", root, new Vector3(1, 0, 0));
        var b = Child("b", a, new Vector3(0, 1, 0));
        var g = Child("g", b, new Vector3(0, 0, 1));
        var c = Child("c", a, new Vector3(0, 2, 0));

        for (var step = 1; step <= 6; step++)
        {
            root.Position = new Vector3(0, 0, 10 * step);
            // Steps 1 and 4 read c, steps 3 and 6 read g, and steps 2 and 5 read nothing, so some
            // moves arrive while part of the tree is still stale from the one before.
            switch (step % 3)
            {
                case 0:
                    Near(new Vector3(1, 1, 10 * step + 1), g.Position);
                    break;
                case 1:
                    Near(new Vector3(1, 2, 10 * step), c.Position);
                    break;
            }
        }
        root.Position = new Vector3(0, 0, 100);
        Near(new Vector3(1, 1, 101), g.Position);
        Near(new Vector3(1, 2, 100), c.Position);
        Near(new Vector3(1, 1, 100), b.Position);

        var late = Child("late", b, new Vector3(0, 0, 2));
        Near(new Vector3(1, 1, 102), late.Position);
        // Two ancestors change with no read in between, and late must show both: x 2 from a, y 1
        // from b, z 200 + 2.
        root.Position = new Vector3(0, 0, 200);
        a.LocalPosition = new Vector3(2, 0, 0);
        Near(new Vector3(2, 1, 202), late.Position);
        Near(new Vector3(2, 1, 201), g.Position);

        static Transform Child(string name, Transform parent, Vector3 local)
        {
            var t = new GameObject(name).Transform;
            t.SetParent(parent, false);
            t.LocalPosition = local;
            return t;
        }
    }

    [Fact]
    public void A_pose_listener_below_a_moving_parent_hears_again_once_its_change_was_taken()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root").Transform;
        var a = new GameObject("a").Transform;
        a.SetParent(root, false);
        var b = new GameObject("b").Transform;
        b.SetParent(a, false);
        var listener = new CountingListener();
        b.PoseListener = listener;
        // Reading brings the pose up to date and clearing the flag takes the change, so the next
        // move of the root is news to the listener.
        _ = b.Position;
        b.PoseChanged = false;

        root.Position = Vector3.UnitX;
        Assert.Equal(1, listener.Heard);
        root.Position = Vector3.UnitY; // not taken yet: nothing new to hear
        Assert.Equal(1, listener.Heard);

        // Only the middle is read; the listener's change is taken without reading its pose, as the physics layer does.
        _ = a.Position;
        // The pose of b is still stale here, as only a was read. Stopping at stale transforms
        // would skip b on the next move, yet the cleared flag means the listener must be called
        // again.
        b.PoseChanged = false;
        root.Position = Vector3.UnitZ;
        Assert.Equal(2, listener.Heard);
        Near(Vector3.UnitZ, b.Position);
    }

    private sealed class CountingListener : IPoseListener
    {
        /// <summary>
        /// Counts calls, not moves: several moves before the change is taken add one.
        /// </summary>
        public int Heard;

        public void OnPoseChanged(Transform transform) => Heard++;
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_or_the_local_values()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        var a = new GameObject("a").Transform;
        a.Position = new Vector3(1, 1, 1);
        // With the world pose kept, the local values are recomputed under the parent, and the
        // object leaves the world's list of roots.
        a.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1, 1, 1), a.Position);
        Assert.Same(parent, a.Parent);
        Assert.Equal(1, parent.ChildCount);
        Assert.DoesNotContain(a.GameObject, host.World.Roots);

        var b = new GameObject("b").Transform;
        b.Position = new Vector3(0, 0, 1);
        b.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(0, 0, 1), b.LocalPosition);
        // The parent's yaw of 90 turns the local (0, 0, 1) into (1, 0, 0), which its position
        // moves to (11, 0, 0).
        Near(new Vector3(11, 0, 0), b.Position);
        Assert.Same(b, parent.GetChild(1));

        // Without the second argument the world pose is kept, so b stays at (11, 0, 0) and becomes
        // a root again.
        b.SetParent(null);
        Assert.Contains(b.GameObject, host.World.Roots);
        Near(new Vector3(11, 0, 0), b.Position);
        // a is already a child of parent, so this would close a loop in the hierarchy and is
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(a));
    }

    [Fact]
    public void Rotate_in_self_and_world_space()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(90, 0, 0); // looking down
        // Turning about the world's up leaves the downward forward as it is and swings right from
        // +x to -z.
        t.Rotate(Vector3.UnitY, 90, Space.World);
        Near(new Vector3(0, -1, 0), t.Forward);
        Near(new Vector3(0, 0, -1), t.Right);

        var s = new GameObject("s").Transform;
        s.EulerAngles = new Vector3(90, 0, 0);
        s.Rotate(Vector3.UnitY, 90, Space.Self); // about its own up, which points at +z
        Near(new Vector3(1, 0, 0), s.Forward);

        var r = new GameObject("r").Transform;
        r.Position = new Vector3(1, 0, 0);
        // The position orbits the given point: a yaw of 90 about the origin takes +x to -z.
        r.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(0, 0, -1), r.Position);
    }

    [Fact]
    public void LookRotation_faces_the_target_with_up_kept_up()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        t.LookAt(new Vector3(5, 0, 0));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
        Near(new Vector3(0, 0, -1), t.Right);
        // The assigned direction has length 3, which must not matter; -z is a yaw of 180.
        t.Forward = new Vector3(0, 0, -3);
        Assert.Equal(180f, t.EulerAngles.Y, 2);
    }
}
