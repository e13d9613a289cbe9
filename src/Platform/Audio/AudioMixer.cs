namespace Phalanx.Platform.Audio;

/// <summary>
/// Volumes by exposed parameter name, in decibels: 0 dB is full volume, -80 dB (or less) is silence.
/// "SoundVolume" controls the sound channel, "MusicVolume" the music channel.
/// </summary>
public sealed class AudioMixer : Asset
{
    public const string SoundVolume = "SoundVolume";
    public const string MusicVolume = "MusicVolume";
    public const float SilenceDecibels = -80f;

    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal)
    {
        [SoundVolume] = 0f,
        [MusicVolume] = 0f,
    };

    /// <summary>Sets an exposed parameter (clamped to -80..20 dB); false if no parameter has that name.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (!_parameters.ContainsKey(name) || float.IsNaN(decibels))
        {
            return false;
        }
        _parameters[name] = Math.Clamp(decibels, SilenceDecibels, 20f);
        return true;
    }

    public bool GetFloat(string name, out float decibels) => _parameters.TryGetValue(name, out decibels);

    /// <summary>Linear gain of a channel now.</summary>
    public float GetGain(AudioChannel channel) => DecibelsToGain(_parameters[channel == AudioChannel.Music ? MusicVolume : SoundVolume]);

    public static float DecibelsToGain(float decibels) => decibels <= SilenceDecibels ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>The decibels of a linear gain (0 gives -80).</summary>
    public static float GainToDecibels(float gain) => gain <= 0.0001f ? SilenceDecibels : Math.Max(SilenceDecibels, 20f * MathF.Log10(gain));
}
