namespace Phalanx.Platform.Audio;

/// <summary>Plays what <see cref="AudioSystem"/> asks for: one-shot sounds and one streamed music track.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Starts a sound once; <paramref name="volume"/> is the source's linear volume (the channel gain is applied by the backend on Update).</summary>
    void PlayOneShot(AudioClip clip, float volume, AudioChannel channel);

    /// <summary>Starts streaming a music track (replacing the current one).</summary>
    void PlayMusic(AudioClip clip, float volume, bool loop);

    void StopMusic();

    bool IsMusicPlaying { get; }

    /// <summary>Advances playback by a frame with the mixer's current channel gains.</summary>
    void Update(float deltaTime, float soundGain, float musicGain);
}
