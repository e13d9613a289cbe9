using Level;
using Phalanx.App;
using Phalanx.Platform.Injection;

namespace Phalanx.EndToEnd.Tests;

[Collection("game scene")]
public sealed class SoakTests
{
    [Fact]
    public void Two_passes_of_the_catalogue_in_a_row_keep_scene_objects_and_memory_bounded()
    {
        using var session = new PlaySession(scene: "scenes/game.scene.json");
        // Two whole passes, so the second half replays the first half's levels and their peaks compare like with like.
        var levels = 2 * session.Host.World.FindObjectsOfType<SceneContext>()[0].Container.Resolve<LevelsManager>().TotalLevels;
        var result = Soak.Run(session.Host, session.Autoplay, levels);
        Assert.Equal(levels, result.Levels);
        Assert.Equal(levels, result.Wins + result.Losses);
        Assert.True(result.ObjectsSecondHalfMax > 0);
        Assert.Null(result.Problem);
    }
}
