using System.Globalization;
using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Input;
using Phalanx.Platform.UI;

namespace Phalanx.Game.Shell;

/// <summary>
/// A volume slider of the settings screen: a press on its bar sets the volume where it lands and a drag follows the
/// pointer; with the focus on it, left and right change it a tenth at a time. The fill and the caption show the value;
/// the choice is saved when the press ends or a step is made.
/// </summary>
public sealed class SettingSlider : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public enum Kind
    {
        Effects,
        Music,
    }

    public Kind kind;
    public string caption = "EFFECTS";

    /// <summary>The bar a press lands on (its width is the slider's range).</summary>
    public RectTransform? bar;

    /// <summary>The filled part, scaled across the bar's width.</summary>
    public Image? fill;
    public Text? label;

    private bool _dragging;

    public float Value
    {
        get => kind == Kind.Effects ? Settings.EffectsVolume : Settings.MusicVolume;
        set
        {
            if (kind == Kind.Effects)
            {
                Settings.EffectsVolume = value;
            }
            else
            {
                Settings.MusicVolume = value;
            }
            Refresh();
        }
    }

    private PlayerSettings Settings => PlayerSettings.Of(GameObject.World ?? World.Current);

    protected override void OnEnable() => Refresh();

    /// <summary>One tenth up (<paramref name="direction"/> 1) or down (-1), saved at once.</summary>
    public void Step(int direction)
    {
        Value = MathF.Round((Value + direction * 0.1f) * 10f) / 10f;
        Settings.Save();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _dragging = true;
        Follow(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_dragging)
        {
            _dragging = false;
            Settings.Save();
        }
    }

    protected override void Update()
    {
        if (_dragging && Input.PointerHeld)
        {
            Follow(Input.PointerPosition);
        }
    }

    private void Follow(Vector2 pointer)
    {
        if (bar is null)
        {
            return;
        }
        var r = bar.GetScreenRect();
        if (r.Width > 0f)
        {
            Value = Math.Clamp((pointer.X - r.X) / r.Width, 0f, 1f);
        }
    }

    public void Refresh()
    {
        var value = Value;
        if (fill is not null)
        {
            fill.type = ImageType.Filled;
            fill.fillMethod = FillMethod.Horizontal;
            fill.fillAmount = value;
        }
        if (label is not null)
        {
            label.text = caption + "  " + ((int)MathF.Round(value * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        }
    }
}
