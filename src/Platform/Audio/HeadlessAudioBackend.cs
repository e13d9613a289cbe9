namespace Phalanx.Platform.Audio;

/// <summary>
/// An audio backend without a device: it mixes the playing sounds in software (mono, 44.1 kHz) and throws the
/// result away, keeping the last frame's peak level so tests can hear what a player would.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    public const int OutputRate = 44100;

    private readonly List<Voice> _voices = new();
    private Voice _music;
    private bool _musicPlaying;
    private float[] _mix = new float[2048];
    private double _carry;

    /// <summary>The largest absolute sample mixed during the last update.</summary>
    public float PeakLevel { get; private set; }

    /// <summary>One-shot sounds started so far.</summary>
    public int OneShotsStarted { get; private set; }

    /// <summary>One-shot sounds still playing.</summary>
    public int ActiveVoices => _voices.Count;

    public bool IsMusicPlaying => _musicPlaying;

    /// <summary>Seconds of output mixed so far.</summary>
    public double MixedSeconds { get; private set; }

    public void PlayOneShot(AudioClip clip, float volume, AudioChannel channel)
    {
        if (clip.Frames == 0)
        {
            return;
        }
        _voices.Add(new Voice { Clip = clip, Volume = volume, Channel = channel });
        OneShotsStarted++;
    }

    public void PlayMusic(AudioClip clip, float volume, bool loop)
    {
        _music = new Voice { Clip = clip, Volume = volume, Channel = AudioChannel.Music, Loop = loop };
        _musicPlaying = clip.Frames > 0;
    }

    public void StopMusic() => _musicPlaying = false;

    public void Update(float deltaTime, float soundGain, float musicGain)
    {
        var exact = deltaTime * OutputRate + _carry;
        var frames = (int)exact;
        _carry = exact - frames;
        MixedSeconds += (double)frames / OutputRate;
        if (frames > _mix.Length)
        {
            _mix = new float[Math.Max(frames, _mix.Length * 2)];
        }
        Array.Clear(_mix, 0, frames);
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            var gain = v.Volume * (v.Channel == AudioChannel.Music ? musicGain : soundGain);
            if (!Mix(ref v, frames, gain))
            {
                _voices.RemoveAt(i);
                continue;
            }
            _voices[i] = v;
        }
        if (_musicPlaying)
        {
            _musicPlaying = Mix(ref _music, frames, _music.Volume * musicGain);
        }
        var peak = 0f;
        for (var i = 0; i < frames; i++)
        {
            peak = Math.Max(peak, Math.Abs(_mix[i]));
        }
        PeakLevel = peak;
    }

    /// <summary>Adds a voice to the mix; false once it has ended.</summary>
    private bool Mix(ref Voice v, int frames, float gain)
    {
        var clip = v.Clip!;
        var samples = clip.SampleArray;
        var channels = clip.Channels;
        var step = (double)clip.SampleRate / OutputRate;
        var total = clip.Frames;
        for (var i = 0; i < frames; i++)
        {
            var f = (int)v.Position;
            if (f >= total)
            {
                if (!v.Loop)
                {
                    return false;
                }
                v.Position -= total;
                f = (int)v.Position;
            }
            var sum = 0f;
            for (var c = 0; c < channels; c++)
            {
                sum += samples[f * channels + c];
            }
            _mix[i] += sum / channels * gain;
            v.Position += step;
        }
        return v.Loop || v.Position < total;
    }

    public void Dispose()
    {
        _voices.Clear();
        _musicPlaying = false;
    }

    private struct Voice
    {
        public AudioClip? Clip;
        public double Position;
        public float Volume;
        public AudioChannel Channel;
        public bool Loop;
    }
}
