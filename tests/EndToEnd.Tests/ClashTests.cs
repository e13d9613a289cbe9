/*
 * Plays the real game scene up to or through a fight with the autoplay at the controls. The
 * callback handed to RunUntil samples the running game and keeps only extremes in locals, which
 * are asserted once the wait is over. One test follows time scale and camera offset during the
 * fight, the other the gap between the crowd's top and the banner at the finish line.
 */
using Gameplay;
using Phalanx.Game.Shell;
using States;

namespace Phalanx.EndToEnd.Tests;

/// <summary>The moment the two front lines meet, on the real game scene.</summary>
public sealed class ClashTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_meeting_lines_stop_time_and_shake_the_camera_once_unless_motion_is_reduced(bool reduced)
    {
        using var session = new PlaySession(scene: "scenes/game.scene.json");
        var world = session.Host.World;
        PlayerSettings.Of(world).ReducedMotion = reduced;
        var fight = world.FindObjectOfType<FightController>()!;
        var camera = Phalanx.Platform.Rendering.Camera.Main!.Transform;
        // Taken before the run starts, so the last assertion can demand that the camera returns to
        // exactly this position.
        var rest = camera.LocalPosition;
        var lowestScale = 1f;
        var furthest = 0f;
        session.RunUntil(() => session.Top is not (State.Menu or State.Game or State.Fight), 150f, "the fight ends", () =>
        {
            if (session.Top == State.Fight)
            {
                lowestScale = MathF.Min(lowestScale, world.Clock.TimeScale);
                furthest = MathF.Max(furthest, (camera.LocalPosition - rest).Length());
            }
        });
        Assert.Equal(reduced ? 0 : 1, fight.Impacts);
        if (reduced)
        {
            // Both extremes must still hold their starting values: time never slowed and the
            // camera never left its rest position.
            Assert.Equal((1f, 0f), (lowestScale, furthest));
        }
        else
        {
            Assert.Equal(fight.hitStopScale, lowestScale);
            Assert.InRange(furthest, 0.01f, fight.shakeStrength * 1.5f);
        }
        Assert.False(fight.Impact.Playing);
        Assert.Equal(rest, camera.LocalPosition);
    }

    [Fact]
    public void The_finish_banner_rises_over_a_tall_wall_that_runs_under_it()
    {
        // Nobody drags: the first level's crowd reaches the line as one tall column.
        using var session = new PlaySession(reshapes: false, scene: "scenes/game.scene.json");
        var finish = session.Loader.CurrentLevel!.FinishLine!;
        var rest = finish.BannerBottom;
        var lowestGap = float.PositiveInfinity;
        var tallest = 0f;
        session.RunUntil(() => session.Top == State.Fight, 120f, "the crowd reaches the line", () =>
        {
            var ahead = finish.Transform.Position.Z - session.Player.Position.Z;
            // Only the stretch from 1.5 before the line to 1 past it counts: with the line at z
            // 100, a crowd at 98.9 is sampled and one at 98 is not.
            if (session.Top != State.Game || ahead > 1.5f || ahead < -1f)
            {
                return;
            }
            var top = session.Player.Units.Max(u => u.CachedTransform.Position.Y) + 1.8f;
            tallest = MathF.Max(tallest, top);
            lowestGap = MathF.Min(lowestGap, finish.BannerBottom - top);
        });
        // This also guards the next check: with no frame sampled the gap would stay infinite and
        // pass, but the tallest wall would stay 0.
        Assert.True(tallest > rest, $"the wall ({tallest:F1} m) stands taller than the banner at rest ({rest:F1} m)");
        Assert.True(lowestGap > 0f, $"the banner's underside came {-lowestGap:F2} m into the wall");
    }
}
