/*
 * Drives HeadlessAudioBackend and the private ReferenceMix through the same 240 frames and
 * compares voice counts, music state and peak level. Both must get the same clips, volumes, frame
 * times and gains in the same order, because read positions and leftover fractions of a sample
 * carry over from frame to frame. Float sums depend on the order of addition, so the reference's
 * order of voices is part of what is compared.
 */
using Phalanx.Platform.Audio;

namespace Phalanx.Platform.Tests.Audio;

/// <summary>
/// The headless backend mixes only when its level is read; these runs check it against a plain mix of every
/// output sample of every frame, bit for bit, with voices that end and loops that wrap inside a frame.
/// </summary>
public sealed class HeadlessMixTests
{
    /// <summary>
    /// With readEvery above 1 some frames pass without their level being read. The backend must
    /// still move its voices on in those frames, or the next level read would differ.
    /// </summary>
    [Theory]
    [InlineData(22050, 1)] // half-rate sounds, as the game's assets are
    [InlineData(44100, 2)]
    [InlineData(8000, 1)] // a read step that is no binary fraction
    [InlineData(11025, 3)]
    public void The_level_read_lazily_is_the_sample_by_sample_mix(int rate, int readEvery)
    {
        using var backend = new HeadlessAudioBackend();
        var reference = new ReferenceMix();
        var music = Clip(rate, 2, frames: 317, seed: 1); // shorter than a frame's output: wraps every frame
        backend.PlayMusic(music, 0.7f, loop: true);
        reference.Add(music, 0.7f, AudioChannel.Music, loop: true);
        // A fixed seed makes each run use the same clip lengths.
        var random = new Random(5);
        var overlapping = 0;
        for (var frame = 0; frame < 240; frame++)
        {
            if (frame % 3 == 0)
            {
                // Lengths run from 200 to 3199 frames. At 22050 Hz that is about 9 ms to 145 ms,
                // so some sounds end within one update while others last for several and overlap
                // those started later.
                var clip = Clip(frame % 6 == 0 ? rate : 22050, 1 + frame % 3, frames: 200 + random.Next(3000), seed: frame);
                var volume = 0.2f + 0.1f * (frame % 5);
                backend.PlayOneShot(clip, volume, AudioChannel.Sound);
                reference.Add(clip, volume, AudioChannel.Sound, loop: false);
            }
            // From here on the sounds are mixed without music, which also tests stopping a loop
            // partway.
            if (frame == 150)
            {
                backend.StopMusic();
                reference.StopMusic();
            }
            // The frame time varies so that the number of output samples changes between updates
            // and a fraction is left over to carry.
            var dt = 1f / 60f + (frame % 3) * 0.0013f;
            var sound = 0.9f - frame * 0.001f;
            var musicGain = frame % 40 < 20 ? 1f : 0.5f;
            // The gains change between frames, so a level read late has to use the gains given
            // with that update.
            backend.Update(dt, sound, musicGain);
            var expected = reference.Update(dt, sound, musicGain);
            // Voice count and music state are compared in every frame, including those whose level
            // is not read.
            Assert.Equal(reference.Voices, backend.ActiveVoices);
            Assert.Equal(reference.MusicPlaying, backend.IsMusicPlaying);
            overlapping = Math.Max(overlapping, reference.Voices);
            if (frame % readEvery == 0)
            {
                // Comparing the bits allows no tolerance: a different order of addition or
                // rounding would fail here.
                Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(backend.PeakLevel));
            }
        }
        Assert.True(overlapping >= 2, "the run should have sounds over each other");
    }

    /// <summary>
    /// Fills the clip with seeded noise between -1 and 1, so a read that is off by one frame gives
    /// a different level.
    /// </summary>
    private static AudioClip Clip(int rate, int channels, int frames, int seed)
    {
        var random = new Random(seed);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(random.NextDouble() * 2 - 1);
        }
        return new AudioClip(samples, rate, channels);
    }

    /// <summary>Every voice read sample by sample, newest first, then the music.</summary>
    private sealed class ReferenceMix
    {
        /// <summary>
        /// Oldest first. Position counts frames of the clip, not of the output, and keeps its
        /// fraction between updates.
        /// </summary>
        private readonly List<(AudioClip Clip, float Volume, AudioChannel Channel, bool Loop, double Position)> _voices = new();
        private (AudioClip Clip, float Volume, bool Loop, double Position)? _music;
        /// <summary>
        /// Fraction of an output sample left over from the last update, at least 0 and below 1.
        /// </summary>
        private double _carry;

        public int Voices => _voices.Count;

        public bool MusicPlaying => _music is not null;

        /// <summary>
        /// Music has a single slot, so adding a track replaces the current one; sounds pile up.
        /// </summary>
        public void Add(AudioClip clip, float volume, AudioChannel channel, bool loop)
        {
            if (channel == AudioChannel.Music)
            {
                _music = (clip, volume, loop, 0);
            }
            else
            {
                _voices.Add((clip, volume, channel, loop, 0));
            }
        }

        public void StopMusic() => _music = null;

        public float Update(float dt, float soundGain, float musicGain)
        {
            // If exact comes to 735.6, this update mixes 735 samples and carries 0.6 into the
            // next, so the total does not drift from the elapsed time.
            var exact = dt * HeadlessAudioBackend.OutputRate + _carry;
            var frames = (int)exact;
            _carry = exact - frames;
            var mix = new float[frames];
            // Going backwards gives the newest-first order and lets RemoveAt drop a voice without
            // shifting those still to be visited.
            for (var i = _voices.Count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                var position = v.Position;
                // A voice that ends here has already added its last samples to the mix.
                if (!Play(mix, v.Clip, v.Volume * soundGain, v.Loop, ref position))
                {
                    _voices.RemoveAt(i);
                    continue;
                }
                _voices[i] = v with { Position = position };
            }
            if (_music is { } m)
            {
                var position = m.Position;
                _music = Play(mix, m.Clip, m.Volume * musicGain, m.Loop, ref position) ? m with { Position = position } : null;
            }
            // Max throws on an empty array, so an update too short for one sample gives 0.
            return mix.Length == 0 ? 0f : mix.Max(MathF.Abs);
        }

        /// <summary>
        /// Adds one voice to the mix and moves its position on. Returns false once a clip that does
        /// not loop has run out.
        /// </summary>
        private static bool Play(float[] mix, AudioClip clip, float gain, bool loop, ref double position)
        {
            var step = (double)clip.SampleRate / HeadlessAudioBackend.OutputRate;
            var samples = clip.Samples;
            for (var i = 0; i < mix.Length; i++)
            {
                if ((int)position >= clip.Frames)
                {
                    if (!loop)
                    {
                        return false;
                    }
                    // Subtracting the length, rather than setting 0, keeps the fraction: in a clip
                    // of 317 frames, 317.25 becomes 0.25.
                    position -= clip.Frames;
                }
                var f = (int)position;
                var sum = 0f;
                for (var c = 0; c < clip.Channels; c++)
                {
                    sum += samples[f * clip.Channels + c];
                }
                // Channels are averaged into one before the gain is applied.
                mix[i] += sum / clip.Channels * gain;
                position += step;
            }
            // A clip that runs out exactly at the end of the update is dropped now, not one update
            // later, which keeps the voice count in step with the backend.
            return loop || position < clip.Frames;
        }
    }
}
