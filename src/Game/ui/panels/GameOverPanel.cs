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

    public void UpdateContent(int level, int score, int bestScore, float progression)
    {
        if (levelText is not null)
        {
            levelText.text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        }
        if (progressionText is not null)
        {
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
        GameObject.SetActive(true);
    }
}
