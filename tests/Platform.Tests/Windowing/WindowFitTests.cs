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
}
