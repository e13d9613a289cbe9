using Phalanx.Platform;
using Phalanx.Platform.UI;

namespace Phalanx.Game.Shell;

/// <summary>A question over the other screens (quit the game? reset all progress?) with a yes and a no.</summary>
public sealed class ConfirmPanel : Behaviour
{
    public Text? question;

    /// <summary>Focused when the question shows, so a hasty Enter keeps things as they are.</summary>
    public Packages.UI.Button.Scripts.Button? noButton;

    internal Action? Yes { get; private set; }

    internal void Ask(string text, Action yes)
    {
        if (question is not null)
        {
            question.text = text;
        }
        Yes = yes;
        if (GetComponent<FocusScope>() is { } scope)
        {
            scope.first = noButton;
        }
        GameObject.SetActive(true);
    }

    internal void Close()
    {
        Yes = null;
        GameObject.SetActive(false);
    }
}
