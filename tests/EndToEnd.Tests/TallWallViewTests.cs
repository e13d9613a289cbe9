using System.Numerics;
using Controllers;
using Phalanx.Platform;
using Phalanx.Platform.Rendering;
using States;
using Ui.Hud;
using Ui.Panels;

namespace Phalanx.EndToEnd.Tests;

/// <summary>The game camera with its progress zoom keeps a tall wall's top and the track ahead in sight.</summary>
public sealed class TallWallViewTests
{
    private const string GameScene = "scenes/game.scene.json";

    [Theory]
    [InlineData(15)]
    [InlineData(25)]
    // The most a wall holds in one rank, up to 60 rows in one column.
    [InlineData(60)]
    public void A_narrow_wall_top_and_the_track_ahead_stay_below_the_caption_at_every_column_count(int units)
    {
        using var session = new PlaySession(reshapes: false, scene: GameScene);
        // Nobody presses start: the crowd stands in the menu, where the camera rides at its run pose.
        session.Host.World.RemoveSystem(session.Autoplay);
        var crowd = session.Player;
        var formation = crowd.Transformation;
        var camera = session.Host.World.FindObjectOfType<Camera>()!;
        var hud = session.Host.World.FindObjectOfType<CountLabelLayout>(includeInactive: true)!;
        var caption = session.Host.World.FindObjectOfType<SharedPanel>(includeInactive: true)!.levelText!;
        // The level's own start: the first wall, one column, zoomed as it was placed.
        session.Host.StepSeconds(0.6f);
        AssertWallInView(session, camera, hud, caption, $"the {crowd.Count} units of the start");
        while (crowd.Count < units)
        {
            crowd.Spawn();
        }

        // Every column count a wall can take: one before the first drag, then the drag's bounds.
        for (var columns = 1; columns <= formation.ColsBounds.max; columns++)
        {
            SetColumns(formation, crowd.Units, columns);
            session.Host.StepSeconds(0.6f);
            Assert.Equal(State.Menu, session.Top);

            AssertWallInView(session, camera, hud, caption, $"{units} units in {columns} columns");
        }
    }

    private static void AssertWallInView(PlaySession session, Camera camera, CountLabelLayout hud, Phalanx.Platform.UI.Text caption, string what)
    {
        var screen = new Vector2(camera.PixelWidth, camera.PixelHeight);
        // Pixels from the top that the caption, the progress bar and a count held right under the bar cover
        // (screen rects count up from the bottom).
        var bar = hud.bar!;
        var badge = hud.GetComponent<CrowdBadges>()!.playerCount!;
        var countBottom = bar.GetScreenRect().Min.Y - (hud.topMargin + badge.RectSize.Y) * bar.ScreenScale.Y;
        var lowest = MathF.Min(caption.RectTransform.GetScreenRect().Min.Y, countBottom);
        var band = screen.Y - lowest;
        var crowd = session.Player;
        var top = 0f;
        foreach (var unit in crowd.Units)
        {
            top = MathF.Max(top, unit.Transform.Position.Y + 1.8f);
        }
        var crowdAt = crowd.Position;
        AssertInView(camera, screen, band, new Vector3(crowdAt.X, top, crowdAt.Z), what + ": the wall's top");
        AssertInView(camera, screen, band, crowdAt + new Vector3(0, 0, 20f), what + ": the track 20 m ahead");
    }

    private static void AssertInView(Camera camera, Vector2 screen, float band, Vector3 world, string what)
    {
        var p = camera.WorldToScreenPoint(world);
        var fromTop = screen.Y - p.Y;
        Assert.True(p.Z > 0f && p.X >= 0f && p.X <= screen.X && fromTop > band && fromTop <= screen.Y,
            $"{what} projects to ({p.X:F0}, {fromTop:F0} from the top) on a {screen.X} x {screen.Y} screen whose top {band:F0} px the caption and bar cover");
    }

    private static void SetColumns(_3_Scripts.Gameplay.Units.UnitsTransformation formation, List<Gameplay.Units.UnitController> units, int columns)
    {
        formation.Reset();
        for (var c = 1; c < columns; c++)
        {
            // A drag down by more than one step of the screen: one more column.
            var drag = new InputResult((float)Screen.Height / Screen.Width);
            drag.Position.Previous = new Vector3(540f, 960f, 0f);
            drag.Position.Current = new Vector3(540f, 960f - (formation.step + 0.05f) * Screen.Height, 0f);
            formation.TryTransform(units, drag);
        }
        formation.Transform(units);
        Assert.Equal(columns, formation.ColumnsCount);
    }
}
