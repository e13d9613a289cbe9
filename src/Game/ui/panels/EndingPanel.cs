using System.Globalization;
using System.Text;
using Level;
using Packages.UI.Core.Panel;
using Phalanx.Platform.Injection;
using Phalanx.Platform.UI;

namespace Ui.Panels;

/// <summary>
/// The screen after the last level of the last set: the stars of every set and the round that follows, with larger
/// armies.
/// </summary>
public sealed class EndingPanel : APanel
{
    /// <summary>One line a set: its name and its stars out of all it gives.</summary>
    public Text? setsText;

    /// <summary>The stars of the whole catalogue.</summary>
    public Text? totalText;

    /// <summary>What comes next: the round and its larger armies.</summary>
    public Text? nextText;

    [Inject] private LevelsManager _levels = null!;
    [Inject] private LevelResults _results = null!;

    /// <summary>Shows the ending for the round just finished; the level number has already moved on to the next round.</summary>
    public void ShowEnding()
    {
        var text = new StringBuilder();
        var first = 1;
        var sets = _levels.Sets;
        for (var s = 0; s < sets.Count; s++)
        {
            var count = sets[s].levels.Length;
            var stars = 0;
            for (var l = first; l < first + count; l++)
            {
                stars += _results.StarsOf(l);
            }
            text.Append(CultureInfo.InvariantCulture, $"SET {s + 1}   \u2605 {stars} / {count * LevelResults.MaxStars}");
            if (s < sets.Count - 1)
            {
                text.Append('\n');
            }
            first += count;
        }
        if (setsText is not null)
        {
            setsText.text = text.ToString();
        }
        if (totalText is not null)
        {
            totalText.text = string.Create(CultureInfo.InvariantCulture, $"All stars: {_results.TotalStars} / {_levels.TotalLevels * LevelResults.MaxStars}");
        }
        if (nextText is not null)
        {
            nextText.text = string.Create(CultureInfo.InvariantCulture, $"Next: round {_levels.Round}, with larger armies");
        }
        Show();
    }
}
