/*
 * Allows a three-level soak only half a second of game time per level, so level 1 times out and
 * the result must carry zero levels and a problem text.
 */
using Phalanx.App;

namespace Phalanx.EndToEnd.Tests.Robustness;

public sealed class SoakStallTests
{
    [Fact]
    public void A_soak_level_that_does_not_end_in_time_is_a_failed_result_not_a_crash()
    {
        using var session = new PlaySession(scene: "scenes/game.scene.json");

        var result = Soak.Run(session.Host, session.Autoplay, levels: 3, maxSecondsPerLevel: 0.5f);

        Assert.Equal(0, result.Levels);
        Assert.Equal("level 1 of the soak did not end within 0.5 s of game time", result.Problem);
    }
}
