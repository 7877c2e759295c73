/*
 * Holds a sound as interleaved 16-bit samples and converts it to and from WAV bytes. The
 * constructor rejects a rate or channel count below one, so the length can be divided by both.
 * Writing puts a fixed 44-byte header before the samples. Reading walks the RIFF chunks, remembers
 * the format chunk and returns at the first data chunk, so the format must come first.
 */
using System.Buffers.Binary;

namespace Kiln.Audio;

/// <summary>A sound as 16-bit PCM samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        Name = name;
        // The array is kept, not copied: a caller that changes it later changes the clip.
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    /// <summary>Interleaved samples.</summary>
    public short[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>
    /// Seconds: 88200 samples in 2 channels at 44100 Hz are 44100 per channel, so 1 second.
    /// </summary>
    public float Length => (float)Samples.Length / Channels / SampleRate;

    /// <summary>The clip as a 16-bit PCM WAV file, the form <see cref="FromWav"/> reads back.</summary>
    public byte[] ToWav()
    {
        int dataBytes = Samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        var span = wav.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        // Bytes per second, two per sample: 44100 Hz stereo gives 176400, in blocks of 4 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < Samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + (i * 2))..], Samples[i]);
        }

        return wav;
    }

    /// <summary>Reads a PCM WAV file (8- or 16-bit, any channel count).</summary>
    public static AudioClip FromWav(string name, byte[] wav)
    {
        ArgumentNullException.ThrowIfNull(wav);
        var span = wav.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"'{name}' is not a WAV file.");
        }

        int channels = 0, rate = 0, bits = 0;
        int pos = 12;
        // A chunk needs its full 8-byte header; fewer bytes left over end the walk.
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(pos + 4, 4));
            int body = pos + 8;
            // A negative size, or one running past the end, is cut to the bytes that remain, so a
            // truncated file still gives the samples it has.
            if (size < 0 || body + size > span.Length)
            {
                size = span.Length - body;
            }

            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                int format = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(body, 2));
                if (format != 1)
                {
                    throw new InvalidDataException($"'{name}' is not PCM (format {format}).");
                }

                channels = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Both are still zero when no format chunk has been read, and the samples cannot
                // be interpreted without them.
                if (channels <= 0 || rate <= 0)
                {
                    throw new InvalidDataException($"'{name}' has its data before its format.");
                }

                var data = span.Slice(body, size);
                short[] samples;
                if (bits == 16)
                {
                    // Integer division drops an odd last byte.
                    samples = new short[data.Length / 2];
                    for (int i = 0; i < samples.Length; i++)
                    {
                        samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2));
                    }
                }
                else if (bits == 8)
                {
                    samples = new short[data.Length];
                    for (int i = 0; i < samples.Length; i++)
                    {
                        // 8-bit WAV samples are unsigned with silence at 128: 0 becomes -32768,
                        // 128 becomes 0 and 255 becomes 32512.
                        samples[i] = (short)((data[i] - 128) << 8);
                    }
                }
                else
                {
                    throw new InvalidDataException($"'{name}' has {bits}-bit samples; use 8 or 16.");
                }

                return new AudioClip(name, samples, rate, channels);
            }

            // Chunks are padded to an even length, so a 5-byte body moves the position on by 6.
            pos = body + size + (size & 1);
        }

        throw new InvalidDataException($"'{name}' has no data chunk.");
    }
}
