/*
 * Runs an AudioController in a headless world and checks that its switches reach the mixer,
 * survive a restart and gate clip playback. The constructor points the static
 * KeyValueStore.Current at a temporary folder before Build wires controller, mixer, installer and
 * scene context together. Both tests then drive the controller directly and read the result from
 * the mixer or from a counting backend.
 */
using Installers;
using Phalanx.Platform;
using Phalanx.Platform.Audio;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Storage;

namespace Phalanx.Game.Tests.Audio;

public sealed class AudioControllerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each starts on its own unused folder with no
    /// saved switches.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "phalanx-audio-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new(throwOnCallbackException: true);

    public AudioControllerTests() => KeyValueStore.Current = new KeyValueStore(_folder);

    public void Dispose()
    {
        _host.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private static (AudioController controller, AudioMixer mixer) Build(World world)
    {
        world.MakeCurrent();
        var mixer = new AudioMixer();
        // The scope closes as Build returns, after the mixer, installer and context are wired, so
        // callers assert on the finished scene.
        using var scope = world.BeginConstruction();
        var go = new GameObject("Audio");
        var controller = go.AddComponent<AudioController>();
        controller.mixer = mixer;
        var installer = go.AddComponent<AudioInstaller>();
        installer.audioController = controller;
        var context = go.AddComponent<SceneContext>();
        context.installers.Add(installer);
        return (controller, mixer);
    }

    [Fact]
    public void Music_off_silences_the_mixer_and_a_later_load_restores_it_off_with_sound_on()
    {
        var (first, mixer) = Build(_host.World);
        Assert.True(first.info.SoundOn && first.info.MusicOn, "a first start has every switch on");
        Assert.True(mixer.GetFloat(AudioMixer.MusicVolume, out var music) && music == 0f);

        first.UpdateMusic(false);
        Assert.True(mixer.GetFloat(AudioMixer.MusicVolume, out music));
        Assert.Equal(-80f, music);

        // A new controller over the same store reads the switches back and applies them to its mixer.
        using var restarted = new HeadlessHost(throwOnCallbackException: true);
        // A second store object over the same folder plays the restart: the music switch has to
        // come back through the folder.
        KeyValueStore.Current = new KeyValueStore(_folder);
        var (second, secondMixer) = Build(restarted.World);
        Assert.False(second.info.MusicOn);
        Assert.True(second.info.SoundOn);
        Assert.True(secondMixer.GetFloat(AudioMixer.MusicVolume, out music));
        Assert.Equal(-80f, music);
        Assert.True(secondMixer.GetFloat(AudioMixer.SoundVolume, out var sound));
        Assert.Equal(0f, sound);
        // The first controller's host is disposed only after the test, yet Instance must already
        // be the newer controller.
        Assert.Same(second, AudioController.Instance);
    }

    [Fact]
    public void Clicks_play_only_while_sound_is_on()
    {
        var backend = new CountingBackend();
        AudioSystem.Install(_host.World, backend);
        var (controller, _) = Build(_host.World);
        controller.clickSource = controller.GameObject.AddComponent<AudioSource>();
        var clip = AudioClip.FromWav(TinyWav(), "click");
        controller.PlayClip(clip);
        controller.UpdateSound(false);
        controller.PlayClip(clip);
        // One play with sound on and one with it off leave the count at 1.
        Assert.Equal(1, backend.OneShots);
    }

    /// <summary>
    /// Mono 16-bit PCM at 8000 Hz, hence 8000 * 2 = 16000 bytes a second. The data is two samples,
    /// 4 bytes, so the RIFF size is 36 + 4 = 40: the whole 48 bytes less the first 8. The short
    /// casts matter, since an int would be written as four bytes.
    /// </summary>
    private static byte[] TinyWav()
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8.ToArray()); w.Write(36 + 4); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(4); w.Write((short)0); w.Write((short)100);
        w.Flush();
        return stream.ToArray();
    }

    private sealed class CountingBackend : IAudioBackend
    {
        public int OneShots;
        public void PlayOneShot(AudioClip clip, float volume, AudioChannel channel) => OneShots++;
        public void PlayMusic(AudioClip clip, float volume, bool loop) { }
        public void StopMusic() { }
        public bool IsMusicPlaying => false;
        public void Update(float deltaTime, float soundGain, float musicGain) { }
        public void Dispose() { }
    }
}
