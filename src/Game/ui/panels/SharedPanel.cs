using System.Globalization;
using Packages.UI.Core.Panel;
using Phalanx.Platform.UI;

namespace Ui.Panels;

/// <summary>Carries the level caption shown over every screen.</summary>
public sealed class SharedPanel : APanel
{
    public Text? levelText;

    /// <summary>The line under the caption in a later round: which round, and that the armies are larger.</summary>
    public Text? roundText;

    public void UpdateLevel(int level) => levelText!.text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The caption of <paramref name="level"/> (its place in the catalogue) in <paramref name="round"/>.</summary>
    public void UpdateLevel(int level, int round)
    {
        UpdateLevel(level);
        if (roundText is not null)
        {
            roundText.text = round > 1
                ? "ROUND " + round.ToString(CultureInfo.InvariantCulture) + ": LARGER ARMIES"
                : string.Empty;
        }
    }
}
