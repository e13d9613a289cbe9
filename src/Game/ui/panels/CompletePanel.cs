/*
 * Fills the texts of the level-complete screen, skipping those not assigned.
 */
using System.Globalization;
using Packages.UI.Core.Panel;
using Phalanx.Platform.UI;

namespace Ui.Panels;

public sealed class CompletePanel : APanel
{
    public Text? levelText;
    public Text? scoreText;
    public Text? bestScoreText;

    /// <summary>
    /// Only writes the texts; unlike GameOverPanel.UpdateContent it doesn't activate the object, so
    /// showing the panel takes a separate call to Show.
    /// </summary>
    public void UpdateContent(int level, int score, int bestScore)
    {
        if (levelText is not null)
        {
            levelText.text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        }
        if (scoreText is not null)
        {
            scoreText.text = score.ToString(CultureInfo.InvariantCulture);
        }
        if (bestScoreText is not null)
        {
            bestScoreText.text = "BEST: " + bestScore.ToString(CultureInfo.InvariantCulture);
        }
    }
}
