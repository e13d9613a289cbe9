/*
 * Checks playback through the headless audio backend, and the reading and writing of WAV data by
 * AudioClip. The playback tests create a HeadlessHost with 0.05 s frames, start an AudioSource on
 * a generated tone, step the host and then read the backend's peak level and state. The WAV tests
 * need no host: they pass bytes to FromWav and compare the format and samples, or the exception.
 */
using Phalanx.Platform.Audio;
using Phalanx.Platform.Hosting;

namespace Phalanx.Platform.Tests.Audio;

public sealed class AudioTests
{
    /// <summary>
    /// Decibels become a factor of 10^(dB/20): -6.0206 dB is 0.5, which halves the clip's 0.5
    /// amplitude to 0.25. At -80 dB nothing should be heard.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(-6.0206f, 0.25f)]
    [InlineData(-80f, 0f)]
    public void A_generated_clip_plays_through_the_mixer_headless(float soundDb, float expectedPeak)
    {
        using var host = new HeadlessHost(throwOnCallbackException: true, frameDelta: 0.05f);
        var audio = AudioSystem.Get(host.World);
        var backend = Assert.IsType<HeadlessAudioBackend>(audio.Backend);
        Assert.True(audio.Mixer.SetFloat(AudioMixer.SoundVolume, soundDb));
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        var clip = AudioClip.Tone(440f, 0.2f, amplitude: 0.5f);

        source.PlayOneShot(clip);
        host.Step();

        Assert.Equal(expectedPeak, backend.PeakLevel, 2);
        Assert.Equal(1, backend.ActiveVoices);
        // With the first step this makes five frames, or 0.25 s.
        host.Step(4); // the 0.2 s clip has ended
        Assert.Equal(0, backend.ActiveVoices);
        Assert.Equal(0f, backend.PeakLevel);
    }

    [Fact]
    public void A_looped_music_track_streams_past_its_end_and_follows_the_music_volume()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true, frameDelta: 0.05f);
        var audio = AudioSystem.Get(host.World);
        var backend = (HeadlessAudioBackend)audio.Backend;
        var source = new GameObject("Music").AddComponent<AudioSource>();
        source.channel = AudioChannel.Music;
        source.loop = true;
        source.clip = AudioClip.Tone(220f, 0.1f, amplitude: 0.8f);
        source.Play();

        // Ten frames are 0.5 s, five times the length of the 0.1 s clip, so the track is still
        // playing only if it loops.
        host.Step(10);
        Assert.True(backend.IsMusicPlaying);
        Assert.Equal(0.8f, backend.PeakLevel, 2);
        audio.Mixer.SetFloat(AudioMixer.MusicVolume, -80f);
        host.Step();
        // The comparison is exact. A plain conversion of -80 dB would give a factor of 0.0001 and
        // a small non-zero peak, so the lowest volume has to mean true silence.
        Assert.Equal(0f, backend.PeakLevel);
        Assert.True(audio.Mixer.GetFloat(AudioMixer.MusicVolume, out var db) && db == -80f);
        // An unknown parameter name is reported by the return value, not by an exception.
        Assert.False(audio.Mixer.SetFloat("Unknown", 0f));
        source.Stop();
        // No step comes between, so Stop must act on the backend at once.
        Assert.False(backend.IsMusicPlaying);
    }

    [Fact]
    public void Wav_files_round_trip_and_bad_files_are_named()
    {
        var tone = AudioClip.Tone(1000f, 0.01f, amplitude: 0.9f, sampleRate: 22050);
        var back = AudioClip.FromWav(new MemoryStream(tone.ToWav()), "tone");
        Assert.Equal((22050, 1, tone.Frames), (back.SampleRate, back.Channels, back.Frames));
        for (var i = 0; i < tone.Frames; i++)
        {
            // Going through 16-bit samples rounds the values, so each may be off by one step of
            // that scale.
            Assert.InRange(back.Samples[i] - tone.Samples[i], -1f / 32767f, 1f / 32767f);
        }

        // 8-bit stereo with an odd-sized extra chunk before the data.
        byte[] eight =
        [
            .."RIFF"u8, 0, 0, 0, 0, .."WAVE"u8,
            .."fmt "u8, 16, 0, 0, 0, 1, 0, 2, 0, 0x40, 0x1F, 0, 0, 0x80, 0x3E, 0, 0, 2, 0, 8, 0,
            .."LIST"u8, 1, 0, 0, 0, 0, 0,
            .."data"u8, 4, 0, 0, 0, 128, 255, 0, 128,
        ];
        var clip = AudioClip.FromWav(eight);
        // The rate bytes 0x40 0x1F are 0x1F40, or 8000, in little-endian order. Four data bytes
        // over two channels give two frames.
        Assert.Equal((8000, 2, 2), (clip.SampleRate, clip.Channels, clip.Frames));
        // 8-bit samples are unsigned with 128 as zero: 255 gives (255 - 128) / 128 and 0 gives -1.
        // Missing the pad byte after the one-byte LIST chunk would put the reader one byte off and
        // lose the data chunk.
        Assert.Equal(new[] { 0f, 127 / 128f, -1f, 0f }, clip.Samples.ToArray());

        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("RIFF0000WAVEjunk"u8, "click"));
        Assert.Contains("click", e.Message);
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("not a wav"u8));
    }

    /// <summary>Mono 16-bit at 8 kHz with <paramref name="channels"/> and a data chunk claiming <paramref name="dataSize"/> bytes over 4 real ones.</summary>
    private static byte[] Wav(ushort channels, uint dataSize)
    {
        var size = BitConverter.GetBytes(dataSize);
        return
        [
            .."RIFF"u8, 0, 0, 0, 0, .."WAVE"u8,
            .."fmt "u8, 16, 0, 0, 0, 1, 0, (byte)channels, (byte)(channels >> 8), 0x40, 0x1F, 0, 0, 0x80, 0x3E, 0, 0, 2, 0, 16, 0,
            .."data"u8, size[0], size[1], size[2], size[3], 0, 0x40, 0, 0xC0,
        ];
    }

    /// <summary>
    /// The four real bytes are the 16-bit samples 0x4000 and 0xC000, which are 16384 and -16384;
    /// divided by 32768 they give 0.5 and -0.5.
    /// </summary>
    [Theory]
    [InlineData(0x7FFFFFFFu)] // a size that wraps when added to the chunk's place
    [InlineData(0xFFFFFFFFu)] // negative as a signed size
    [InlineData(1000u)]
    public void A_data_chunk_claiming_more_than_the_file_holds_is_read_as_far_as_it_goes(uint claimed)
    {
        var clip = AudioClip.FromWav(Wav(1, claimed), "click");
        Assert.Equal(new[] { 0.5f, -0.5f }, clip.Samples.ToArray());
    }

    /// <summary>
    /// Nine is the first count past the limit, and 0xFFFF the largest the field can hold. The
    /// latter must be reported as 65535, so it has to be read as unsigned.
    /// </summary>
    [Theory]
    [InlineData((ushort)9, "9 channels")]
    [InlineData((ushort)0xFFFF, "65535 channels")]
    public void Channel_counts_past_8_are_refused_naming_the_file(ushort channels, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(Wav(channels, 4), "click"));
        Assert.Contains("click", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
