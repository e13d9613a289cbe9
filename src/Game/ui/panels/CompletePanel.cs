using System.Globalization;
using System.Numerics;
using Packages.UI.Core.Panel;
using Phalanx.Platform.UI;

namespace Ui.Panels;

/// <summary>A won level: its number, the units left, the enemies beaten, its stars and whether it beat the best, the run's score and the best score.</summary>
public sealed class CompletePanel : APanel
{
    public Text? levelText;
    public Text? scoreText;
    public Text? bestScoreText;

    /// <summary>The units left and the enemies beaten.</summary>
    public Text? statsText;

    /// <summary>The level's stars, first to last; the earned ones in <see cref="starColor"/>, the others in <see cref="emptyStarColor"/>.</summary>
    public List<Text> stars = new();
    public Vector4 starColor = new(1f, 0.82f, 0.25f, 1f);
    public Vector4 emptyStarColor = new(0.25f, 0.27f, 0.33f, 0.9f);

    /// <summary>The line under the stars: a new best, or the best so far.</summary>
    public Text? recordText;

    /// <summary>The stars shown, 0 to the number of star texts.</summary>
    public int StarsShown { get; private set; }

    public void ShowResult(int level, int unitsLeft, int enemiesBeaten, int earned, bool newBest, int bestUnits)
    {
        if (levelText is not null)
        {
            levelText.text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture) + "\nCOMPLETE!";
        }
        if (statsText is not null)
        {
            statsText.text = string.Create(CultureInfo.InvariantCulture, $"Units left: {unitsLeft}\nEnemies beaten: {enemiesBeaten}");
        }
        StarsShown = Math.Clamp(earned, 0, stars.Count);
        for (var i = 0; i < stars.Count; i++)
        {
            stars[i].color = i < StarsShown ? starColor : emptyStarColor;
        }
        if (recordText is not null)
        {
            recordText.text = newBest ? "New best!" : string.Create(CultureInfo.InvariantCulture, $"Best: {bestUnits} units left");
        }
    }

    /// <summary>The run's score and the best score saved.</summary>
    public void ShowScore(int score, int bestScore)
    {
        if (scoreText is not null)
        {
            scoreText.text = "SCORE " + score.ToString(CultureInfo.InvariantCulture);
        }
        if (bestScoreText is not null)
        {
            bestScoreText.text = "BEST " + bestScore.ToString(CultureInfo.InvariantCulture);
        }
    }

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
