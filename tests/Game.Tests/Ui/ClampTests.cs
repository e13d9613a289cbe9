/*
 * Checks two clamps that keep a canvas position inside a box or a circle by shortening it towards
 * the centre. The first two tests call the static Clamp methods with plain numbers. The last
 * initialises both components from a canvas and checks the limits they derive from screen size,
 * padding and scale.
 */
using System.Numerics;
using _3_Scripts.Utilities.Clamps;
using Phalanx.Platform.UI;

namespace Phalanx.Game.Tests.Ui;

public sealed class ClampTests
{
    [Theory]
    [InlineData(300f, 0f, 100f, 0f)]
    [InlineData(150f, 300f, 100f, 200f)]
    [InlineData(50f, 50f, 50f, 50f)]
    [InlineData(-300f, -100f, -100f, -33.333f)]
    [InlineData(0f, -400f, 0f, -200f)]
    [InlineData(100f, 200f, 100f, 200f)]
    public void The_bounds_clamp_pulls_outside_points_onto_the_box_along_their_direction(float x, float y, float ex, float ey)
    {
        // One factor applies to both axes: (-300, -100) in a box of half size (100, 200) is scaled
        // by 1/3 to (-100, -33.333), where clamping the axes separately would give (-100, -100).
        // Points inside or on the edge stay as they are.
        var p = BoundsAnchoredPositionClamp.Clamp(new Vector2(x, y), new Vector2(100f, 200f));
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ey, p.Y, 3);
        Assert.Equal(0f, p.Z);
    }

    [Theory]
    [InlineData(30f, 40f, 10f, 2f, 12f, 16f)]
    [InlineData(3f, 4f, 10f, 2f, 3f, 4f)]
    [InlineData(-60f, 0f, 10f, 0.5f, -5f, 0f)]
    [InlineData(0f, 0f, 10f, 1f, 0f, 0f)]
    [InlineData(5f, 5f, 0f, 1f, 0f, 0f)]
    public void The_radius_clamp_shortens_to_radius_times_scale_keeping_the_direction(float x, float y, float radius, float scale, float ex, float ey)
    {
        // (30, 40) has length 50 and the limit is 10 * 2 = 20, so it shrinks by 0.4 to (12, 16).
        // The zero vector has no direction and must still give zero.
        var p = RadiusAnchoredPositionClamp.Clamp(new Vector2(x, y), radius * scale);
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ey, p.Y, 3);
    }

    [Theory]
    // screen, padding: the box is the padded screen in canvas units (pixels over the canvas scale)
    [InlineData(1080, 1920, 80f, 500f, 920f)]
    [InlineData(540, 960, 40f, 500f, 920f)]
    [InlineData(1920, 1080, 0f, 960f, 540f)]
    public void Initialised_from_a_canvas_the_clamps_read_its_fitted_scale(int width, int height, float padding, float halfX, float halfY)
    {
        using var w = new WidgetFixture();
        // The size is set before Initialize. For 540 by 960 with padding 40 the half width is (540
        // - 40) / 2 = 250 pixels, and at scale 0.5 that is 500 units; the padding counts once per
        // axis, not once per side.
        w.Host.Screen.Width = width;
        w.Host.Screen.Height = height;
        var bounds = w.Canvas.GameObject.AddComponent<BoundsAnchoredPositionClamp>();
        bounds.padding = padding;
        bounds.Initialize(w.Canvas);
        Assert.Equal(halfX, bounds.HalfSize.X, 2);
        Assert.Equal(halfY, bounds.HalfSize.Y, 2);

        var element = WidgetFixture.Element("Marker", w.Canvas.Transform);
        element.anchoredPosition = new Vector2(4f * halfX, 0f);
        Assert.Equal(halfX, bounds.Clamp(element).X, 2);

        var radius = w.Canvas.GameObject.AddComponent<RadiusAnchoredPositionClamp>();
        radius.radius = 100f;
        radius.Initialize(w.Canvas);
        var scale = w.Canvas.ScaleFactor;
        Assert.Equal(100f * scale, radius.Clamp(element).Length(), 2);
    }
}
