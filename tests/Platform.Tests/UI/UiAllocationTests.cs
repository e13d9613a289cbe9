/*
 * Checks that dragging a held pointer along a row of laid-out buttons allocates no bytes once
 * warm. The sweep runs first outside the count, then inside Allocations.QuietestWindow, where one
 * run of up to three that allocates nothing is enough to pass.
 */
using System.Numerics;
using Phalanx.Platform.UI;
using Phalanx.Testing;

namespace Phalanx.Platform.Tests.UI;

public sealed class UiAllocationTests
{
    [Fact]
    public void Dragging_over_a_laid_out_canvas_allocates_nothing_per_frame()
    {
        using var ui = new UiFixture();
        var row = ui.AddImage("Row", Vector2.Zero, new Vector2(1000, 200));
        row.GameObject.AddComponent<HorizontalLayoutGroup>().spacing = 10;
        for (var i = 0; i < 5; i++)
        {
            ui.AddImage($"Cell{i}", Vector2.Zero, new Vector2(150, 150), row.GameObject).GameObject.AddComponent<ScreenButton>();
        }
        // 960 is half the fixture's 1920 height, so the sweep follows the centred row.
        ui.Pointer.Press(100, 960);
        ui.Host.Step(3);
        for (var x = 100; x < 1000; x += 8)
        {
            // Warm-up: every cell is entered and left once.
            ui.Pointer.MoveTo(x, 960);
            ui.Host.Step();
        }

        var bytes = Allocations.QuietestWindow(() =>
        {
            for (var x = 100; x < 1000; x += 8)
            {
                ui.Pointer.MoveTo(x, 960);
                ui.Host.Step();
            }
        });
        Assert.Equal(0, bytes);
    }
}
