/*
 * Turns float samples into WAV bytes by rounding them to 16 bits and handing them to AudioClip.
 */
using Kiln.Audio;

namespace SoundGen;

/// <summary>Writes mono 16-bit PCM WAV files.</summary>
internal static class Wav
{
    public static byte[] Encode(float[] samples, int sampleRate)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping comes first, as a value beyond full scale would not fit a short.
            float s = Math.Clamp(samples[i], -1f, 1f);
            pcm[i] = (short)MathF.Round(s * short.MaxValue);
        }

        return new AudioClip("SoundGen", pcm, sampleRate, channels: 1).ToWav();
    }
}
