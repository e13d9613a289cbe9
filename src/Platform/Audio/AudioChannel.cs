namespace Phalanx.Platform.Audio;

/// <summary>The mixer group a sound plays through.</summary>
public enum AudioChannel
{
    /// <summary>Effects; volume "SoundVolume".</summary>
    Sound,

    /// <summary>The music track; volume "MusicVolume".</summary>
    Music,
}
