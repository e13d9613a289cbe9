/*
 * Checks where the canvas puts its elements, in screen pixels. Each test builds a small hierarchy
 * through UiFixture, lets the layout run, usually with a Step, and compares GetScreenRect with
 * numbers worked out by hand. Screen rectangles start at their lower left corner with y pointing
 * up, and canvas units become pixels through the canvas scale factor. Draw order and raycasting
 * are tested last, by walking the canvas with a visitor.
 */
using System.Numerics;
using Phalanx.Platform.UI;

namespace Phalanx.Platform.Tests.UI;

public sealed class CanvasLayoutTests
{
    /// <summary>
    /// Columns are the mode, the screen size, the expected scale and the canvas size, which is the
    /// screen divided by the scale. For Shrink at 500 x 1100 the ratios to 1080 x 1920 are 0.463
    /// and 0.573; the smaller wins, so the height becomes 1100 / 0.462963 = 2376 units.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 1080, 1920, 1f, 1080f, 1920f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 2160, 3840, 2f, 1080f, 1920f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 1080, 1080, 0.75f, 1440f, 1440f)] // sqrt(1 x 0.5625): between the width and height ratios
    // Shrink takes the smaller ratio: the whole reference area fits, the longer side gains room.
    [InlineData(CanvasScaleMode.Shrink, 540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(CanvasScaleMode.Shrink, 960, 540, 0.28125f, 3413.3f, 1920f)]
    [InlineData(CanvasScaleMode.Shrink, 1280, 400, 0.208333f, 6144f, 1920f)]
    [InlineData(CanvasScaleMode.Shrink, 1280, 1024, 0.533333f, 2400f, 1920f)]
    [InlineData(CanvasScaleMode.Shrink, 500, 1100, 0.462963f, 1080f, 2376f)]
    public void The_canvas_scales_from_the_reference_resolution(CanvasScaleMode mode, int width, int height, float scale, float canvasWidth, float canvasHeight)
    {
        using var ui = new UiFixture(width, height);
        // Top-right corner element: 200 x 100 canvas units, 20 units in from both edges.
        var corner = ui.AddImage("Corner", new Vector2(-20, -20), new Vector2(200, 100)).RectTransform;
        // With anchors and pivot all at the top right, the position (-20, -20) runs from the
        // canvas corner to the element's own corner, whatever size the canvas turns out to have.
        corner.anchorMin = corner.anchorMax = Vector2.One;
        corner.pivot = Vector2.One;
        ui.Canvas.scaleMode = mode;
        ui.Host.Step();

        var rt = ui.Canvas.RectTransform;
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(scale, rt.localScale.X, 4);
        // One decimal is enough here because the widths are rounded in the data, such as 3413.3
        // for 960 / 0.28125.
        Assert.Equal(canvasWidth, rt.sizeDelta.X, 1);
        Assert.Equal(canvasHeight, rt.sizeDelta.Y, 1);
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.pivot);
        var r = corner.GetScreenRect();
        // The left edge lies the 200 width plus the 20 inset from the right of the screen, and the
        // bottom edge 100 + 20 from the top. At 1080 x 1920 and scale 1 that gives (860, 1800).
        Assert.Equal(width - 220 * scale, r.X, 2);
        Assert.Equal(height - 120 * scale, r.Y, 2);
        Assert.Equal(200 * scale, r.Width, 2);
        Assert.Equal(100 * scale, r.Height, 2);
    }

    [Fact]
    public void Nested_elements_stretch_and_scale_about_their_pivots()
    {
        // Half the reference size in both directions gives a canvas scale of 0.5, which the pixel
        // numbers below rely on.
        using var ui = new UiFixture(540, 960);
        // Panel 400 x 300 units, its lower left 100 units right of the canvas centre, scaled 2x about that corner.
        var panel = ui.AddImage("Panel", new Vector2(100, 0), new Vector2(400, 300)).RectTransform;
        panel.pivot = Vector2.Zero;
        panel.localScale = new Vector3(2, 2, 1);
        var child = ui.AddImage("Inset", Vector2.Zero, Vector2.Zero, panel.GameObject).RectTransform;
        child.anchorMin = new Vector2(0.25f, 0f);
        child.anchorMax = new Vector2(0.75f, 1f);
        child.sizeDelta = new Vector2(0, -100); // 50 units short at top and bottom
        ui.Host.Step();

        var p = panel.GetScreenRect();
        // The panel's 2x scale and the canvas's 0.5 cancel out, so 400 x 300 units cover 400 x 300
        // pixels. The 100-unit offset lies outside the panel's own scale and shrinks to 50 pixels
        // from the centre (270, 480).
        Assert.Equal(new UiRect(270 + 50, 480, 400, 300), p);
        var c = child.GetScreenRect();
        // Anchors at 0.25 and 0.75 of 400 leave 200 of width, starting 100 in. The height is 300 -
        // 100 = 200, starting 50 up, and the panel's combined factor of 1 keeps these as pixels.
        Assert.Equal(new UiRect(320 + 100, 480 + 50, 200, 200), c);
    }

    [Fact]
    public void Screen_positions_round_trip_and_tracking_elements_follow_their_transform()
    {
        using var ui = new UiFixture(540, 960);
        var panel = ui.AddImage("Panel", new Vector2(100, 50), new Vector2(400, 300)).RectTransform;
        var item = ui.AddImage("Item", Vector2.Zero, new Vector2(40, 40), panel.GameObject).RectTransform;
        item.anchorMin = item.anchorMax = Vector2.Zero;
        ui.Host.Step();
        // Set and read back with no step in between, so the conversion must work at once through
        // the parent chain and the corner anchors.
        item.ScreenPosition = new Vector2(123, 456);
        Assert.Equal(new Vector2(123, 456), item.ScreenPosition);
        // 40 units at scale 0.5 are 20 pixels, centred on the position: 123 - 10 = 113 and 456 -
        // 10 = 446.
        Assert.Equal(new UiRect(113, 446, 20, 20), item.GetScreenRect());

        var counter = ui.AddImage("Counter", Vector2.Zero, new Vector2(40, 40)).RectTransform;
        counter.positionFromTransform = true;
        // While positionFromTransform is on, x and y of the transform are taken as screen pixels
        // and the depth of 12 has no effect on the rectangle. No step follows, so the rectangle
        // must be worked out on demand.
        counter.Transform.Position = new Vector3(300, 700, 12);
        Assert.Equal(new UiRect(290, 690, 20, 20), counter.GetScreenRect());
    }

    [Fact]
    public void A_horizontal_group_centres_its_active_children_with_spacing()
    {
        using var ui = new UiFixture();
        var row = ui.AddImage("Row", Vector2.Zero, new Vector2(1000, 100));
        row.GameObject.AddComponent<HorizontalLayoutGroup>().spacing = 20;
        var a = ui.AddImage("A", Vector2.Zero, new Vector2(100, 50), row.GameObject).RectTransform;
        var gone = ui.AddImage("Gone", Vector2.Zero, new Vector2(500, 50), row.GameObject).RectTransform;
        var b = ui.AddImage("B", Vector2.Zero, new Vector2(200, 50), row.GameObject).RectTransform;
        // Switched off before the first layout. Were its 500 units counted, A would start at 120
        // instead of 380.
        gone.GameObject.SetActive(false);
        ui.Host.Step();

        // 100 + 20 + 200 = 320 wide, centred on x = 540.
        Assert.Equal(380f, a.GetScreenRect().X, 3);
        // B starts after A and one gap, 380 + 100 + 20 = 500. Its 50-high box is centred on 960
        // vertically, hence 935 below.
        Assert.Equal(500f, b.GetScreenRect().X, 3);
        Assert.Equal(935f, b.GetScreenRect().Y, 3);

        // Switched off, the group leaves its row as it is; switched on again, it lays it out again.
        var group = row.GameObject.GetComponent<HorizontalLayoutGroup>()!;
        group.Enabled = false;
        gone.GameObject.SetActive(true);
        ui.Host.Step();
        // A would have moved if the disabled group had reacted to the newly active child.
        Assert.Equal(380f, a.GetScreenRect().X, 3);
        // Enabling alone must trigger a new layout, as nothing else changes. The wider row then
        // starts at 540 - 840 / 2 = 120.
        group.Enabled = true;
        ui.Host.Step();
        // 100 + 20 + 500 + 20 + 200 = 840 wide.
        Assert.Equal(120f, a.GetScreenRect().X, 3);
    }

    [Fact]
    public void Groups_inside_groups_are_laid_out_after_them_and_a_group_on_a_switched_off_branch_waits_for_it()
    {
        using var ui = new UiFixture();
        var row = ui.AddImage("Row", Vector2.Zero, new Vector2(1000, 100));
        ui.AddImage("X", Vector2.Zero, new Vector2(100, 100), row.GameObject);
        // Stretched over the row until the row's group places it: 1,300 wide then, 300 once placed.
        var inner = ui.AddImage("Inner", Vector2.Zero, new Vector2(300, 100), row.GameObject).RectTransform;
        inner.anchorMin = Vector2.Zero;
        inner.anchorMax = Vector2.One;
        var c = ui.AddImage("C", Vector2.Zero, new Vector2(50, 50), inner.GameObject).RectTransform;
        ui.AddImage("D", Vector2.Zero, new Vector2(50, 50), inner.GameObject);
        // Added inner first: the order groups were switched on in is not the order they are laid out in.
        inner.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.GameObject.AddComponent<HorizontalLayoutGroup>();

        var branch = ui.AddImage("Branch", Vector2.Zero, new Vector2(400, 100));
        var waiting = ui.AddImage("Waiting", Vector2.Zero, new Vector2(100, 100), branch.GameObject);
        waiting.GameObject.AddComponent<HorizontalLayoutGroup>();
        var child = ui.AddImage("Child", new Vector2(7, 7), new Vector2(20, 20), waiting.GameObject).RectTransform;
        branch.GameObject.SetActive(false);
        ui.Canvas.FitToScreen(); // one pass: an inner group laid out before its row would centre C and D in 1,300

        // C and D (100 wide together) centred in the 300-wide inner element placed by the row.
        Assert.Equal(300f, inner.GetScreenRect().Width, 3);
        // Two 50-wide children without spacing leave 300 - 100 = 200 free, half of it on the left.
        Assert.Equal(100f, c.GetScreenRect().X - inner.GetScreenRect().X, 3);
        // The odd position (7, 7) serves as a marker: it survives only if the group on the
        // inactive branch has not placed its child.
        Assert.Equal(new Vector2(7, 7), child.anchoredPosition);

        branch.GameObject.SetActive(true);
        ui.Host.Step();
        Assert.NotEqual(new Vector2(7, 7), child.anchoredPosition);
    }

    [Fact]
    public void Draw_order_is_hierarchy_order_and_skips_inactive_elements()
    {
        using var ui = new UiFixture();
        var first = ui.AddImage("First", Vector2.Zero, new Vector2(10, 10));
        var hidden = ui.AddImage("Hidden", Vector2.Zero, new Vector2(10, 10));
        // Active in itself, but below an inactive parent, so the walk must leave out whole
        // branches and not just the object that is switched off.
        ui.AddImage("Nested", Vector2.Zero, new Vector2(10, 10), hidden.GameObject);
        // A child of First although it is created after Hidden, so it is drawn right after its
        // parent.
        var last = ui.AddImage("Last", Vector2.Zero, new Vector2(10, 10), first.GameObject);
        var off = ui.AddImage("Off", Vector2.Zero, new Vector2(10, 10));
        hidden.GameObject.SetActive(false);
        // Disables only the graphic component while its object stays active, a different route to
        // being skipped than SetActive.
        off.Enabled = false;
        ui.Host.Step();

        var order = new Recorder();
        // Passed by ref because Recorder is a struct that creates its list on the first visit; a
        // copy would leave Names null here.
        UiWalker.Walk(ui.Canvas, ref order);
        Assert.Equal("First,Last", string.Join(",", order.Names));
        // The elements all overlap at the screen centre, so the hit must be the last one drawn,
        // and skipped elements must not catch it.
        Assert.Same(last, ui.Host.World.GetService<EventSystem>()!.Raycast(new Vector2(540, 960)));
    }

    private struct Recorder : IUiVisitor
    {
        public List<string> Names;

        public void Visit(Graphic graphic, in UiFrame frame) => (Names ??= new List<string>()).Add(graphic.Name);
    }
}
