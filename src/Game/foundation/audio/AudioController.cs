using Others;
using Phalanx.Platform;
using Phalanx.Platform.Audio;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Storage;

/// <summary>
/// Remembers the sound, music and vibration switches between runs and applies the first two to the mixer
/// (0 dB on, -80 dB silence); plays interface clicks on its source while sound is on.
/// </summary>
public sealed class AudioController : Behaviour, IInitializable
{
    /// <summary>The controller most recently initialised in the current world.</summary>
    public static AudioController? Instance => WorldInstance<AudioController>.Current;

    public AudioSource? clickSource;

    /// <summary>The mixer to drive; when none is set, the world's own mixer.</summary>
    public AudioMixer? mixer;

    [Inject] private Settings _settings = null!;

    private float _lastTapticTime;

    private readonly string _musicGroup = AudioMixer.MusicVolume;
    private readonly string _soundGroup = AudioMixer.SoundVolume;

    private Info? _info;

    /// <summary>
    /// The switches, read from the saved data at the first look: a switch shown before the controller is initialised
    /// (the menu's toggles are enabled while the scene is built) already shows the saved state.
    /// </summary>
    public Info info
    {
        get => _info ??= ReadInfo();
        private set => _info = value;
    }

    public Settings CurrentSettings => _settings;

    public float LastTapticTime => _lastTapticTime;

    public void Initialize()
    {
        WorldInstance<AudioController>.Set(GameObject.World ?? World.Current, this);
        if (mixer is not null && GameObject.World is { } world)
        {
            // The world's playback follows the mixer this controller drives.
            AudioSystem.Get(world).Mixer = mixer;
        }
        Load();
        Phalanx.Game.Shell.PlayerSettings.Of(GameObject.World ?? World.Current).Changed += ApplyVolumes;
        _lastTapticTime = Time.ScaledTime;
    }

    private void Load()
    {
        var saved = info;
        UpdateSound(saved.SoundOn);
        UpdateMusic(saved.MusicOn);
    }

    /// <summary>
    /// The saved switches, all on when there are none. A damaged record turns them all on with a warning and the file
    /// kept aside; the next save writes sound switches again.
    /// </summary>
    private static Info ReadInfo()
    {
        switch (DataSaver.ReadRecord<Info>(out var saved))
        {
            case SavedValue.Sound:
                return saved!;
            case SavedValue.Damaged:
                KeyValueStore.Current.KeepAside($"the sound switches under \"{nameof(Info)}\" can't be read; sound, music and vibration start on");
                return new Info(true, true, true);
            default:
                return new Info(true, true, true);
        }
    }

    public void UpdateSound(bool isOn)
    {
        info.SoundOn = isOn;
        ApplyVolumes();
        DataSaver.Save(info);
    }

    public void UpdateMusic(bool isOn)
    {
        info.MusicOn = isOn;
        ApplyVolumes();
        DataSaver.Save(info);
    }

    /// <summary>The mixer at the settings' volumes, each channel silent while its switch is off.</summary>
    public void ApplyVolumes()
    {
        var settings = Phalanx.Game.Shell.PlayerSettings.Of(GameObject?.World ?? World.Current);
        var mixer = Mixer();
        mixer?.SetFloat(_soundGroup, info.SoundOn ? AudioMixer.GainToDecibels(settings.EffectsVolume) : AudioMixer.SilenceDecibels);
        mixer?.SetFloat(_musicGroup, info.MusicOn ? AudioMixer.GainToDecibels(settings.MusicVolume) : AudioMixer.SilenceDecibels);
    }

    public void UpdateTaptic(bool isOn)
    {
        info.TapticOn = isOn;
        DataSaver.Save(info);
    }

    public void PlayClip(AudioClip? clip)
    {
        if (info.SoundOn && clip is not null && clickSource is not null)
        {
            clickSource.PlayOneShot(clip);
        }
    }

    /// <summary>The success click, for screen controls (a persistent call takes no clip argument).</summary>
    public void PlaySuccessClick() => PlayClip(_settings?.successClick);

    public void PlayWrongClick() => PlayClip(_settings?.wrongClick);

    private AudioMixer? Mixer() => mixer ?? (GameObject?.World is { } world ? AudioSystem.Get(world).Mixer : null);

    [Serializable]
    public sealed class Settings
    {
        public AudioClip? successClick;
        public AudioClip? wrongClick;
    }

    /// <summary>The stored switches.</summary>
    [Serializable]
    public sealed class Info
    {
        public bool SoundOn;
        public bool MusicOn;
        public bool TapticOn;

        public Info()
        {
        }

        public Info(bool sound, bool taptic, bool music)
        {
            SoundOn = sound;
            TapticOn = taptic;
            MusicOn = music;
        }
    }
}
