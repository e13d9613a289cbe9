using States;

namespace Phalanx.EndToEnd.Tests;

/// <summary>
/// Each level on its own, started the way a returning player starts it (its number saved in the data folder, so
/// the level and its enemy crowd are built fresh): the autoplay player reaches the fight with a clear majority, and
/// from the second level on a player who never drags loses.
/// </summary>
[Collection("game scene")]
public sealed class LevelDifficultyTests
{
    private const int Levels = 30;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_level_rewards_the_drag(bool careless)
    {
        var faults = new List<string>();
        for (var n = 1; n <= Levels; n++)
        {
            var (won, players, enemies, name) = Play(n, careless);
            var expectWin = !careless || n == 1;
            if (won != expectWin)
            {
                faults.Add($"level {n} '{name}': {(won ? "won" : "lost")} with {players} against {enemies}");
            }
            else if (!careless && players < 1.15f * enemies)
            {
                // A careful run wins with room to spare, not by a unit or two.
                faults.Add($"level {n} '{name}': only {players} against {enemies}");
            }
        }
        Assert.Empty(faults);
    }

    private static (bool won, int players, int enemies, string? name) Play(int level, bool careless)
    {
        var data = Path.Combine(Path.GetTempPath(), "phalanx-level-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            SavedProgress.SaveLevel(data, level);
            using var session = new PlaySession(reshapes: !careless, scene: "scenes/game.scene.json", dataFolder: data);
            int players = -1, enemies = -1;
            session.RunUntil(() => session.Autoplay.Wins + session.Autoplay.Losses > 0, 120f, $"level {level} ends", () =>
            {
                if (players < 0 && session.Top == State.Fight)
                {
                    players = session.Player.Count;
                    enemies = session.Enemy.Count;
                }
            });
            Assert.Equal(session.Loader.CurrentLevel!.EnemiesCount, enemies < 0 ? session.Enemy.Count : enemies);
            return (session.Autoplay.Wins > 0, players, enemies, session.LevelName);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
