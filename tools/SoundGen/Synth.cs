/*
 * Generates and shapes sound in plain float arrays at one sample rate. A caller makes a buffer,
 * adds noise or tones, filters it and ends with Finish; the Add methods sum into what is there,
 * while the filters and Finish overwrite it. Envelopes, glides and moving cut-offs are functions
 * of time in seconds. Only the random generator carries state between calls, as each filter starts
 * from rest.
 */
namespace SoundGen;

/// <summary>Building blocks for short synthesised sounds: noise, tones, filters and envelopes on float buffers.</summary>
internal sealed class Synth(int sampleRate, int seed)
{
    /// <summary>
    /// Noise and Range both draw from this, so the same seed and the same order of calls give the
    /// same samples.
    /// </summary>
    private readonly Random _random = new(seed);

    public int SampleRate { get; } = sampleRate;

    public float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    public float Time(int i) => (float)i / SampleRate;

    public float Noise() => (_random.NextSingle() * 2f) - 1f;

    public float Range(float min, float max) => min + (_random.NextSingle() * (max - min));

    /// <summary>White noise shaped by an envelope.</summary>
    public void AddNoise(float[] buffer, Func<float, float> envelope, float gain = 1f)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] += Noise() * envelope(Time(i)) * gain;
        }
    }

    /// <summary>A sine whose frequency may glide, shaped by an envelope.</summary>
    public void AddTone(float[] buffer, Func<float, float> frequency, Func<float, float> envelope, float gain = 1f)
    {
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = Time(i);
            // Summing the phase step by step keeps the wave unbroken during a glide; frequency
            // times time would bend the pitch.
            phase += 2 * Math.PI * frequency(t) / SampleRate;
            buffer[i] += (float)Math.Sin(phase) * envelope(t) * gain;
        }
    }

    /// <summary>One-pole low-pass; the cut-off may change over time.</summary>
    public void LowPass(float[] buffer, Func<float, float> cutoff)
    {
        float y = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            // The share of the gap to the input that is closed per sample: 1100 Hz at 22050 Hz
            // gives about 0.27.
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff(Time(i)) / SampleRate);
            y += a * (buffer[i] - y);
            buffer[i] = y;
        }
    }

    /// <summary>One-pole high-pass at a fixed cut-off.</summary>
    public void HighPass(float[] buffer, float cutoff)
    {
        float a = MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
        float previousIn = 0, y = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float x = buffer[i];
            y = a * (y + x - previousIn);
            previousIn = x;
            buffer[i] = y;
        }
    }

    /// <summary>State-variable band-pass; the centre may change over time.</summary>
    public void BandPass(float[] buffer, Func<float, float> centre, float q)
    {
        float low = 0, band = 0;
        float damping = 1f / q;
        for (int i = 0; i < buffer.Length; i++)
        {
            // Capping the centre at a sixth of the sample rate holds f to at most 2 sin(π/6) = 1,
            // which helps keep the filter stable. At 22050 Hz the cap is 3675 Hz, so a centre of
            // 3700 Hz is lowered to that.
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(centre(Time(i)), SampleRate / 6f) / SampleRate);
            float high = buffer[i] - low - (damping * band);
            band += f * high;
            low += f * band;
            buffer[i] = band;
        }
    }

    /// <summary>Attack then exponential decay, in seconds.</summary>
    public static Func<float, float> Hit(float attack, float decay) =>
        t => t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Scales to a peak of <paramref name="peak"/> and fades both ends so nothing clicks.</summary>
    public float[] Finish(float[] buffer, float peak, float fadeIn = 0.002f, float fadeOut = 0.01f)
    {
        // At least one sample, so the divisions below never see zero.
        int inSamples = Math.Max(1, (int)(fadeIn * SampleRate));
        int outSamples = Math.Max(1, (int)(fadeOut * SampleRate));
        for (int i = 0; i < buffer.Length; i++)
        {
            float gain = 1f;
            if (i < inSamples)
            {
                gain = (float)i / inSamples;
            }

            int fromEnd = buffer.Length - 1 - i;
            if (fromEnd < outSamples)
            {
                gain = MathF.Min(gain, (float)fromEnd / outSamples);
            }

            buffer[i] *= gain;
        }

        // Measured after the fades, so the result reaches the asked peak even when they cut the
        // loudest sample. Silence stays unscaled, and an empty buffer makes Max throw.
        float max = buffer.Max(MathF.Abs);
        if (max > 0)
        {
            float scale = peak / max;
            for (int i = 0; i < buffer.Length; i++)
            {
                buffer[i] *= scale;
            }
        }

        return buffer;
    }
}
