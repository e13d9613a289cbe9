using System.Reflection;
using Phalanx.Platform;
using Phalanx.Platform.UI;

namespace Phalanx.Game.Shell;

/// <summary>Puts the game's version into the settings screen's "about" text, where it says <c>{version}</c>.</summary>
public sealed class AboutLine : Behaviour
{
    public Text? text;

    protected override void Awake()
    {
        if (text is null)
        {
            return;
        }
        var assembly = typeof(AboutLine).Assembly;
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString(3) ?? "";
        // The build may add a source revision after a '+'.
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        text.text = text.text.Replace("{version}", plus >= 0 ? version[..plus] : version, StringComparison.Ordinal);
    }
}
