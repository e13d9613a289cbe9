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
        var expected = Vector3.Lerp(new Vector3(0, 10, -10), new Vector3(2, 20, -30), t);
        // The pixel grid rounds the aspect by up to 0.0005, which moves the blend by about 0.03 units here.
        Assert.True(Vector3.Distance(expected, FitRig(aspect)) < 0.05f, $"aspect {aspect}: {FitRig(aspect)}");
    }

    [Fact]
    public void Equal_ratios_always_give_the_wide_setting()
    {
        Assert.Equal(new Vector3(0, 10, -10), FitRig(1.2f, 2f, 2f));
        Assert.Equal(new Vector3(0, 10, -10), FitRig(2.5f, 2f, 2f));
        Assert.Equal(0f, ScreenFit.Fraction(2f, 2f, 2f));
    }

    [Fact]
    public void The_fit_fraction_is_exact_at_the_two_ratios_and_halfway()
    {
        Assert.Equal(0f, ScreenFit.Fraction(Wide, Tall, Wide));
        Assert.Equal(1f, ScreenFit.Fraction(Wide, Tall, Tall));
        Assert.Equal(0.5f, ScreenFit.Fraction(Wide, Tall, (Wide + Tall) / 2f), 5);
        Assert.Equal(0f, ScreenFit.Fraction(Wide, Tall, 1f));
    }
}
