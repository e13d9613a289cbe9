namespace Phalanx.Platform.Audio;

/// <summary>
/// Plays clips from a scene object: one-shot sounds on the sound channel, or (on the music channel) a streamed
/// track, looped when <see cref="loop"/> is set.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool playOnAwake;
    public AudioChannel channel;

    /// <summary>Plays <paramref name="sound"/> once at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip sound, float volumeScale = 1f)
    {
        var world = GameObject.World;
        if (world is not null && sound is not null)
        {
            AudioSystem.Get(world).PlayOneShot(sound, volume * volumeScale, channel);
        }
    }

    /// <summary>Plays <see cref="clip"/>: as the music track on the music channel, else once.</summary>
    public void Play()
    {
        var world = GameObject.World;
        if (world is null || clip is null)
        {
            return;
        }
        if (channel == AudioChannel.Music)
        {
            AudioSystem.Get(world).PlayMusic(clip, volume, loop);
        }
        else
        {
            AudioSystem.Get(world).PlayOneShot(clip, volume, channel);
        }
    }

    public void Stop()
    {
        if (channel == AudioChannel.Music && GameObject.World is { } world)
        {
            AudioSystem.Get(world).StopMusic();
        }
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake)
        {
            Play();
        }
    }
}
