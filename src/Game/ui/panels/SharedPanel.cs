using System.Globalization;
using Packages.UI.Core.Panel;
using Phalanx.Platform.UI;

namespace Ui.Panels;

/// <summary>Carries the level caption shown over every screen.</summary>
public sealed class SharedPanel : APanel
{
    public Text? levelText;

    public void UpdateLevel(int level) => levelText!.text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
}
