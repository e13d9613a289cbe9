/*
 * Runs one-second tweens on UI element properties and checks them half way and at the end. A
 * single theory covers the properties: Start picks the tween, and Read returns the same property
 * packed into a Vector4, so one comparison serves vectors, colours and scalars alike. A new
 * property needs an enum member, an arm in both switches and a data row. UiFixture supplies the
 * canvas and the host that moves time on.
 */
using System.Numerics;
using Phalanx.Platform.Tests.UI;
using Phalanx.Platform.Tweening;
using Phalanx.Platform.UI;

namespace Phalanx.Platform.Tests.Tweening;

public sealed class UiTweenTests
{
    public enum Property
    {
        AnchoredPosition,
        SizeDelta,
        Scale,
        Color,
        Alpha,
        FillAmount,
    }

    /// <summary>
    /// The discard arm handles FillAmount, so an enum member added without its own arm would
    /// silently tween the fill instead.
    /// </summary>
    private static Tween Start(Image image, Property property) => property switch
    {
        Property.AnchoredPosition => image.RectTransform.TweenAnchorPos(new Vector2(100f, -100f), 1f),
        Property.SizeDelta => image.RectTransform.TweenSizeDelta(new Vector2(300f, 50f), 1f),
        Property.Scale => image.RectTransform.TweenScale(3f, 1f),
        Property.Color => image.TweenColor(new Vector4(0f, 0f, 1f, 0f), 1f),
        Property.Alpha => image.TweenFade(0f, 1f),
        _ => image.TweenFillAmount(0f, 1f),
    };

    // Start values: position (0, 0), size (100, 100), scale 1, colour (1, 0, 0, 1), fill 1.
    private static Vector4 Read(Image image, Property property) => property switch
    {
        Property.AnchoredPosition => new Vector4(image.RectTransform.anchoredPosition, 0f, 0f),
        Property.SizeDelta => new Vector4(image.RectTransform.sizeDelta, 0f, 0f),
        Property.Scale => new Vector4(image.RectTransform.localScale, 0f),
        Property.Color or Property.Alpha => image.color,
        _ => new Vector4(image.fillAmount),
    };

    /// <summary>
    /// The first four numbers are the value at half time, the last four the end value. For
    /// SizeDelta, x goes from 100 to 300 and passes 200, y from 100 to 50 and passes 75. Unused
    /// components are 0, except for FillAmount, where Read repeats the scalar in all four.
    /// </summary>
    [Theory]
    [InlineData(Property.AnchoredPosition, 50f, -50f, 0f, 0f, 100f, -100f, 0f, 0f)]
    [InlineData(Property.SizeDelta, 200f, 75f, 0f, 0f, 300f, 50f, 0f, 0f)]
    [InlineData(Property.Scale, 2f, 2f, 2f, 0f, 3f, 3f, 3f, 0f)]
    [InlineData(Property.Color, 0.5f, 0f, 0.5f, 0.5f, 0f, 0f, 1f, 0f)]
    // Alpha leaves red, green and blue alone.
    [InlineData(Property.Alpha, 1f, 0f, 0f, 0.5f, 1f, 0f, 0f, 0f)]
    [InlineData(Property.FillAmount, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f)]
    public void Ui_properties_tween_half_way_at_half_time_and_land_on_the_end(Property property, float hx, float hy, float hz, float hw, float ex, float ey, float ez, float ew)
    {
        using var ui = new UiFixture();
        var image = ui.AddImage("Element", Vector2.Zero, new Vector2(100f, 100f));
        image.color = new Vector4(1f, 0f, 0f, 1f);
        image.type = ImageType.Filled;
        var tween = Start(image, property).SetEase(Ease.Linear);

        // Thirty frames are half of the 1 s duration, and the 40 that follow run 10 frames past
        // the end, leaving slack for rounding in the summed frame times.
        ui.Host.Step(30);
        var half = Read(image, property);
        // The half-way value depends on accumulated frame times and is rounded to three decimals;
        // the end value further down must match exactly.
        Assert.Equal(new Vector4(hx, hy, hz, hw), Round(half));
        ui.Host.Step(40);
        Assert.Equal(new Vector4(ex, ey, ez, ew), Read(image, property));
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_tween_of_a_destroyed_element_stops_without_failing()
    {
        using var ui = new UiFixture();
        var image = ui.AddImage("Element", Vector2.Zero, new Vector2(100f, 100f));
        var tween = image.TweenFade(0f, 1f);
        // The tween has to be under way when its element goes, so that the next frames meet a
        // target that no longer exists.
        ui.Host.Step(5);
        EngineObject.Destroy(image.GameObject);
        ui.Host.Step(5);
        Assert.True(tween.IsKilled);
    }

    private static Vector4 Round(Vector4 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3), MathF.Round(v.W, 3));
}
