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
}
