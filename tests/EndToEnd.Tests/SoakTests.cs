using Phalanx.App;

namespace Phalanx.EndToEnd.Tests;

public sealed class SoakTests
{
    [Fact]
    public void Two_passes_of_the_catalogue_in_a_row_keep_scene_objects_and_memory_bounded()
    {
        using var session = new PlaySession(scene: "scenes/game.scene.json");
        var result = Soak.Run(session.Host, session.Autoplay, levels: 24);
        Assert.Equal(24, result.Levels);
        Assert.Equal(24, result.Wins + result.Losses);
        Assert.True(result.ObjectsSecondHalfMax > 0);
        Assert.Null(result.Problem);
    }
}
