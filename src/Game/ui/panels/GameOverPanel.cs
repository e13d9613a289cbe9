/*
 * Fills the game-over screen in two independent calls: ShowCause picks the tip, and UpdateContent
 * writes the numbers and then makes the panel visible. Texts that are not assigned are skipped.
 */
using System.Globalization;
using Packages.UI.Core.Panel;
using Phalanx.Platform.UI;

namespace Ui.Panels;

public sealed class GameOverPanel : APanel
{
    public Text? levelText;
    public Text? progressionText;
    public Text? scoreText;
    public Text? bestScoreText;

    /// <summary>The tip under the title; it names what ended the level.</summary>
    public Text? tipText;
    public string trackTip = "Shape your wall before the obstacles";
    public string fightTip = "Gather more units before the fight";

    /// <summary>Tells the player what lost the level: the fight, or the obstacles on the track.</summary>
    public void ShowCause(bool lostFight)
    {
        if (tipText is not null)
        {
            tipText.text = lostFight ? fightTip : trackTip;
        }
    }

    public void UpdateContent(int level, int score, int bestScore, float progression)
    {
        if (levelText is not null)
        {
            levelText.text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        }
        if (progressionText is not null)
        {
            // The progression is a fraction, and the cast drops decimals instead of rounding:
            // 0.758 shows as 75%.
            progressionText.text = "COMPLETED: " + ((int)(progression * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        }
        if (scoreText is not null)
        {
            scoreText.text = score.ToString(CultureInfo.InvariantCulture);
        }
        if (bestScoreText is not null)
        {
            bestScoreText.text = bestScore.ToString(CultureInfo.InvariantCulture);
        }
        // Activates the object directly instead of through Show, so it doesn't need Initialize to
        // have set panelObject. Coming last, it reveals texts that are already current.
        GameObject.SetActive(true);
    }
}
