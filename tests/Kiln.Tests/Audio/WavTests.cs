/*
 * Round-trips audio clips through the WAV bytes that ToWav writes and FromWav reads, and checks
 * header fields at fixed byte offsets, so that a layout mistake shared by writer and reader still
 * shows.
 */
using System.Buffers.Binary;
using Kiln.Audio;

namespace Kiln.Tests.Audio;

public sealed class WavTests
{
    [Theory]
    [InlineData(1, 22050)]
    [InlineData(2, 44100)]
    public void A_written_clip_reads_back_sample_for_sample(int channels, int rate)
    {
        // Both extremes and both signs catch clipping or sign loss, and eight samples split evenly
        // into four stereo frames.
        short[] samples = [0, 1, -1, short.MaxValue, short.MinValue, 1234, -4321, 77];
        var clip = new AudioClip("Tone", samples, rate, channels);

        var back = AudioClip.FromWav("Tone", clip.ToWav());

        Assert.Equal(samples, back.Samples);
        Assert.Equal((rate, channels), (back.SampleRate, back.Channels));
    }

    [Fact]
    public void The_header_gives_sizes_and_rates_other_readers_rely_on()
    {
        var wav = new AudioClip("Stereo", new short[6], 8000, 2).ToWav();
        var span = wav.AsSpan();

        // Six 16-bit samples take 12 bytes after the 44-byte header.
        Assert.Equal(44 + 12, wav.Length);
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(span[4..]));
        // Bytes per second: 8000 frames times 2 channels times 2 bytes is 32000.
        Assert.Equal(8000 * 2 * 2, BinaryPrimitives.ReadInt32LittleEndian(span[28..]));
        Assert.Equal(4, BinaryPrimitives.ReadInt16LittleEndian(span[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(span[34..]));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(span[40..]));
    }

    [Fact]
    public void An_empty_clip_is_a_valid_file_with_no_samples()
    {
        var back = AudioClip.FromWav("Silence", new AudioClip("Silence", [], 22050, 1).ToWav());

        Assert.Empty(back.Samples);
    }
}
