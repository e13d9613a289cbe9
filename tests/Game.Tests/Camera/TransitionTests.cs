/*
 * Checks camera moves in a headless host, where time advances only when a test steps it. Each
 * transition test builds bare game objects, adds the component, sets its fields and only then
 * starts the move. The instant move is judged straight after the call, smooth ones after a chosen
 * number of stepped seconds, and the height keeper by the offset that Initialize leaves behind.
 */
using System.Numerics;
using Packages.Cam.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using static Phalanx.Testing.Approx;

namespace Phalanx.Game.Tests.Camera;

public sealed class TransitionTests
{
    [Fact]
    public void The_forward_viewpoint_ignores_x_and_moving_there_at_once_raises_both_events_around_the_move()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var target = new GameObject("target").Transform;
        var camera = new GameObject("camera").Transform;
        var transition = new GameObject("transition").AddComponent<ForwardTransition>();
        transition.forwardOffset = new Vector3(42, 3, 5);
        var log = new List<string>();
        // The handlers read the camera position at the moment they are called, so the log shows
        // both the order of the events and that Started comes before the camera is placed.
        transition.Started += () => log.Add($"started at {camera.Position}");
        transition.Finished += () => log.Add($"finished at {camera.Position}");

        transition.MoveInstant(camera, target);
        Assert.Equal(new Vector3(0, 3, 5), camera.Position);
        Assert.Equal([$"started at {Vector3.Zero}", $"finished at {new Vector3(0, 3, 5)}"], log);
        // Looking back at the target: forward points to it.
        Near(Vector3.Normalize(new Vector3(0, -3, -5)), camera.Forward);
    }

    [Fact]
    public void The_swing_turns_the_viewpoint_about_the_target_and_the_smooth_move_ends_looking_at_it()
    {
        using var host = new HeadlessHost(frameDelta: 0.05f, throwOnCallbackException: true);
        var target = new GameObject("target").Transform;
        target.Position = new Vector3(1, 2, 1);
        var camera = new GameObject("camera").Transform;
        var transition = new GameObject("transition").AddComponent<ForwardTransition>();
        // Forward 1 from (1, 2, 1) is (1, 2, 2); swung by 90 degrees about the target it lands at (0, ., 1).
        transition.forwardOffset = new Vector3(0, 4, 1);
        transition.rotateAroundAngle = 90f;
        transition.moveDuration = 1f;
        transition.lookAtSpeed = 2f;
        transition.lookAtAcceleration = 4f;
        var finished = 0;
        transition.Finished += () => finished++;

        transition.MoveSmooth(camera, target);
        // Ten frames of 0.05 s are half of the one-second move, so Finished must still be silent;
        // the second half brings it to one call.
        host.StepSeconds(0.5f);
        Assert.Equal(0, finished);
        host.StepSeconds(0.5f);
        Assert.Equal(1, finished);
        // The height is the target's 2 plus the offset's 4; the swing changes only x and z.
        Near(new Vector3(0, 6, 1), camera.Position);
        Near(Vector3.Normalize(target.Position - camera.Position), camera.Forward);
    }

    [Fact]
    public void The_crash_slide_runs_in_real_time_and_its_return_in_game_time()
    {
        using var host = new HeadlessHost(frameDelta: 0.05f, throwOnCallbackException: true);
        var camera = new GameObject("camera").Transform;
        camera.Position = new Vector3(0, 5, -10);
        var crash = new GameObject("crash").AddComponent<ToCrashTransition>();
        crash.moveDuration = 1f;
        Time.TimeScale = 0.25f;

        crash.MoveSmooth(camera, 3f);
        // One host second is a full real second but only 0.25 s of game time at this scale, so
        // reaching x 3 shows that the slide ignores TimeScale.
        host.StepSeconds(1f);
        Assert.Equal(new Vector3(3, 5, -10), camera.Position);

        crash.Reset(camera);
        host.StepSeconds(1f);
        Assert.True(camera.Position.X > 0.5f, $"a quarter-speed return should still be on its way, at {camera.Position}");
        // With the second already stepped this makes four host seconds, which at quarter speed is
        // the one game second of moveDuration.
        host.StepSeconds(3f);
        Assert.Equal(new Vector3(0, 5, -10), camera.Position);
    }

    [Fact]
    public void The_height_keeper_takes_its_own_height_only_when_asked()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var keeper = new GameObject("keeper").AddComponent<CameraTransitionController>();
        keeper.Transform.Position = new Vector3(0, 7.5f, 0);
        keeper.offset = 2f;
        var controller = new GameObject("rig").AddComponent<CameraController>();
        keeper.Initialize(controller);
        Assert.Equal(2f, keeper.offset);
        keeper.calculateOffset = true;
        keeper.Initialize(controller);
        Assert.Equal(7.5f, keeper.offset);
    }
}
