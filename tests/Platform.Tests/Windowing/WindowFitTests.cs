using System.Numerics;
using Phalanx.Platform.Raylib.Hosting;

namespace Phalanx.Platform.Tests.Windowing;

public sealed class WindowFitTests
{
    [Theory]
    // A 768-line laptop: the whole window, title bar included, stays on the screen.
    [InlineData(1366, 768, 348, 619)]
    [InlineData(1440, 900, 415, 738)]
    [InlineData(1920, 1080, 506, 900)]
    // A wide but short monitor, and a narrow one where the width decides.
    [InlineData(3440, 1440, 688, 1224)]
    [InlineData(600, 2000, 540, 960)]
    public void A_first_start_opens_a_9_by_16_window_within_nine_tenths_of_the_work_area(int mw, int mh, int w, int h)
    {
        var (ww, wh) = WindowFit.WorkArea(mw, mh);
        var size = WindowFit.FirstStart(ww, wh);
        Assert.Equal((w, h), size);
        Assert.True(size.Width <= ww * WindowFit.MaxShare && size.Height <= wh * WindowFit.MaxShare);
        Assert.Equal(9f / 16f, (float)size.Width / size.Height, 2);
    }

    [Theory]
    [InlineData(5000, 5000, 1920, 1080, 900, 900)]
    [InlineData(540, 960, 1366, 768, 348, 619)]
    [InlineData(1920, 1080, 1920, 1080, -1, -1)]
    [InlineData(540, 960, 1920, 1080, -1, -1)]
    public void A_size_larger_than_the_monitor_shrinks_to_fit_keeping_its_shape(int w, int h, int mw, int mh, int ew, int eh)
    {
        var shrunk = WindowFit.Shrunk(w, h, mw, mh);
        Assert.Equal(ew < 0 ? null : (ew, eh), shrunk);
    }

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(-200, 100, true)] // most of it still on the screen
    [InlineData(-500, 100, false)]
    [InlineData(100, -10, false)] // title bar above the screen
    [InlineData(100, 1070, false)]
    [InlineData(2500, 100, false)] // a monitor that is gone
    public void A_saved_place_is_used_again_only_where_its_title_bar_is_on_the_monitor(int x, int y, bool reachable) =>
        Assert.Equal(reachable, WindowFit.Reachable(x, y, 540, 0, 0, 1920, 1080));

    [Theory]
    // Windows and X11 count screen coordinates in pixels: a 200 % or 150 % monitor's window needs that many more.
    [InlineData(2f, 1080, 1080, 2f)]
    [InlineData(1.5f, 810, 810, 1.5f)]
    // macOS counts in points and gives a Retina window twice the pixels itself.
    [InlineData(2f, 540, 1080, 1f)]
    // A plain monitor, one under 96 dpi, and a scale the library could not tell.
    [InlineData(1f, 540, 540, 1f)]
    [InlineData(0.75f, 540, 540, 1f)]
    [InlineData(0f, 540, 540, 1f)]
    [InlineData(float.NaN, 540, 540, 1f)]
    public void Sizes_in_plain_pixels_grow_by_the_monitor_s_scale_only_where_screen_coordinates_are_pixels(float content, int screenWidth, int renderWidth, float expected) =>
        Assert.Equal(expected, WindowFit.CoordinateScale(content, screenWidth, renderWidth));

    [Fact]
    public void On_a_200_percent_monitor_sizes_double_so_the_window_looks_as_large_as_on_a_plain_one()
    {
        // A 4K monitor at 200 % is a 1920 x 1080 one to the eye: the first window has exactly twice the pixels, the
        // room for the panels and title bar above doubling too.
        var (ww, wh) = WindowFit.WorkArea(3840, 2160, 2f);
        Assert.Equal((3840, 2000), (ww, wh));
        Assert.Equal((1012, 1800), WindowFit.FirstStart(ww, wh));
        Assert.Equal((506, 900), WindowFit.FirstStart(1920, 1080 - WindowFit.ReservedHeight));

        // --window 540x960 is 1080 x 1920 there, which fits; on a 1920 x 1080 monitor at 200 % it shrinks to the work area.
        Assert.Equal((1080, 1920), WindowFit.Scaled(540, 960, 2f));
        Assert.Null(WindowFit.Shrunk(1080, 1920, 3840, 2160, 2f));
        Assert.Equal((465, 828), WindowFit.Shrunk(1080, 1920, 1920, 1080, 2f));
    }

    [Theory]
    // Pixels and coordinates agree (Windows, X11): only y flips to the engine's bottom-left origin.
    [InlineData(0f, 0f, 540, 960, 540, 960, 0f, 960f)]
    [InlineData(270f, 900f, 540, 960, 540, 960, 270f, 60f)]
    // A Retina window of 540 x 960 points and 1080 x 1920 pixels: the pointer lands on the same spot of the frame.
    [InlineData(270f, 900f, 540, 960, 1080, 1920, 540f, 120f)]
    [InlineData(540f, 960f, 540, 960, 1080, 1920, 1080f, 0f)]
    public void The_pointer_is_in_framebuffer_pixels_from_the_bottom_left(float mx, float my, int sw, int sh, int rw, int rh, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), WindowFit.PointerPixels(new Vector2(mx, my), sw, sh, rw, rh));
}
