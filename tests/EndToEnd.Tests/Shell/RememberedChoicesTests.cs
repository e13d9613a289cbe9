namespace Phalanx.EndToEnd.Tests.Shell;

/// <summary>Choices made on the menu are shown as they were saved when the game starts again.</summary>
public sealed class RememberedChoicesTests
{
    private const string GameScene = "scenes/game.scene.json";

    [Fact]
    public void The_sound_and_music_switches_read_off_after_a_restart_and_the_next_click_turns_them_on()
    {
        using var data = new Phalanx.Testing.TempFolder("switches");
        using (var first = new PlaySession(scene: GameScene, dataFolder: data.Path, autoplay: false))
        {
            Assert.Equal(("SOUND: ON", "MUSIC: ON"), (first.Label("Sound"), first.Label("Music")));
            first.Click("Sound");
            first.Click("Music");
            Assert.Equal(("SOUND: OFF", "MUSIC: OFF"), (first.Label("Sound"), first.Label("Music")));
        }

        // A new game on the same folder: the labels show the saved state from its first frame on.
        using var second = new PlaySession(scene: GameScene, dataFolder: data.Path, autoplay: false);
        Assert.Equal(("SOUND: OFF", "MUSIC: OFF"), (second.Label("Sound"), second.Label("Music")));
        second.Click("Sound");
        Assert.Equal(("SOUND: ON", "MUSIC: OFF"), (second.Label("Sound"), second.Label("Music")));
    }
}
