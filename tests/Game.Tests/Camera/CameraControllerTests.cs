/*
 * Checks which frame stage CameraController runs its actions in, when it runs them, and which pose
 * its Reset goes back to. Build makes a rig with one counting action per stage; the start-up
 * actions run when the construction scope closes, so the tests first look at a rig that is already
 * initialised. The tests then step the headless host and compare tick counts or poses. StartFollow
 * and Reset open ticking and StopFollow closes it, so the order of these calls decides each
 * expected count.
 */
using System.Numerics;
using Packages.Cam.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;

namespace Phalanx.Game.Tests.Camera;

public sealed class CameraControllerTests
{
    private sealed class CountingAction : CameraAction
    {
        public int initialized;
        public int ticks;
        public bool fixedSteps;

        public override void Initialize(CameraController controller) => initialized++;

        public override void Tick(CameraController controller)
        {
            ticks++;
            // Sticky flag: a single tick inside a physics step keeps it true, so a false value at
            // the end proves that no tick came from the physics stage.
            fixedSteps |= Time.InFixedStep;
        }
    }

    private static (HeadlessHost Host, CameraController Controller, CountingAction Frame, CountingAction Physics) Build()
    {
        // 0.05 s frames with 0.02 s physics steps: two or three physics steps a frame.
        var host = new HeadlessHost(frameDelta: 0.05f, throwOnCallbackException: true);
        using (host.World.BeginConstruction())
        {
            var rig = new GameObject("rig");
            var frame = rig.AddComponent<CountingAction>();
            var physics = rig.AddComponent<CountingAction>();
            var controller = rig.AddComponent<CameraController>();
            controller.initialize = [frame, physics];
            controller.tick = [frame];
            controller.fixedTick = [physics];
            // Returning from inside the scope still disposes it first, so the rig has woken and
            // run its start-up actions before the caller gets the tuple.
            return (host, controller, frame, physics);
        }
    }

    [Fact]
    public void Actions_tick_only_between_a_start_and_a_stop_each_in_its_own_stage()
    {
        var (host, controller, frame, physics) = Build();
        using var _ = host;
        Assert.Equal(1, frame.initialized);
        Assert.Equal(1, physics.initialized);

        host.Step(10);
        Assert.Equal(0, frame.ticks);
        Assert.Equal(0, physics.ticks);

        controller.StartFollow();
        host.Step(10);
        Assert.Equal(10, frame.ticks);
        Assert.False(frame.fixedSteps);
        // Ten frames of 0.05 s make 0.5 s, which holds 25 physics steps of 0.02 s.
        Assert.Equal(25, physics.ticks);
        Assert.True(physics.fixedSteps);

        controller.StopFollow();
        host.Step(10);
        Assert.Equal(10, frame.ticks);
        Assert.Equal(25, physics.ticks);

        // Following was stopped above, so the eleventh tick shows that Reset opens ticking again
        // without a StartFollow.
        controller.Reset();
        host.Step();
        Assert.Equal(11, frame.ticks);

        // The container's start-up call re-runs the start-up actions and leaves the gating alone.
        controller.Initialize();
        Assert.Equal(2, frame.initialized);
        Assert.True(controller.CanTick);
    }

    [Fact]
    public void Reset_returns_to_the_pose_captured_after_the_start_up_actions()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        CameraController controller;
        using (host.World.BeginConstruction())
        {
            var rig = new GameObject("rig");
            // A decoy: the fit overwrites this position at start-up, so a default pose captured
            // too early would hold (9, 9, 9).
            rig.Transform.Position = new Vector3(9, 9, 9);
            var fit = rig.AddComponent<CameraPerspectiveFit>();
            fit.wide.position = new Vector3(0, 10, -10);
            fit.tall.position = new Vector3(0, 20, -20);
            rig.Transform.Rotation = Quat.Euler(30, 0, 0);
            controller = rig.AddComponent<CameraController>();
            controller.initialize = [fit];
        }
        // The headless 1080 x 1920 screen (ratio 1.777) is wider than the wide setting.
        Assert.Equal(new Vector3(0, 10, -10), controller.Placer!.DefaultPosition);
        // Moves the rig off both parts of the default pose, so Reset has to restore position and
        // rotation alike.
        controller.Transform.Position = new Vector3(5, 5, 50);
        controller.Transform.Rotation = Quaternion.Identity;
        controller.Reset();
        Assert.Equal(new Vector3(0, 10, -10), controller.Position);
        Assert.True(Quat.Angle(Quat.Euler(30, 0, 0), controller.Transform.Rotation) < 1e-3f);
        Assert.True(controller.CanTick);
    }
}
