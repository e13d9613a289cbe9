namespace Phalanx.Platform.UI;

/// <summary>What an <see cref="InputField"/> accepts.</summary>
public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,

    /// <summary>Letters and digits.</summary>
    Alphanumeric,

    /// <summary>Digits, with an optional leading minus.</summary>
    IntegerNumber,
}

/// <summary>
/// An editable line of text: a press focuses it, typed characters are appended at the caret (the end),
/// Backspace deletes, Enter or a press elsewhere ends editing. Every change of the text calls
/// <see cref="onValueChanged"/> (methods by name, given the new text) and <see cref="ValueChanged"/>.
/// </summary>
public sealed class InputField : Behaviour, IPointerDownHandler
{
    public Text? textComponent;

    /// <summary>Shown instead of the text while the text is empty (optional).</summary>
    public Graphic? placeholder;
    public InputContentType contentType;

    /// <summary>Maximum number of characters (0: no limit).</summary>
    public int characterLimit;
    public bool interactable = true;
    public List<PersistentCall> onValueChanged = new();

    private string _text = string.Empty;

    public event Action<string>? ValueChanged;

    public bool IsFocused { get; private set; }

    /// <summary>The text; setting a different value notifies like typing does.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value ?? string.Empty, notify: true);
    }

    /// <summary>Whether the caret shows now (it blinks twice a second while focused).</summary>
    public bool CaretVisible => IsFocused && (Time.UnscaledTime * 2f % 2f) < 1.2f;

    public void SetTextWithoutNotify(string value) => SetText(value ?? string.Empty, notify: false);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (interactable)
        {
            Focus();
        }
    }

    public void Focus()
    {
        IsFocused = true;
        GameObject.World?.GetService<EventSystem>()?.SetFocus(this);
    }

    public void Unfocus()
    {
        IsFocused = false;
        GameObject.World?.GetService<EventSystem>()?.SetFocus(null);
    }

    internal void ClearFocusFlag() => IsFocused = false;

    /// <summary>Applies one frame's typing (called by the event system while focused).</summary>
    internal void ApplyTyping(IReadOnlyList<char> typed, bool backspace, bool enter)
    {
        var changed = _text;
        if (backspace && changed.Length > 0)
        {
            changed = changed[..^1];
        }
        for (var i = 0; i < typed.Count; i++)
        {
            var c = typed[i];
            if (Accepts(c, changed.Length) && (characterLimit <= 0 || changed.Length < characterLimit))
            {
                changed += c;
            }
        }
        SetText(changed, notify: true);
        if (enter)
        {
            Unfocus();
        }
    }

    /// <summary>Whether character <paramref name="c"/> may be inserted at <paramref name="index"/>.</summary>
    public bool Accepts(char c, int index) => contentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && index == 0),
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => !char.IsControl(c),
    };

    private void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            value = value[..characterLimit];
        }
        var changed = value != _text;
        _text = value;
        Show();
        if (changed && notify)
        {
            PersistentCall.InvokeAll(onValueChanged, value);
            ValueChanged?.Invoke(value);
        }
    }

    private void Show()
    {
        if (textComponent.IsAlive())
        {
            textComponent.text = _text;
        }
        if (placeholder.IsAlive())
        {
            placeholder.GameObject.SetActive(_text.Length == 0);
        }
    }

    protected internal override void OnDisable()
    {
        if (IsFocused)
        {
            Unfocus();
        }
    }
}
