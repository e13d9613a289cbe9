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

    /// <summary>How close the fight was, or that the crowd never reached it.</summary>
    public Text? fightText;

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

    /// <summary>
    /// The lost level's numbers: the level, how far the run got (<paramref name="progression"/>, 0..1) and, once the
    /// crowd reached the fight, how many of the enemy army it threw and how many more would have won.
    /// </summary>
    public void ShowResult(int level, float progression, bool reachedFight, int beaten, int army)
    {
        WriteLevel(level);
        WriteProgression(progression);
        if (fightText is not null)
        {
            fightText.text = reachedFight
                ? string.Create(CultureInfo.InvariantCulture, $"Enemies beaten: {beaten} of {army}\n{Math.Max(army - beaten, 1)} short of the win")
                : "The fight was not reached";
        }
    }

    private void WriteLevel(int level)
    {
        if (levelText is not null)
        {
            levelText.text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void WriteProgression(float progression)
    {
        if (progressionText is not null)
        {
            progressionText.text = "COMPLETED: " + ((int)(Math.Clamp(progression, 0f, 1f) * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    public void UpdateContent(int level, int score, int bestScore, float progression)
    {
        WriteLevel(level);
        WriteProgression(progression);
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
