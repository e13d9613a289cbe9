/*
 * Checks the timed camera moves: the move to a fight, the zooms, the orthographic fit, the shake
 * tween and the turns. BuildRig wires a controller to a fight transition and to a zoom launcher on
 * a child object, so a zoom changes the child's local position while the fight move changes the
 * rig itself. Tests that need no controller run a move on a bare transform. Moves advance as the
 * host steps, so each test starts one, steps for a chosen time and then reads the pose. A new zoom
 * or turn replaces the one still running.
 */
using System.Numerics;
using Packages.Cam.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Tweening;
using static Phalanx.Testing.Approx;

namespace Phalanx.Game.Tests.Camera;

public sealed class CameraMoveTests
{
    /// <summary>
    /// The child object starts at local zero, and its direction is given with length 2 so that the
    /// tests notice if it is not normalised. The rig's start pose, (0, 8, -12) with a 25 degree
    /// pitch, becomes the default pose that Reset goes back to.
    /// </summary>
    private static (HeadlessHost Host, CameraController Controller, ToFightTransition Fight, CameraZoomLauncher Zoom) BuildRig()
    {
        var host = new HeadlessHost(frameDelta: 1f / 60f, throwOnCallbackException: true);
        using (host.World.BeginConstruction())
        {
            var rig = new GameObject("rig");
            rig.Transform.Position = new Vector3(0, 8, -12);
            rig.Transform.Rotation = Quat.Euler(25, 0, 0);
            var fight = rig.AddComponent<ToFightTransition>();
            fight.duration = 2f;
            fight.additionalPosition = new Vector3(6, 7, -3);
            fight.targetRotation = new Vector3(30, -60, 0);
            var zoomObject = new GameObject("zoom");
            zoomObject.Transform.SetParent(rig.Transform, false);
            var zoom = zoomObject.AddComponent<CameraZoomLauncher>();
            zoom.direction = new Vector3(0, 0, -2);
            zoom.zoom = new CameraProgressionZoom { duration = 0.5f, distances = new Others.FloatRange(0, 10) };
            var controller = rig.AddComponent<CameraController>();
            controller.toFightTransition = fight;
            controller.zoomLauncher = zoom;
            return (host, controller, fight, zoom);
        }
    }

    [Fact]
    public void Zoom_bursts_and_fight_moves_after_the_first_end_where_the_last_aims_and_allocate_nothing()
    {
        var (host, controller, _, zoom) = BuildRig();
        using var hostScope = host;
        // As units leaving an obstacle zone one by one in a single step do: several zooms started in one frame, the
        // same one over and over once the wall stops changing.
        void Burst(float last)
        {
            for (var i = 0; i < 6; i++)
            {
                // Rises in sixths, so the sixth call already asks for the full value of last.
                zoom.Run(last * (i + 1) / 6f);
            }
            var same = zoom.Run(last);
            for (var i = 0; i < 10; i++)
            {
                // Asking again for the aim already being run hands back the running tween instead
                // of starting another.
                Assert.Same(same, zoom.Run(last));
            }
            // 40 frames at 60 a second are about 0.67 s, longer than the 0.5 s zoom, so it has
            // finished when Burst returns.
            host.Step(40);
        }
        void Fight(float z)
        {
            controller.MoveToFight(new Vector3(0, 0, z));
            // 130 frames are about 2.17 s, just past the 2 s fight move.
            host.Step(130);
        }
        // The first round runs both moves once before anything is measured, so one-time set-up is
        // not counted later.
        Burst(0.5f);
        Fight(100f);
        // 0 to 10 along (0, 0, -1): the last zoom of the burst is where the object ends.
        Burst(0.8f);
        Assert.Equal(new Vector3(0, 0, -8f), zoom.Transform.LocalPosition);
        Fight(140f);
        // The encounter at z = 140 plus the additional position (6, 7, -3).
        Assert.Equal(new Vector3(6, 7, 137), controller.Position);
        // Both moves aim at absolute poses, so the end checks below hold however often the window
        // is repeated.
        var bytes = Phalanx.Testing.Allocations.QuietestWindow(() =>
        {
            Burst(0.3f);
            Fight(160f);
        });
        Assert.Equal(new Vector3(0, 0, -3f), zoom.Transform.LocalPosition);
        Assert.Equal(new Vector3(6, 7, 157), controller.Position);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_fight_move_ends_at_the_offset_pose_with_the_fight_orientation_after_its_duration()
    {
        var (host, controller, _, _) = BuildRig();
        using var hostScope = host;
        controller.StartFollow();
        var encounter = new Vector3(0, 0, 120);
        // The return value is the length of the move in seconds, equal to the transition's
        // duration. The call also closes ticking, so a follow action cannot pull on the rig during
        // the move.
        Assert.Equal(2f, controller.MoveToFight(encounter));
        Assert.False(controller.CanTick);

        host.StepSeconds(1f);
        var halfway = controller.Position;
        // After 1 s of 2 the rig must have left the start without having reached the end, which
        // rules out a jump at either side. The exact point is left open, since it depends on the
        // easing.
        Assert.NotEqual(new Vector3(0, 8, -12), halfway);
        Assert.NotEqual(encounter + new Vector3(6, 7, -3), halfway);

        host.StepSeconds(1f);
        Assert.Equal(encounter + new Vector3(6, 7, -3), controller.Position);
        Near(Quat.Euler(30, -60, 0), controller.Transform.Rotation);
        // Half a second more, to show that the pose holds once the move is over.
        host.Step(30);
        Assert.Equal(encounter + new Vector3(6, 7, -3), controller.Position);
    }

    [Fact]
    public void Reset_during_the_fight_move_stops_it_at_the_default_pose()
    {
        var (host, controller, _, _) = BuildRig();
        using var hostScope = host;
        controller.MoveToFight(new Vector3(0, 0, 120));
        host.StepSeconds(0.5f);
        controller.Reset();
        Assert.Equal(new Vector3(0, 8, -12), controller.Position);
        // Goes past the 2 s the move would have taken, so a move that was still alive would have
        // carried the rig away from the default pose.
        host.StepSeconds(2f);
        Assert.Equal(new Vector3(0, 8, -12), controller.Position);
        Near(Quat.Euler(25, 0, 0), controller.Transform.Rotation);
    }

    /// <summary>
    /// The range is 0 to 10, so 0.3 picks 3. Progressions outside 0 to 1 are held at the ends: 1.5
    /// gives 10 and -1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 3f)]
    [InlineData(1.5f, 10f)]
    [InlineData(-1f, 0f)]
    public void The_zoom_aims_at_the_distance_its_progression_picks_along_the_unit_axis(float progression, float distance)
    {
        var (host, _, _, zoom) = BuildRig();
        using var hostScope = host;
        var tween = zoom.Run(progression);
        host.StepSeconds(0.5f);
        Assert.True(tween.IsComplete);
        Near(new Vector3(0, 0, -distance), zoom.Transform.LocalPosition);
    }

    [Fact]
    public void A_burst_of_zooms_leaves_one_live_tween_aiming_at_the_last_progression_and_reset_stops_it()
    {
        var (host, controller, _, zoom) = BuildRig();
        using var hostScope = host;
        var first = zoom.Run(1f);
        host.Step(5);
        var second = zoom.Run(0.2f);
        // Unlike a repeated progression, a new one kills the running tween and starts its own from
        // wherever the object is.
        Assert.True(first.IsKilled);
        Assert.True(second.IsActive);
        host.StepSeconds(0.5f);
        // Progression 0.2 of the 0 to 10 range, counted from local zero and not from the point
        // where the first zoom was cut off.
        Near(new Vector3(0, 0, -2), zoom.Transform.LocalPosition);

        var third = zoom.Run(0.9f);
        host.Step(5);
        // The controller passes its reset on to the launcher, which kills the tween and puts the
        // child back at local zero.
        controller.Reset();
        Assert.True(third.IsKilled);
        Assert.Equal(Vector3.Zero, zoom.Transform.LocalPosition);
        // A full second, twice the zoom's duration, to catch a tween that would go on after the
        // reset.
        host.Step(60);
        Assert.Equal(Vector3.Zero, zoom.Transform.LocalPosition);
    }

    [Fact]
    public void The_speed_based_zoom_takes_distance_over_speed()
    {
        var (host, _, _, zoom) = BuildRig();
        using var hostScope = host;
        zoom.zoom!.speedBased = true;
        // With speedBased set this is a speed in units per second: progression 0.8 picks distance
        // 8, and 8 / 4 gives a 2 s zoom. Linear easing makes the halfway point exactly half the
        // distance.
        zoom.zoom.duration = 4f;
        zoom.zoom.ease = Ease.Linear;
        var tween = zoom.Run(0.8f);
        host.StepSeconds(1f);
        Near(new Vector3(0, 0, -4), zoom.Transform.LocalPosition, 0.01f);
        Assert.True(tween.IsActive);
        host.StepSeconds(1f);
        Near(new Vector3(0, 0, -8), zoom.Transform.LocalPosition);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void The_zoom_out_and_back_ends_where_it_began_after_both_moves_and_the_stay()
    {
        using var host = new HeadlessHost(frameDelta: 0.05f, throwOnCallbackException: true);
        var target = new GameObject("zoom").Transform;
        target.LocalPosition = new Vector3(1, 2, 3);
        var range = new CameraZoomRange { moveDuration = 0.5f, stayDuration = 1f, additionalDistanceRange = new Others.FloatRange(0, 4) };
        var sequence = range.Run(target, Vector3.UnitZ, 0f);
        // Move 0.5 s, stay 1 s, move back 0.5 s. Progression 0 adds no distance, yet the sequence
        // keeps its full length.
        Assert.Equal(2f, sequence.Duration, 5);
        host.StepSeconds(1.9f);
        Assert.True(sequence.IsActive);
        host.StepSeconds(0.1f);
        Assert.True(sequence.IsComplete);
        Assert.Equal(new Vector3(1, 2, 3), target.LocalPosition);

        // Progression 0.5 of the 0 to 4 range moves the target 2 units against the given axis, so
        // z goes from 3 to 1. One second in falls inside the stay, which lasts from 0.5 s to 1.5
        // s.
        var out_ = range.Run(target, Vector3.UnitZ, 0.5f);
        host.StepSeconds(1f);
        Near(new Vector3(1, 2, 1), target.LocalPosition);
        host.StepSeconds(1f);
        Assert.True(out_.IsComplete);
        Assert.Equal(new Vector3(1, 2, 3), target.LocalPosition);
    }

    [Fact]
    public void The_orthographic_fit_blends_the_view_size_by_the_screen_shape()
    {
        // At a width of 1000 these are a screen wider than the wide ratio, one taller than the
        // tall ratio and one halfway, giving 4, 6 and their mean 5. The halfway height is rounded
        // to a whole pixel, hence the comparison to two decimals.
        foreach (var (height, expected) in new[] { (1500, 4f), (2400, 6f), ((int)MathF.Round(1000 * (ScreenFit.DefaultWideRatio + ScreenFit.DefaultTallRatio) / 2f), 5f) })
        {
            using var host = new HeadlessHost(throwOnCallbackException: true);
            host.Screen.Width = 1000;
            host.Screen.Height = height;
            Phalanx.Platform.Rendering.Camera camera;
            using (host.World.BeginConstruction())
            {
                var rig = new GameObject("rig");
                camera = rig.AddComponent<Phalanx.Platform.Rendering.Camera>();
                camera.orthographic = true;
                var fit = rig.AddComponent<CameraOrthographicFit>();
                fit.wide.size = 4f;
                fit.tall.size = 6f;
                rig.AddComponent<CameraController>().initialize = [fit];
            }
            Assert.Equal(expected, camera.orthographicSize, 2);
        }
    }

    [Fact]
    public void The_shake_tween_returns_exactly_to_its_start()
    {
        using var host = new HeadlessHost(seed: 3, throwOnCallbackException: true);
        var target = new GameObject("camera").Transform;
        // Uneven fractions, so that undoing the shake by adding and subtracting offsets could
        // leave a rounding error that the exact comparison at the end would catch.
        target.Position = new Vector3(0.3f, 4.7f, -9.1f);
        var shake = new ShakeTween { shakeDuration = 0.5f, shakeStrength = 1f, shakeVibrato = 10 };
        var tween = shake.Play(target);
        host.Step(3);
        Assert.NotEqual(new Vector3(0.3f, 4.7f, -9.1f), target.Position);
        // Together with the three frames already run this goes past the 0.5 s shake.
        host.StepSeconds(0.5f);
        Assert.True(tween.IsComplete);
        Assert.Equal(new Vector3(0.3f, 4.7f, -9.1f), target.Position);
    }
}

public sealed class CameraTurnTests
{
    [Fact]
    public void The_progress_turn_aims_at_the_angles_its_progression_picks_and_a_new_turn_replaces_the_old()
    {
        using var host = new HeadlessHost(frameDelta: 0.05f, throwOnCallbackException: true);
        var target = new GameObject("camera").Transform;
        var turn = new GameObject("turn").AddComponent<CameraProgressionRotation>();
        turn.duration = 0.5f;
        turn.rotationRange = new Others.Vector3Range(new Vector3(10, 0, 0), new Vector3(50, 80, 0));
        // Stopped after 0.2 s of its 0.5 s by the next turn, so its own aim must not show in the
        // result.
        turn.Rotate(target, 2f);
        host.StepSeconds(0.2f);
        turn.Rotate(target, 0.5f);
        host.StepSeconds(0.5f);
        // Halfway between (10, 0, 0) and (50, 80, 0).
        Assert.True(Quat.Angle(Quat.Euler(30, 40, 0), target.Rotation) < 0.01f);

        turn.Rotate(target, 0f);
        host.StepSeconds(0.1f);
        // Stops the turn where it is, without going back to an earlier rotation. The last check
        // shows that it was still on its way to (10, 0, 0).
        turn.Reset();
        var stopped = target.Rotation;
        host.StepSeconds(0.5f);
        Assert.Equal(stopped, target.Rotation);
        Assert.True(Quat.Angle(Quat.Euler(10, 0, 0), stopped) > 1f);
    }

    [Fact]
    public void The_zoom_with_a_turn_moves_along_the_turned_axis()
    {
        using var host = new HeadlessHost(frameDelta: 0.05f, throwOnCallbackException: true);
        var target = new GameObject("zoom").Transform;
        var zoom = new CameraProgressionZoom { duration = 0.3f, distances = new Others.FloatRange(0, 10) };
        var rotation = Quat.Euler(0, 90, 0);
        // Progression 0.4 picks distance 4. The 90 degree turn about Y carries the Z axis onto X,
        // so the target ends at (4, 0, 0) and takes on the rotation in the same tween.
        var tween = zoom.RunWithRotation(target, rotation, Vector3.UnitZ, 0.4f);
        host.StepSeconds(0.3f);
        Assert.True(tween.IsComplete);
        Assert.True(Vector3.Distance(new Vector3(4, 0, 0), target.LocalPosition) < 1e-4f, $"{target.LocalPosition}");
        Assert.True(Quat.Angle(rotation, target.LocalRotation) < 0.01f);
    }
}
