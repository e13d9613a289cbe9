/*
 * Keeps a sound as one interleaved float array with its sample rate and channel count, from which
 * frame count and length are computed. Clips come from raw samples, a generated sine tone or WAV
 * bytes; the tone and WAV paths both end in the checking constructor. The WAV parser first walks
 * the chunks to collect the format and the data, then validates them, then decodes. ToWav goes the
 * other way and writes 16-bit PCM whatever the source's depth was.
 */
using System.Buffers.Binary;

namespace Phalanx.Platform.Audio;

/// <summary>
/// A sound held in memory as interleaved float samples in -1..1, read from a PCM WAV file (8, 16, 24 or 32-bit
/// integer, or 32-bit float) or generated in code.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>
    /// Never null: a clip made without samples has an empty array, so it reports 0 frames and
    /// length 0.
    /// </summary>
    private float[] _samples = Array.Empty<float>();

    public AudioClip()
    {
    }

    /// <summary>A clip over interleaved samples (-1..1) at a sample rate with a channel count.</summary>
    public AudioClip(float[] samples, int sampleRate, int channels, string name = "")
    {
        // Length divides by the rate and Frames by the channel count, so zero must be refused for
        // both.
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate must be positive.");
        }
        if (channels is < 1 or > 8)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 to 8 channels.");
        }
        // The array is kept, not copied, so later changes by the caller change the clip.
        _samples = samples ?? throw new ArgumentNullException(nameof(samples));
        SampleRate = sampleRate;
        Channels = channels;
        Name = name;
    }

    /// <summary>Interleaved samples, -1..1.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>
    /// The clip's own array, not a copy: writing to it alters the sound.
    /// </summary>
    internal float[] SampleArray => _samples;

    public int SampleRate { get; private set; } = 44100;

    public int Channels { get; private set; } = 1;

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => _samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>A sine tone, for tests and placeholder sounds.</summary>
    public static AudioClip Tone(float frequency, float seconds, float amplitude = 0.5f, int sampleRate = 44100)
    {
        // At least one frame, so a duration of zero still gives a clip with a sample in it.
        var frames = Math.Max(1, (int)(seconds * sampleRate));
        var samples = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            // The phase comes from the index, not a running sum, so rounding errors don't build
            // up. At 441 Hz and 44100 samples a second, a cycle takes 100 samples and peaks at i =
            // 25.
            samples[i] = amplitude * MathF.Sin(2f * MathF.PI * frequency * i / sampleRate);
        }
        return new AudioClip(samples, sampleRate, 1, $"tone {frequency} Hz");
    }

    /// <summary>
    /// Reads from the stream's current position to its end, because the parser needs the whole file
    /// in memory. The stream is left open for the caller.
    /// </summary>
    public static AudioClip FromWav(Stream stream, string name = "")
    {
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return FromWav(buffer.ToArray(), name);
    }

    /// <summary>Parses a RIFF/WAVE file; throws <see cref="InvalidDataException"/> naming the problem.</summary>
    public static AudioClip FromWav(ReadOnlySpan<byte> data, string name = "")
    {
        // Bytes 4 to 7 hold the RIFF size, which is not checked; the chunk walk relies on the real
        // data length.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"{Describe(name)} is not a RIFF/WAVE file.");
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        ReadOnlySpan<byte> pcm = default;
        var havePcm = false;
        // Each chunk has an 8-byte header, so a shorter tail is ignored. Unknown chunks are
        // stepped over.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            if (size < 0 || size > data.Length - body) // never body + size: a size near 2^31 wraps
            {
                // Some writers leave a wrong size on the last chunk: take what is there.
                size = data.Length - body;
            }
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below end at byte 16, so a shorter chunk would make the slices
                // fail.
                if (size < 16)
                {
                    throw new InvalidDataException($"{Describe(name)} has a short format chunk.");
                }
                var fmt = data.Slice(body, size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == 0xFFFE && size >= 26)
                {
                    // WAVE_FORMAT_EXTENSIBLE: the sub-format GUID starts with the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Only the slice is remembered here. Decoding waits until the walk is over, so the
                // format chunk may come after the data; if there are several data chunks, the last
                // one counts.
                pcm = data.Slice(body, size);
                havePcm = true;
            }
            // RIFF pads odd-sized chunks to an even length: a 5-byte body at 20 puts the next
            // header at 26. After a cut-off size, the position reaches the end and the loop stops.
            pos = body + size + (size & 1);
        }
        // Zero is the starting value, so this catches a missing format chunk as well as one
        // holding zeros. It also protects the division by channels below.
        if (channels == 0 || rate <= 0)
        {
            throw new InvalidDataException($"{Describe(name)} has no format chunk.");
        }
        if (channels > 8)
        {
            throw new InvalidDataException($"{Describe(name)} has {channels} channels; at most 8 are read.");
        }
        if (!havePcm)
        {
            throw new InvalidDataException($"{Describe(name)} has no data chunk.");
        }
        // Format 3 is IEEE float and format 1 integer PCM. Past this check bits is 8, 16, 24 or
        // 32, which the decoding below depends on.
        var isFloat = format == 3 && bits == 32;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !isFloat)
        {
            throw new InvalidDataException($"{Describe(name)} uses format {format} with {bits} bits; only PCM (8/16/24/32-bit) and 32-bit float are read.");
        }
        var bytesPer = bits / 8;
        // Rounds down to whole frames: 11 bytes of 16-bit stereo hold 5 samples, of which 4 are
        // kept.
        var count = pcm.Length / bytesPer / channels * channels;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = pcm.Slice(i * bytesPer, bytesPer);
            // 8-bit WAV samples are unsigned around 128, so 0 becomes -1 and 128 becomes 0; the
            // wider ones are signed. For 24 bits, shifting left and back by 8 copies the sign bit
            // into the top byte, so FF FF FF reads as -1 and not 16777215. Float samples are taken
            // as stored, without clamping.
            samples[i] = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new AudioClip(samples, rate, channels, name);
    }

    /// <summary>The clip as a 16-bit PCM WAV file (backends that load from memory use it).</summary>
    public byte[] ToWav()
    {
        var dataBytes = _samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own 8-byte header: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < _samples.Length; i++)
        {
            // Scaling by 32768 mirrors the 16-bit decoding, so such samples come back unchanged.
            // 1.0 would give 32768, one more than a short holds, so the clamp must come before the
            // cast.
            var v = (short)Math.Clamp(MathF.Round(_samples[i] * 32768f), -32768f, 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], v);
        }
        return bytes;
    }

    /// <summary>
    /// Starts the parser's error messages, with wording that still reads well when the clip has no
    /// name.
    /// </summary>
    private static string Describe(string name) => string.IsNullOrEmpty(name) ? "The sound" : $"Sound '{name}'";
}
