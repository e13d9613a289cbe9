using Level;
using Others;
using Phalanx.Platform;
using Phalanx.Platform.UI;
using States;

namespace Phalanx.EndToEnd.Tests;

public sealed class AutoplayTests
{
    [Fact]
    public void The_autoplay_player_starts_reshapes_past_the_obstacles_wins_and_presses_next()
    {
        using var session = new PlaySession();
        var sound = session.Host.World.FindObject("Sound")!.GetComponent<ScreenButton>()!;
        var soundClicks = 0;
        sound.Clicked += () => soundClicks++;
        Assert.Equal(State.Menu, session.Top);
        Assert.Equal("Play level 1", session.LevelName);

        // Nobody but the autoplay touches the game: its tap on the start button starts the run.
        session.RunUntil(() => session.Top == State.Game, 5f, "the autoplay's tap starts the run");
        Assert.Equal(1, session.Autoplay.ButtonPresses);

        var widest = 0;
        var most = 0;
        session.RunUntil(() => session.Top != State.Game, 30f, "the run reaches its end", () =>
        {
            widest = Math.Max(widest, session.Player.Transformation.ColumnsCount);
            most = Math.Max(most, session.Player.Count);
        });
        // The tall block in the middle is passed only by a split wall, and the neutral unit on the left lane was taken.
        Assert.Equal(State.Fight, session.Top);
        Assert.True(widest > session.Player.Transformation.maxColumns, $"widest wall {widest}");
        Assert.Equal(6, most);
        Assert.Equal(6, session.Player.Count);

        session.RunUntil(() => session.Top == State.Complete, 30f, "the fight is won");
        Assert.Equal(1, session.Autoplay.Wins);
        Assert.Equal(2, DataSaver.GetIntProperty(LevelsManager.LevelKey, 0));

        // The complete panel's button leads to the menu with the next level built, and the start button runs it.
        session.RunUntil(() => session.Top == State.Game, 10f, "the complete panel leads to the next run");
        Assert.Equal("Play level 2", session.LevelName);
        Assert.Equal(3, session.Autoplay.ButtonPresses);
        Assert.Equal(0, soundClicks);
        session.RunUntil(() => session.Autoplay.Wins == 2, 60f, "level 2 is won");
        Assert.Equal(0, session.Autoplay.Losses);
    }

    [Fact]
    public void A_player_who_never_drags_dies_on_the_tall_block_and_the_retry_rebuilds_the_same_level()
    {
        using var session = new PlaySession(reshapes: false);
        var firstBuild = session.Loader.CurrentLevel!;
        session.RunUntil(() => session.Top == State.GameOver, 30f, "a crowd that never reshapes dies on the tall block");
        Assert.Equal(0, session.Player.Count);
        Assert.True(session.Player.Position.Z < 27f, $"died at z {session.Player.Position.Z}");
        Assert.Equal(1, session.Player.Transformation.ColumnsCount);

        // The retry button rebuilds level 1 from its prefab: a fresh level object, a fresh crowd, the same number.
        session.RunUntil(() => session.Top == State.Menu, 10f, "the retry button leads to the menu");
        Assert.Equal("Play level 1", session.LevelName);
        Assert.False(firstBuild.IsAlive());
        Assert.Equal(3, session.Player.Count);
        Assert.Equal(1, DataSaver.GetIntProperty(LevelsManager.LevelKey, 1));
        session.RunUntil(() => session.Autoplay.Losses == 2, 40f, "the retried level is lost again");
        Assert.Equal(0, session.Autoplay.Wins);
        Assert.Equal("Play level 1", session.LevelName);
    }
}
