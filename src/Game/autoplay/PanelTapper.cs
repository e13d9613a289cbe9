using Packages.UI.Core.Panel;
using Phalanx.Platform;
using Phalanx.Platform.Input;
using Phalanx.Platform.UI;
using States;
using Ui.Components;
using PressButton = Packages.UI.Button.Scripts.Button;

namespace Phalanx.Game.Autoplay;

/// <summary>
/// Taps screen buttons the way a finger does: a press at the button's centre, held for <see cref="HoldSeconds"/>
/// (long enough for a press button's pressed look to show), the release over the same place (the release is the
/// click), and a short pause before the next tap. Press buttons and plain screen buttons both count.
/// </summary>
internal sealed class PanelTapper
{
    /// <summary>Seconds a panel must have been up, and between two taps, before a tap.</summary>
    public const float ButtonDelay = 0.3f;

    /// <summary>Seconds a tap holds the button down.</summary>
    public const float HoldSeconds = 0.1f;

    private readonly ScriptedInputSource _input;
    private readonly List<ScreenButton> _buttons = new();
    private readonly List<PressButton> _pressButtons = new();
    private readonly Dictionary<Type, APanel> _panels = new();
    private bool _held;
    private float _heldFor;
    private float _cooldown;

    public PanelTapper(ScriptedInputSource input) => _input = input;

    /// <summary>Taps completed (pressed and released).</summary>
    public int Presses { get; private set; }

    public void Tick(float unscaledDeltaTime)
    {
        _cooldown -= unscaledDeltaTime;
        if (_held)
        {
            _heldFor += unscaledDeltaTime;
        }
    }

    /// <summary>Holds, then lifts, the finger of a tap under way; true while there is one (the frame is the tap's).</summary>
    public bool FinishTap()
    {
        if (!_held)
        {
            return false;
        }
        if (_heldFor < HoldSeconds)
        {
            return true;
        }
        _input.Release();
        _held = false;
        Presses++;
        _cooldown = ButtonDelay;
        return true;
    }

    /// <summary>True while a tap holds the pointer down.</summary>
    public bool Holding => _held;

    /// <summary>Presses the best button of the shown <typeparamref name="TPanel"/>, if it has been up long enough.</summary>
    public void TryPress<TPanel>(World world, float panelTime) where TPanel : APanel
    {
        if (_cooldown > 0f || panelTime < ButtonDelay)
        {
            return;
        }
        // Each panel is found once (the scene has one of each) and looked for again only once it is gone.
        if (!_panels.TryGetValue(typeof(TPanel), out var panel) || !panel.IsAlive())
        {
            panel = world.FindObjectOfType<TPanel>(includeInactive: true);
            if (panel is not null)
            {
                _panels[typeof(TPanel)] = panel;
            }
        }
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
        _heldFor = 0f;
    }

    /// <summary>
    /// The button a player would press on a panel: one that is visible, interactable and hit at its centre,
    /// preferring one that moves the game on (its calls reach the state manager, directly or under the fade), then
    /// the largest.
    /// </summary>
    private Behaviour? ChooseButton(World world, GameObject panel)
    {
        _buttons.Clear();
        _pressButtons.Clear();
        panel.GetComponentsInChildren(false, _buttons);
        panel.GetComponentsInChildren(false, _pressButtons);
        var events = world.GetService<EventSystem>();
        Behaviour? best = null;
        var bestScore = float.NegativeInfinity;
        for (var i = 0; i < _buttons.Count + _pressButtons.Count; i++)
        {
            Behaviour b = i < _buttons.Count ? _buttons[i] : _pressButtons[i - _buttons.Count];
            var interactable = b is ScreenButton sb ? sb.interactable : ((PressButton)b).interactable;
            if (!b.IsActiveAndEnabled || !interactable || b.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }
            var r = rect.GetScreenRect();
            var hit = events?.Raycast(r.Center);
            if (events is not null && (hit is null || !IsUnder(hit.GameObject, b.GameObject)))
            {
                continue;
            }
            var calls = b is ScreenButton s ? s.onClick : ((PressButton)b).upHandler;
            var score = r.Width * r.Height + (MovesTheGameOn(calls) ? 1e12f : 0f);
            if (score > bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        _buttons.Clear();
        _pressButtons.Clear();
        return best;
    }

    private static bool IsUnder(GameObject hit, GameObject button)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == button)
            {
                return true;
            }
        }
        return false;
    }

    private static bool MovesTheGameOn(List<PersistentCall> calls)
    {
        foreach (var call in calls)
        {
            if (call.target is GameStatesManager || (call.target is GameObject go && go.GetComponent<GameStatesManager>() is not null))
            {
                return true;
            }
            if (call.target is FadeTransitionCalls fade && MovesTheGameOn(fade.calls))
            {
                return true;
            }
        }
        return false;
    }
}
