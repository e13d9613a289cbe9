/*
 * Checks that a ScreenProjector built from a posed camera gives the same screen points as the
 * camera's own WorldToScreenPoint. The camera is the reference, so no expected pixel values are
 * written down, and the cases vary the projection kind and the screen's shape.
 */
using System.Numerics;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Rendering;

namespace Phalanx.Platform.Tests.Rendering;

public sealed class ScreenProjectorTests
{
    [Theory]
    [InlineData(false, 1080, 1920)]
    [InlineData(false, 1280, 720)]
    [InlineData(true, 540, 960)]
    public void A_projector_maps_points_as_the_camera_does(bool orthographic, int width, int height)
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        host.Screen.Width = width;
        host.Screen.Height = height;
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.orthographic = orthographic;
        camera.Transform.Position = new Vector3(1f, 13f, -14f);
        camera.Transform.Rotation = Quat.Euler(new Vector3(36f, -10f, 0f));
        var projector = new ScreenProjector(camera);

        // The camera stands at z = -14, so the last point, at z = -30, tries the opposite side
        // from the other three.
        Vector3[] points = [new(0f, 0f, 0f), new(3f, 1f, 20f), new(-4f, 2.5f, 60f), new(0f, 0f, -30f)];
        foreach (var p in points)
        {
            var expected = camera.WorldToScreenPoint(p);
            var actual = projector.WorldToScreenPoint(p);
            Assert.Equal(expected.X, actual.X, 2);
            Assert.Equal(expected.Y, actual.Y, 2);
            Assert.Equal(expected.Z, actual.Z, 3);
        }
    }
}
