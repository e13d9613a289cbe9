using Packages.UI.Core.Panel;
using Phalanx.Platform;
using Phalanx.Platform.Input;
using Phalanx.Platform.UI;
using States;

namespace Phalanx.Game.Autoplay;

/// <summary>
/// Taps screen buttons the way a finger does: a press at the button's centre on one frame, the release over the
/// same place on the next (the release is the click), and a short pause before the next tap.
/// </summary>
internal sealed class PanelTapper
{
    /// <summary>Seconds a panel must have been up, and between two taps, before a tap.</summary>
    public const float ButtonDelay = 0.3f;

    private readonly ScriptedInputSource _input;
    private readonly List<ScreenButton> _buttons = new();
    private bool _held;
    private float _cooldown;

    public PanelTapper(ScriptedInputSource input) => _input = input;

    /// <summary>Taps completed (pressed and released).</summary>
    public int Presses { get; private set; }

    public void Tick(float unscaledDeltaTime) => _cooldown -= unscaledDeltaTime;

    /// <summary>Lifts the finger of a tap begun last frame; true when there was one.</summary>
    public bool FinishTap()
    {
        if (!_held)
        {
            return false;
        }
        _input.Release();
        _held = false;
        Presses++;
        _cooldown = ButtonDelay;
        return true;
    }

    /// <summary>Presses the best button of the shown <typeparamref name="TPanel"/>, if it has been up long enough.</summary>
    public void TryPress<TPanel>(World world, float panelTime) where TPanel : APanel
    {
        if (_cooldown > 0f || panelTime < ButtonDelay)
        {
            return;
        }
        var panel = world.FindObjectOfType<TPanel>(includeInactive: true);
        if (panel is null || !panel.GameObject.ActiveInHierarchy)
        {
            return;
        }
        var button = ChooseButton(world, panel.GameObject);
        if (button is null)
        {
            return;
        }
        var centre = button.GetComponent<RectTransform>()!.GetScreenRect().Center;
        _input.Press(centre.X, centre.Y);
        _held = true;
    }

    /// <summary>
    /// The button a player would press on a panel: one that is visible and hit at its centre, preferring one that
    /// moves the game on (its calls reach the state manager), then the largest.
    /// </summary>
    private ScreenButton? ChooseButton(World world, GameObject panel)
    {
        _buttons.Clear();
        panel.GetComponentsInChildren(false, _buttons);
        var events = world.GetService<EventSystem>();
        ScreenButton? best = null;
        var bestScore = float.NegativeInfinity;
        for (var i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (!b.IsActiveAndEnabled || !b.interactable || b.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }
            var r = rect.GetScreenRect();
            if (events is not null && events.Raycast(r.Center)?.GetComponentInParent<ScreenButton>() != b)
            {
                continue;
            }
            var score = r.Width * r.Height + (MovesTheGameOn(b) ? 1e12f : 0f);
            if (score > bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        _buttons.Clear();
        return best;
    }

    private static bool MovesTheGameOn(ScreenButton button)
    {
        foreach (var call in button.onClick)
        {
            if (call.target is GameStatesManager || (call.target is GameObject go && go.GetComponent<GameStatesManager>() is not null))
            {
                return true;
            }
        }
        return false;
    }
}
