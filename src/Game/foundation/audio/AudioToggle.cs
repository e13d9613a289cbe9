using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Injection;
using Phalanx.Platform.UI;

/// <summary>
/// A menu switch for sound or music: a click flips the switch through the audio controller, and the caption
/// shows its state.
/// </summary>
public sealed class AudioToggle : Behaviour
{
    public enum Kind
    {
        Sound,
        Music,
    }

    [Inject] private AudioController _audio = null!;

    public Kind kind;
    public Text? label;
    public Image? background;
    public string caption = "SOUND";
    public Vector4 onColor = new(0.2f, 0.7f, 0.35f, 1f);
    public Vector4 offColor = new(0.45f, 0.45f, 0.5f, 1f);

    protected override void OnEnable() => Refresh();

    // The controller may have been set up after this switch was enabled, or changed by the settings panel since.
    protected override void Start() => Refresh();

    public void Toggle()
    {
        if (_audio is null)
        {
            return;
        }
        if (kind == Kind.Sound)
        {
            _audio.UpdateSound(!_audio.info.SoundOn);
        }
        else
        {
            _audio.UpdateMusic(!_audio.info.MusicOn);
        }
        // Played after the update because PlayClip checks SoundOn: switching sound on is heard,
        // switching it off is silent.
        _audio.PlaySuccessClick();
        Refresh();
    }

    public bool IsOn => _audio is not null && (kind == Kind.Sound ? _audio.info.SoundOn : _audio.info.MusicOn);

    public void Refresh()
    {
        var on = _audio is null || IsOn;
        if (label is not null)
        {
            label.text = caption + (on ? ": ON" : ": OFF");
        }
        if (background is not null)
        {
            background.color = on ? onColor : offColor;
        }
    }
}
