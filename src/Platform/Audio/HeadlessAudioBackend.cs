namespace Phalanx.Platform.Audio;

/// <summary>
/// An audio backend without a device: it plays the sounds in software (mono, 44.1 kHz) and throws the output
/// away, keeping what the last frame sounded like so tests can hear what a player would. A frame only advances
/// the voices' read positions; the samples are mixed when <see cref="PeakLevel"/> is read, from the positions
/// and gains the frame started with, so the level is the one a sample-by-sample mix of every frame gives.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    public const int OutputRate = 44100;

    // Read positions on this grid (fractions of a source frame) step exactly: each sample's addition is exact, so
    // n of them are one multiplication. Positions stay below 2^31 frames, so 2^31 * 2^16 is well within a double.
    private const double Grid = 65536.0;

    private readonly List<Voice> _voices = new();
    private readonly List<Segment> _lastFrame = new();
    private Voice _music;
    private bool _musicPlaying;
    private float[] _mix = new float[2048];
    private double _carry;
    private int _lastFrames;
    private float _peak;
    private bool _peakStale;

    /// <summary>The largest absolute sample mixed during the last update.</summary>
    public float PeakLevel
    {
        get
        {
            if (_peakStale)
            {
                _peak = MixLastFrame();
                _peakStale = false;
            }
            return _peak;
        }
    }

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
        _lastFrames = frames;
        _lastFrame.Clear();
        // Mixing order (the sum's order, so the peak's bits): voices from the newest, then the music.
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            var gain = v.Volume * (v.Channel == AudioChannel.Music ? musicGain : soundGain);
            _lastFrame.Add(new Segment(v, gain));
            if (!Advance(ref v, frames))
            {
                _voices.RemoveAt(i);
                continue;
            }
            _voices[i] = v;
        }
        if (_musicPlaying)
        {
            _lastFrame.Add(new Segment(_music, _music.Volume * musicGain));
            _musicPlaying = Advance(ref _music, frames);
        }
        _peakStale = true;
    }

    /// <summary>Mixes the last update's voices from where they stood and returns the largest absolute sample.</summary>
    private float MixLastFrame()
    {
        var frames = _lastFrames;
        if (frames > _mix.Length)
        {
            _mix = new float[Math.Max(frames, _mix.Length * 2)];
        }
        Array.Clear(_mix, 0, frames);
        for (var i = 0; i < _lastFrame.Count; i++)
        {
            var s = _lastFrame[i];
            var v = s.Start;
            Mix(ref v, frames, s.Gain);
        }
        var peak = 0f;
        for (var i = 0; i < frames; i++)
        {
            peak = Math.Max(peak, Math.Abs(_mix[i]));
        }
        return peak;
    }

    /// <summary>Moves a voice on by <paramref name="frames"/> output samples exactly as <see cref="Mix"/> does; false once it has ended.</summary>
    private static bool Advance(ref Voice v, int frames)
    {
        var clip = v.Clip!;
        var step = (double)clip.SampleRate / OutputRate;
        var total = clip.Frames;
        var stepUnits = step * Grid;
        var posUnits = v.Position * Grid;
        var totalUnits = (long)total * (long)Grid;
        if (stepUnits != Math.Floor(stepUnits) || posUnits != Math.Floor(posUnits) || v.Position < 0 || stepUnits >= totalUnits)
        {
            return AdvanceBySample(ref v, frames, step, total);
        }
        var s = (long)stepUnits;
        var p = (long)posUnits;
        if (!v.Loop)
        {
            p += frames * s;
            if (p >= totalUnits)
            {
                return false;
            }
            v.Position = p / Grid;
            return true;
        }
        // A looped voice wraps at the first sample that finds it past the end, as the mix does.
        var left = (long)frames;
        while (left > 0)
        {
            if (p >= totalUnits)
            {
                p -= totalUnits;
            }
            var untilEnd = (totalUnits - p + s - 1) / s;
            if (untilEnd >= left)
            {
                p += left * s;
                break;
            }
            p += untilEnd * s;
            left -= untilEnd;
        }
        v.Position = p / Grid;
        return true;
    }

    private static bool AdvanceBySample(ref Voice v, int frames, double step, int total)
    {
        for (var i = 0; i < frames; i++)
        {
            if ((int)v.Position >= total)
            {
                if (!v.Loop)
                {
                    return false;
                }
                v.Position -= total;
            }
            v.Position += step;
        }
        return v.Loop || v.Position < total;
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
        _ = PeakLevel;
        _voices.Clear();
        _lastFrame.Clear();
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

    /// <summary>A voice as an update found it, with the gain it played at.</summary>
    private readonly record struct Segment(Voice Start, float Gain);
}
