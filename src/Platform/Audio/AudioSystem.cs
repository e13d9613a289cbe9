namespace Phalanx.Platform.Audio;

/// <summary>
/// The world's audio: the mixer and the backend that plays. Without an installed backend the world gets a
/// <see cref="HeadlessAudioBackend"/>, so scenes play silently in tests. Playback advances at the end of every frame.
/// </summary>
public sealed class AudioSystem : IFrameSystem, IDisposable
{
    private AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend Backend { get; private set; }

    public AudioMixer Mixer { get; set; } = new() { Name = "Master" };

    /// <summary>The world's audio system, created with a silent backend on first use.</summary>
    public static AudioSystem Get(World world) => world.GetOrAddService(static w => Create(w, new HeadlessAudioBackend()));

    /// <summary>Makes <paramref name="backend"/> the world's audio backend (disposing the one it replaces).</summary>
    public static AudioSystem Install(World world, IAudioBackend backend)
    {
        var existing = world.GetService<AudioSystem>();
        if (existing is null)
        {
            return world.GetOrAddService(w => Create(w, backend));
        }
        if (!ReferenceEquals(existing.Backend, backend))
        {
            existing.Backend.Dispose();
            existing.Backend = backend;
        }
        return existing;
    }

    private static AudioSystem Create(World world, IAudioBackend backend)
    {
        var system = new AudioSystem(backend);
        world.AddSystem(system, FrameStage.EndOfFrame);
        return system;
    }

    public void PlayOneShot(AudioClip clip, float volume = 1f, AudioChannel channel = AudioChannel.Sound)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Backend.PlayOneShot(clip, Math.Max(0f, volume), channel);
    }

    public void PlayMusic(AudioClip clip, float volume = 1f, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Backend.PlayMusic(clip, Math.Max(0f, volume), loop);
    }

    public void StopMusic() => Backend.StopMusic();

    public void Run(World world, FrameStage stage) =>
        Backend.Update(world.Clock.UnscaledDeltaTime, Mixer.GetGain(AudioChannel.Sound), Mixer.GetGain(AudioChannel.Music));

    public void Dispose() => Backend.Dispose();
}
