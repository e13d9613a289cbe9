using System.Runtime.InteropServices;
using Phalanx.Platform.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Phalanx.Platform.Raylib.Audio;

/// <summary>
/// Plays through the sound device: one-shots as raylib sounds (a few aliases per clip so repeats overlap) and the
/// music track as a stream fed every frame. Without a device it logs one warning and stays silent.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private const int AliasesPerClip = 4;

    private readonly Dictionary<AudioClip, SoundSet> _sounds = new();
    private readonly bool _ready;
    private Music _music;
    private byte* _musicData;
    private bool _musicLoaded;
    private float _musicVolume = 1f;
    private float _soundGain = 1f;

    public RaylibAudioBackend()
    {
        // Raylib would print its own warning too; the one below is the log's single line about it.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        AlsaQuiet.Apply();
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        _ready = RL.IsAudioDeviceReady();
        if (!_ready)
        {
            Log.Warning("No sound device could be opened: the game runs silently.");
        }
    }

    /// <summary>False when no device opened (everything is silent).</summary>
    public bool IsDeviceReady => _ready;

    public bool IsMusicPlaying => _musicLoaded && RL.IsMusicStreamPlaying(_music);

    public void PlayOneShot(AudioClip clip, float volume, AudioChannel channel)
    {
        if (!_ready || clip.Frames == 0)
        {
            return;
        }
        if (!_sounds.TryGetValue(clip, out var set))
        {
            set = Load(clip);
            _sounds[clip] = set;
        }
        var sound = set.Aliases[set.Next];
        set.Next = (set.Next + 1) % set.Aliases.Length;
        RL.SetSoundVolume(sound, Math.Clamp(volume * _soundGain, 0f, 1f));
        RL.PlaySound(sound);
    }

    private static SoundSet Load(AudioClip clip)
    {
        var bytes = clip.ToWav();
        var wave = RL.LoadWaveFromMemory(".wav", bytes);
        var baseSound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        var aliases = new Sound[AliasesPerClip];
        aliases[0] = baseSound;
        for (var i = 1; i < aliases.Length; i++)
        {
            aliases[i] = RL.LoadSoundAlias(baseSound);
        }
        return new SoundSet { Aliases = aliases };
    }

    public void PlayMusic(AudioClip clip, float volume, bool loop)
    {
        StopMusic();
        if (!_ready || clip.Frames == 0)
        {
            return;
        }
        var bytes = clip.ToWav();
        // The stream decodes from this memory while it plays, so it lives outside the managed heap until unloaded.
        _musicData = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(_musicData, bytes.Length));
        var ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        _music = RL.LoadMusicStreamFromMemory(ext, _musicData, bytes.Length);
        if (!RL.IsMusicValid(_music))
        {
            NativeMemory.Free(_musicData);
            _musicData = null;
            Log.Warning($"Music '{clip.Name}' could not be streamed.");
            return;
        }
        _music.Looping = loop;
        _musicLoaded = true;
        _musicVolume = volume;
        RL.PlayMusicStream(_music);
    }

    public void StopMusic()
    {
        if (!_musicLoaded)
        {
            return;
        }
        RL.StopMusicStream(_music);
        RL.UnloadMusicStream(_music);
        NativeMemory.Free(_musicData);
        _musicData = null;
        _musicLoaded = false;
    }

    public void Update(float deltaTime, float soundGain, float musicGain)
    {
        _soundGain = soundGain;
        if (_musicLoaded)
        {
            RL.SetMusicVolume(_music, Math.Clamp(_musicVolume * musicGain, 0f, 1f));
            RL.UpdateMusicStream(_music);
        }
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var set in _sounds.Values)
        {
            for (var i = set.Aliases.Length - 1; i >= 1; i--)
            {
                RL.UnloadSoundAlias(set.Aliases[i]);
            }
            RL.UnloadSound(set.Aliases[0]);
        }
        _sounds.Clear();
        if (_ready)
        {
            RL.CloseAudioDevice();
        }
    }

    private sealed class SoundSet
    {
        public Sound[] Aliases = Array.Empty<Sound>();
        public int Next;
    }
}
