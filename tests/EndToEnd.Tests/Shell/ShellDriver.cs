using Phalanx.Platform;
using Phalanx.Platform.Input;
using Phalanx.Platform.UI;
using PressButton = Packages.UI.Button.Scripts.Button;

namespace Phalanx.EndToEnd.Tests.Shell;

/// <summary>A person at the real game: clicks on the screen buttons where the canvas puts them, and key taps.</summary>
internal static class ShellDriver
{
    /// <summary>The active press button named <paramref name="name"/>.</summary>
    public static PressButton Button(this PlaySession session, string name) =>
        session.Host.World.FindObjectsOfType<PressButton>().SingleOrDefault(b => b.GameObject.Name == name)
        ?? throw new InvalidOperationException($"no shown button named '{name}'");

    /// <summary>A press and release at the centre of the shown button <paramref name="name"/>, then the fade's time.</summary>
    public static void Click(this PlaySession session, string name)
    {
        var centre = session.Button(name).GetComponent<RectTransform>()!.GetScreenRect().Center;
        session.Input.Press(centre.X, centre.Y);
        session.Host.Step(2);
        session.Input.Release();
        session.Host.Step(2);
        // Screens change under a fade; wait until it has gone.
        session.Host.StepSeconds(0.8f);
    }

    /// <summary>Holds <paramref name="key"/> for one frame and lets it go; a frame more lets a screen it opened take the focus.</summary>
    public static void Tap(this PlaySession session, Key key, float settleSeconds = 0f)
    {
        session.Input.KeyDown(key);
        session.Host.Step();
        session.Input.KeyUp(key);
        session.Host.Step(2);
        if (settleSeconds > 0f)
        {
            session.Host.StepSeconds(settleSeconds);
        }
    }

    public static string Label(this PlaySession session, string button) =>
        session.Button(button).GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.text;
}
