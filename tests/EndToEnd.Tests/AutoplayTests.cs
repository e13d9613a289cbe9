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
        Assert.True(session.RunUntil(() => session.Top == State.Game, 5f));
        Assert.Equal(1, session.Autoplay.ButtonPresses);

        var widest = 0;
        var most = 0;
        Assert.True(session.RunUntil(() => session.Top != State.Game, 30f, () =>
        {
            widest = Math.Max(widest, session.Player.Transformation.ColumnsCount);
            most = Math.Max(most, session.Player.Count);
        }));
        // The tall block in the middle is passed only by a split wall, and the neutral unit on the left lane was taken.
        Assert.Equal(State.Fight, session.Top);
        Assert.True(widest > session.Player.Transformation.maxColumns, $"widest wall {widest}");
        Assert.Equal(6, most);
        Assert.Equal(6, session.Player.Count);

        Assert.True(session.RunUntil(() => session.Top == State.Complete, 30f));
        Assert.Equal(1, session.Autoplay.Wins);
        Assert.Equal(2, DataSaver.GetIntProperty(LevelsManager.LevelKey, 0));

        // The complete panel's button leads to the menu with the next level built, and the start button runs it.
        Assert.True(session.RunUntil(() => session.Top == State.Game, 10f));
        Assert.Equal("Play level 2", session.LevelName);
        Assert.Equal(3, session.Autoplay.ButtonPresses);
        Assert.Equal(0, soundClicks);
        Assert.True(session.RunUntil(() => session.Autoplay.Wins == 2, 60f));
        Assert.Equal(0, session.Autoplay.Losses);
    }

    [Fact]
    public void A_player_who_never_drags_dies_on_the_tall_block_and_the_retry_rebuilds_the_same_level()
    {
        using var session = new PlaySession(reshapes: false);
        var firstBuild = session.Loader.CurrentLevel!;
        Assert.True(session.RunUntil(() => session.Top == State.GameOver, 30f));
        Assert.Equal(0, session.Player.Count);
        Assert.True(session.Player.Position.Z < 27f, $"died at z {session.Player.Position.Z}");
        Assert.Equal(1, session.Player.Transformation.ColumnsCount);

        // The retry button rebuilds level 1 from its prefab: a fresh level object, a fresh crowd, the same number.
        Assert.True(session.RunUntil(() => session.Top == State.Menu, 10f));
        Assert.Equal("Play level 1", session.LevelName);
        Assert.False(firstBuild.IsAlive());
        Assert.Equal(3, session.Player.Count);
        Assert.Equal(1, DataSaver.GetIntProperty(LevelsManager.LevelKey, 1));
        Assert.True(session.RunUntil(() => session.Autoplay.Losses == 2, 40f));
        Assert.Equal(0, session.Autoplay.Wins);
        Assert.Equal("Play level 1", session.LevelName);
    }
}
