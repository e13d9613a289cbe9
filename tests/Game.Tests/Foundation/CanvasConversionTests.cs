/*
 * Checks the conversion from a world point to a position on a canvas, which works out as (viewport
 * point - pivot) x canvas size on each axis. One camera and one canvas serve the whole test, first
 * with a centred pivot and then with a corner one.
 */
using System.Numerics;
using Others;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Rendering;
using Phalanx.Platform.UI;

namespace Phalanx.Game.Tests.Foundation;

using Camera = Phalanx.Platform.Rendering.Camera;

public sealed class CanvasConversionTests
{
    [Fact]
    public void World_points_map_to_anchored_positions_about_the_canvas_pivot()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var camera = new GameObject("camera").AddComponent<Phalanx.Platform.Rendering.Camera>();
        // Moved back along z so that the tested points at z = 0 lie in front of the camera.
        camera.Transform.Position = new Vector3(0, 0, -10);
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        canvas.RectTransform.SizeDelta = new Vector2(1080, 1920);
        canvas.RectTransform.Pivot = new Vector2(0.5f, 0.5f);

        // The viewport centre lands on the pivot.
        var centre = camera.WorldToCanvasPosition(canvas, Vector3.Zero);
        Assert.Equal(0f, centre.X, 3);
        Assert.Equal(0f, centre.Y, 3);

        // A point right of and above the centre lands right and up, scaled by the canvas size.
        var viewport = camera.WorldToViewportPoint(new Vector3(1, 1, 0));
        var moved = camera.WorldToCanvasPosition(canvas, new Vector3(1, 1, 0));
        Assert.True(moved.X > 0 && moved.Y > 0);
        Assert.Equal((viewport.X - 0.5f) * 1080f, moved.X, 2);
        Assert.Equal((viewport.Y - 0.5f) * 1920f, moved.Y, 2);

        // With the pivot at the corner the same central point reads 0.5 x 1080 = 540 and 0.5 x
        // 1920 = 960.
        canvas.RectTransform.Pivot = Vector2.Zero;
        var fromCorner = camera.WorldToCanvasPosition(canvas, Vector3.Zero);
        Assert.Equal(540f, fromCorner.X, 2);
        Assert.Equal(960f, fromCorner.Y, 2);
    }
}
