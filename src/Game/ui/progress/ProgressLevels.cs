using System.Globalization;
using Phalanx.Platform;
using Phalanx.Platform.UI;

namespace Packages.UI.Core.Progress.ProgressBar.Scripts;

/// <summary>The current and next level numbers beside a progress bar.</summary>
public sealed class ProgressLevels : Behaviour
{
    public Text? currentLevelText;
    public Text? nextLevelText;

    public void SetText(int current) => LevelNumbers.Write(currentLevelText, nextLevelText, current);
}

/// <summary>Writes a level number and the next one into two optional texts.</summary>
public static class LevelNumbers
{
    public static void Write(Text? current, Text? next, int level)
    {
        if (current is not null)
        {
            current.text = level.ToString(CultureInfo.InvariantCulture);
        }
        if (next is not null)
        {
            next.text = (level + 1).ToString(CultureInfo.InvariantCulture);
        }
    }
}
