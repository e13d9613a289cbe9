/*
 * Checks how the screen shape, taken as height over width, picks a camera setting between a wide
 * and a tall one. FitRig builds a throwaway host per screen and returns where the perspective fit
 * put the rig, while other tests call ScreenFit.Fraction directly. The last test resizes the
 * screen of a running host and follows the change through the fit, the follow offset and the
 * default pose. The screen size must be set before construction ends, because the fit reads it
 * when the rig wakes.
 */
using System.Numerics;
using Packages.Cam.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;

namespace Phalanx.Game.Tests.Camera;

public sealed class CameraFitTests
{
    private const float Wide = ScreenFit.DefaultWideRatio;
    private const float Tall = ScreenFit.DefaultTallRatio;

    // Screens as height over width: wider than wide, exactly wide, halfway, exactly tall, taller than tall.
    public static TheoryData<float, float> Shapes => new()
    {
        { 1.5f, 0f },
        { Wide, 0f },
        { (Wide + Tall) / 2f, 0.5f },
        { Tall, 1f },
        { 3f, 1f },
    };

    /// <summary>
    /// Runs a whole start-up for one screen shape. The width is fixed at 1000 pixels, so an aspect
    /// of 1.5 becomes a height of 1500; the position is read before the host is disposed on return.
    /// </summary>
    private static Vector3 FitRig(float aspect, float wideRatio = Wide, float tallRatio = Tall)
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        host.Screen.Width = 1000;
        host.Screen.Height = (int)MathF.Round(aspect * 1000f);
        GameObject rig;
        using (host.World.BeginConstruction())
        {
            rig = new GameObject("rig");
            var fit = rig.AddComponent<CameraPerspectiveFit>();
            fit.wide = new CameraPerspectiveFit.SizeInfo { ratio = wideRatio, position = new Vector3(0, 10, -10) };
            fit.tall = new CameraPerspectiveFit.SizeInfo { ratio = tallRatio, position = new Vector3(2, 20, -30) };
            rig.AddComponent<CameraController>().initialize = [fit];
        }
        // The fit runs when the rig wakes, at the end of construction.
        return rig.Transform.Position;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_perspective_fit_blends_the_position_by_the_screen_shape(float aspect, float t)
    {
        // The two settings differ on all three axes, so a blend that misses one axis fails. At t =
        // 0.5 the expected position is (1, 15, -20).
        var expected = Vector3.Lerp(new Vector3(0, 10, -10), new Vector3(2, 20, -30), t);
        // The pixel grid rounds the aspect by up to 0.0005, which moves the blend by about 0.03 units here.
        Assert.True(Vector3.Distance(expected, FitRig(aspect)) < 0.05f, $"aspect {aspect}: {FitRig(aspect)}");
    }

    [Fact]
    public void Equal_ratios_always_give_the_wide_setting()
    {
        // With both ratios at 2 there is no span to blend over. Screens on either side of it, 1.2
        // and 2.5, must still give a finite result, and that is the wide position.
        Assert.Equal(new Vector3(0, 10, -10), FitRig(1.2f, 2f, 2f));
        Assert.Equal(new Vector3(0, 10, -10), FitRig(2.5f, 2f, 2f));
        Assert.Equal(0f, ScreenFit.Fraction(2f, 2f, 2f));
    }

    [Fact]
    public void The_fit_fraction_is_exact_at_the_two_ratios_and_halfway()
    {
        // The arguments are the wide ratio, the tall ratio and the screen's aspect. The ends are
        // compared exactly, the midpoint to five decimals, and an aspect of 1 below the wide ratio
        // is held at 0.
        Assert.Equal(0f, ScreenFit.Fraction(Wide, Tall, Wide));
        Assert.Equal(1f, ScreenFit.Fraction(Wide, Tall, Tall));
        Assert.Equal(0.5f, ScreenFit.Fraction(Wide, Tall, (Wide + Tall) / 2f), 5);
        Assert.Equal(0f, ScreenFit.Fraction(Wide, Tall, 1f));
    }

    [Fact]
    public void A_resize_mid_run_carries_the_fit_change_over_to_the_rig_its_follow_offset_and_default_pose()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        host.Screen.Width = 1000;
        host.Screen.Height = 1500; // wider than wide: the wide position
        Transform crowd;
        CameraController controller;
        CameraFollow follow;
        using (host.World.BeginConstruction())
        {
            crowd = new GameObject("crowd").Transform;
            var rig = new GameObject("rig");
            var fit = rig.AddComponent<CameraPerspectiveFit>();
            fit.wide = new CameraPerspectiveFit.SizeInfo { ratio = Wide, position = new Vector3(0, 10, -10) };
            fit.tall = new CameraPerspectiveFit.SizeInfo { ratio = Tall, position = new Vector3(2, 20, -30) };
            follow = rig.AddComponent<CameraFollow>();
            follow.target = crowd;
            follow.calculateOffset = true;
            follow.translationPattern = new FixedTranslation();
            controller = rig.AddComponent<CameraController>();
            // The order matters: the fit places the rig first, then the follow measures its offset
            // from there. With the crowd at the origin that offset is (0, 10, -10).
            controller.initialize = [fit, follow];
            controller.tick = [follow];
        }
        controller.StartFollow();
        crowd.Position = new Vector3(1, 0, 40);
        host.Step();
        Assert.Equal(new Vector3(1, 10, 30), controller.Position);

        // The window turns tall: the fit moves by (2, 10, -20) and the run goes on from there.
        host.Screen.Height = 3000;
        host.Step();
        // The old offset (0, 10, -10) plus the fit change (2, 10, -20). Added to the crowd at (1,
        // 0, 40) it puts the rig at (3, 20, 10).
        Assert.Equal(new Vector3(2, 20, -30), follow.offset);
        Assert.Equal(new Vector3(3, 20, 10), controller.Position);
        // Reset lands on the tall position, so the resize moved the stored default pose as well as
        // the live one.
        controller.Reset();
        Assert.Equal(new Vector3(2, 20, -30), controller.Position);

        // Back to the first shape: everything returns to the wide setting.
        host.Screen.Height = 1500;
        host.Step();
        // The change is undone without drift: the offset is back at its exact start value after
        // one resize each way.
        Assert.Equal(new Vector3(0, 10, -10), follow.offset);
        controller.Reset();
        Assert.Equal(new Vector3(0, 10, -10), controller.Position);
    }
}
