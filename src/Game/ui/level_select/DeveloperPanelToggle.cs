using Phalanx.Platform;
using Phalanx.Platform.Input;

namespace Packages.UI.DeveloperPanel.Scripts;

/// <summary>Shows and hides the developer panel on a key (F1); the panel starts hidden in normal play.</summary>
public sealed class DeveloperPanelToggle : Behaviour
{
    public GameObject? panel;
    public Key key = Key.F1;

    protected override void Update()
    {
        if (panel.IsAlive() && Input.GetKeyDown(key))
        {
            panel.SetActive(!panel.ActiveSelf);
        }
    }
}
