using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Input;
using Phalanx.Platform.UI;
using PressButton = Packages.UI.Button.Scripts.Button;

namespace Phalanx.Game.Shell;

/// <summary>
/// Keyboard and gamepad play on every screen: the shown screen (<see cref="FocusScope"/>) has a focused button,
/// drawn with a ring round it; the arrows, W/S, Tab, the d-pad and the left stick move the focus through the buttons
/// in reading order (top to bottom, then left to right), left and right change a focused slider, and Enter, Space or
/// the gamepad's A press the button as a finger does (down on the key, up and its calls on the release). A click
/// moves the focus to the clicked button. While a screen holds the focus the direction keys press no virtual pointer.
/// </summary>
public sealed class FocusNavigator : Behaviour
{
    /// <summary>Colour of the ring round the focused button.</summary>
    public Vector4 ringColor = new(1f, 0.85f, 0.2f, 1f);

    /// <summary>Thickness of the ring, and its gap outside the button, in canvas units.</summary>
    public float ringWidth = 10f;
    public float ringGap = 8f;

    private readonly List<PressButton> _buttons = new();
    private readonly List<PressButton> _scratch = new();
    private readonly PointerEventData _event = new();
    private readonly Dictionary<FocusScope, (PressButton Button, int ShownAt)> _remembered = new();
    private FocusScope? _scope;
    private PressButton? _focused;
    private PressButton? _pressing;
    private GameObject? _ring;
    private RectTransform? _ringRect;
    private int _stickStep;

    /// <summary>The focused button, or null while no screen holds the focus.</summary>
    public PressButton? Focused => _focused.IsAlive() ? _focused : null;

    protected override void Awake() => BuildRing();

    protected override void Update()
    {
        var world = GameObject.World ?? World.Current;
        var scope = FocusScope.Scopes.Of(world).Top();
        var rules = world.GetService<DeviceRules>();
        if (rules is not null)
        {
            rules.FocusHasKeys = scope is not null;
        }
        if (!ReferenceEquals(scope, _scope))
        {
            // A screen left for one over it gets its focus back when it is on top again (back from the settings to
            // the pause screen's Settings button); shown afresh it starts at its first button.
            if (_scope.IsAlive() && _scope!.IsActiveAndEnabled && _focused is not null)
            {
                _remembered[_scope] = (_focused, _scope.ShownAt);
            }
            _scope = scope;
            _focused = null;
            _pressing = null;
            if (scope is not null && _remembered.Remove(scope, out var kept) && kept.ShownAt == scope.ShownAt)
            {
                _focused = kept.Button;
            }
        }
        if (scope is null)
        {
            ShowRing(null);
            return;
        }
        CollectButtons(scope);
        if (_focused is null || !_buttons.Contains(_focused))
        {
            _focused = scope.first is { } first && _buttons.Contains(first) ? first : (_buttons.Count > 0 ? _buttons[0] : null);
        }
        FollowClicks();
        var move = MoveAsked();
        if (move != 0 && _buttons.Count > 0 && _pressing is null)
        {
            var slider = _focused?.GetComponentInChildren<SettingSlider>();
            var sideways = Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.A) || Input.GetKeyDown(Key.D)
                || Input.GetButtonDown(GamepadButton.DPadLeft) || Input.GetButtonDown(GamepadButton.DPadRight);
            if (slider is not null && sideways)
            {
                slider.Step(move);
            }
            else
            {
                var i = _focused is null ? -1 : _buttons.IndexOf(_focused);
                _focused = _buttons[((i + move) % _buttons.Count + _buttons.Count) % _buttons.Count];
            }
        }
        Submit();
        ShowRing(_focused);
    }

    /// <summary>Moves the focus to <paramref name="button"/> (a screen's own choice, such as "No" on a question).</summary>
    public void Focus(PressButton button) => _focused = button;

    private void CollectButtons(FocusScope scope)
    {
        _buttons.Clear();
        scope.GameObject.GetComponentsInChildren(false, _scratch);
        for (var i = 0; i < _scratch.Count; i++)
        {
            var b = _scratch[i];
            if (b.IsActiveAndEnabled && b.GetComponent<RectTransform>() is not null)
            {
                _buttons.Add(b);
            }
        }
        _scratch.Clear();
        // Reading order: rows from the top of the screen down, each row left to right.
        _buttons.Sort(static (a, b) =>
        {
            var ra = a.GetComponent<RectTransform>()!.GetScreenRect();
            var rb = b.GetComponent<RectTransform>()!.GetScreenRect();
            if (MathF.Abs(ra.Center.Y - rb.Center.Y) > MathF.Min(ra.Height, rb.Height) * 0.5f)
            {
                return rb.Center.Y.CompareTo(ra.Center.Y);
            }
            return ra.Center.X.CompareTo(rb.Center.X);
        });
    }

    // A press of the pointer on a button of the screen takes the focus there.
    private void FollowClicks()
    {
        if (!Input.PointerWentDown)
        {
            return;
        }
        for (var i = 0; i < _buttons.Count; i++)
        {
            if (_buttons[i].GetComponent<RectTransform>()!.GetScreenRect().Contains(Input.PointerPosition))
            {
                _focused = _buttons[i];
                return;
            }
        }
    }

    /// <summary>-1 for the previous button, +1 for the next, 0 for none this frame.</summary>
    private int MoveAsked()
    {
        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W) || Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A)
            || Input.GetButtonDown(GamepadButton.DPadUp) || Input.GetButtonDown(GamepadButton.DPadLeft))
        {
            return -1;
        }
        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S) || Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D)
            || Input.GetKeyDown(Key.Tab) || Input.GetButtonDown(GamepadButton.DPadDown) || Input.GetButtonDown(GamepadButton.DPadRight))
        {
            return 1;
        }
        // The stick steps once each time it is pushed past half way, and again only after it came back.
        var y = Input.LeftStick.Y;
        var step = y > 0.5f ? -1 : y < -0.5f ? 1 : 0;
        var moved = step != 0 && step != _stickStep ? step : 0;
        if (MathF.Abs(y) < 0.3f || step != 0)
        {
            _stickStep = step;
        }
        return moved;
    }

    private static bool SubmitHeld() => Input.GetKey(Key.Enter) || Input.GetKey(Key.Space) || Input.GetButton(GamepadButton.A);

    private static bool SubmitWentDown() => Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetButtonDown(GamepadButton.A);

    private void Submit()
    {
        if (_pressing is not null)
        {
            if (!_pressing.IsAlive() || !_pressing.IsActiveAndEnabled)
            {
                _pressing = null;
            }
            else if (!SubmitHeld())
            {
                // The release is the click, as a finger's: the button's calls run now.
                var button = _pressing;
                _pressing = null;
                button.OnPointerUp(_event);
            }
            return;
        }
        if (_focused is not null && SubmitWentDown() && _focused.interactable)
        {
            _pressing = _focused;
            _focused.OnPointerDown(_event);
        }
    }

    private void BuildRing()
    {
        _ring = new GameObject("FocusRing");
        _ringRect = _ring.AddComponent<RectTransform>();
        AddBar(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0f));
        AddBar(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1f));
        AddBar(new Vector2(0, 0), new Vector2(0, 1), new Vector2(1f, 0.5f));
        AddBar(new Vector2(1, 0), new Vector2(1, 1), new Vector2(0f, 0.5f));
        _ring.SetActive(false);
    }

    private void AddBar(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        var bar = new GameObject("Bar");
        bar.Transform.SetParent(_ring!.Transform, false);
        var rect = bar.AddComponent<RectTransform>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = pivot;
        rect.anchoredPosition = Vector2.Zero;
        // Bars along the top and bottom run the full width, the sides the full height.
        rect.sizeDelta = anchorMin.Y == anchorMax.Y ? new Vector2(ringWidth * 2f, ringWidth) : new Vector2(ringWidth, 0f);
        var image = bar.AddComponent<Image>();
        image.color = ringColor;
        image.raycastTarget = false;
    }

    private void ShowRing(PressButton? button)
    {
        if (_ring is null || _ringRect is null)
        {
            return;
        }
        if (button is null)
        {
            if (_ring.ActiveSelf)
            {
                _ring.SetActive(false);
            }
            return;
        }
        if (!ReferenceEquals(_ring.Transform.Parent, button.Transform))
        {
            // The ring is the button's last child, so it draws over the button, its gap just outside it.
            _ring.Transform.SetParent(button.Transform, false);
            _ringRect.anchorMin = Vector2.Zero;
            _ringRect.anchorMax = Vector2.One;
            _ringRect.pivot = new Vector2(0.5f, 0.5f);
            _ringRect.anchoredPosition = Vector2.Zero;
            _ringRect.sizeDelta = new Vector2(ringGap * 2f, ringGap * 2f);
        }
        if (!_ring.ActiveSelf)
        {
            _ring.SetActive(true);
        }
    }
}
