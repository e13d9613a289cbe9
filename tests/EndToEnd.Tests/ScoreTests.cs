using Packages.UI.Core.Count.Scripts;
using Phalanx.Platform.Injection;
using Phalanx.Testing;
using Services;
using States;
using Ui.Panels;

namespace Phalanx.EndToEnd.Tests;

/// <summary>The run's score on the real game scene: the combo during the run, the score and the saved best on the complete panel.</summary>
public sealed class ScoreTests
{
    private const string GameScene = "scenes/game.scene.json";

    private static ScoreManager Score(PlaySession session) =>
        session.Host.World.FindObjectsOfType<SceneContext>()[0].Container.Resolve<ScoreManager>();

    [Fact]
    public void Perfect_passes_show_a_combo_and_the_complete_panel_shows_the_score_and_the_best_which_is_kept()
    {
        using var data = new TempFolder("score");
        // A level of gates and a pillar the careful player passes without a loss: three perfect passes in a row.
        SavedProgress.SaveLevel(data.Path, 29);
        int score;
        using (var session = new PlaySession(scene: GameScene, dataFolder: data.Path))
        {
            var combo = session.Host.World.FindObjectOfType<MultiplierCounter>(includeInactive: true)!;
            var best = 0;
            session.RunUntil(() => session.Top == State.Complete, 120f, "the level is won", () =>
            {
                if (session.Top == State.Game && combo.GameObject.ActiveInHierarchy)
                {
                    best = Math.Max(best, combo.Shown);
                    Assert.Equal(combo.Shown > 1 ? "COMBO x" + combo.Shown : string.Empty, combo.view!.count!.text);
                }
            });
            Assert.True(best >= 3, $"the combo reached x{best}");
            var panel = session.Host.World.FindObjectOfType<CompletePanel>(includeInactive: true)!;
            session.RunUntil(() => panel.GameObject.ActiveInHierarchy, 5f, "the complete panel shows");
            score = Score(session).Score;
            Assert.True(score > 0);
            Assert.Equal("SCORE " + score, panel.scoreText!.text);
            Assert.Equal("BEST " + score, panel.bestScoreText!.text);
            Assert.Equal(score, Others.DataSaver.GetIntProperty("BestScoreKey", 0));
        }

        // The next start reads the best score back.
        using var again = new PlaySession(scene: GameScene, dataFolder: data.Path);
        Assert.Equal(score, Score(again).BestScore);
    }
}
