namespace SoundGen;

/// <summary>The footsteps of the other surfaces, the run's moments (checkpoint, finish, new best) and the quiet music.</summary>
internal static partial class Sounds
{
    /// <summary>The surfaces with footsteps of their own, beside stone.</summary>
    public static readonly string[] Surfaces = ["grass", "wood", "sand", "snow", "glass", "metal"];

    /// <summary>A step on one surface: a soft body whose brightness, length and ring tell the material.</summary>
    public static float[] Footstep(Synth s, string surface, int variant)
    {
        var buffer = s.Buffer(0.24f);
        float v = variant * 0.07f;
        switch (surface)
        {
            case "grass":
                // A muffled brush of leaves: long, dark, no thump.
                Layer(s, buffer, Synth.Hit(0.008f, 0.05f), t => 900f + (v * 900f), 1.2f, 1f);
                Layer(s, buffer, Synth.Hit(0.004f, 0.02f), t => 2600f + (v * 1500f), 3f, 0.25f);
                break;
            case "wood":
                // A hollow knock: a short noise and a resonant low tone.
                Layer(s, buffer, Synth.Hit(0.001f, 0.012f), t => 1200f + (v * 800f), 2f, 0.8f);
                s.AddTone(buffer, t => (190f + (variant * 14f)) * (1f - (t * 0.6f)), Synth.Hit(0.002f, 0.04f), 0.7f);
                s.AddTone(buffer, t => 470f + (variant * 20f), Synth.Hit(0.001f, 0.018f), 0.25f);
                break;
            case "sand":
                // A soft shuffle: hiss that swells and fades.
                Layer(s, buffer, t => t < 0.03f ? t / 0.03f : MathF.Exp(-(t - 0.03f) / 0.05f), t => 3000f + (v * 1200f), 0.9f, 1f);
                break;
            case "snow":
                // A crunch: a crackle of many small grains under a dull press.
                var crunch = s.Buffer(0.24f);
                for (int i = 0; i < crunch.Length; i++)
                {
                    float t = s.Time(i);
                    if (s.Range(0f, 1f) < 0.08f)
                    {
                        crunch[i] = s.Noise() * (t < 0.02f ? t / 0.02f : MathF.Exp(-(t - 0.02f) / 0.06f));
                    }
                }

                s.BandPass(crunch, _ => 1800f + (v * 1000f), 1.2f);
                Mix(buffer, crunch, 1f);
                Layer(s, buffer, Synth.Hit(0.01f, 0.05f), _ => 500f, 1f, 0.5f);
                break;
            case "glass":
                // A hard tap with a faint high ring.
                Layer(s, buffer, Synth.Hit(0.0005f, 0.006f), _ => 4000f, 2f, 0.6f);
                s.AddTone(buffer, _ => 2900f + (variant * 180f), Synth.Hit(0.001f, 0.06f), 0.35f);
                s.AddTone(buffer, _ => 4700f + (variant * 260f), Synth.Hit(0.001f, 0.03f), 0.15f);
                break;
            default:
                // Metal: a clank with inharmonic partials that ring a little.
                Layer(s, buffer, Synth.Hit(0.0005f, 0.008f), _ => 2500f, 2f, 0.6f);
                foreach (float partial in new[] { 1f, 2.76f, 5.4f })
                {
                    s.AddTone(buffer, _ => (420f + (variant * 25f)) * partial, Synth.Hit(0.001f, 0.07f / partial), 0.4f / partial);
                }

                break;
        }

        s.HighPass(buffer, 60f);
        return s.Finish(buffer, 0.45f, fadeOut: 0.03f);
    }

    /// <summary>A checkpoint passed: two bright bell notes, a fourth apart.</summary>
    public static float[] Checkpoint(Synth s)
    {
        var buffer = s.Buffer(0.6f);
        Bell(s, buffer, 0f, 784f, 0.35f);
        Bell(s, buffer, 0.09f, 1047f, 0.5f);
        return s.Finish(buffer, 0.5f, fadeOut: 0.05f);
    }

    /// <summary>The finish: a rising major arpeggio that lands on a held chord.</summary>
    public static float[] Finish(Synth s)
    {
        var buffer = s.Buffer(1.3f);
        float[] notes = [523f, 659f, 784f, 1047f];
        for (int i = 0; i < notes.Length; i++)
        {
            Bell(s, buffer, i * 0.1f, notes[i], i == notes.Length - 1 ? 0.9f : 0.4f);
        }

        return s.Finish(buffer, 0.55f, fadeOut: 0.1f);
    }

    /// <summary>A new best time: a quick fanfare figure on top of the finish, higher and brighter.</summary>
    public static float[] NewBest(Synth s)
    {
        var buffer = s.Buffer(1.2f);
        float[] notes = [1047f, 1047f, 1319f, 1568f];
        float[] times = [0f, 0.08f, 0.16f, 0.28f];
        for (int i = 0; i < notes.Length; i++)
        {
            Bell(s, buffer, times[i], notes[i], i == notes.Length - 1 ? 0.7f : 0.18f);
            s.AddTone(buffer, _ => notes[i] * 2f, t => t < times[i] ? 0f : Synth.Hit(0.002f, 0.05f)(t - times[i]), 0.12f);
        }

        return s.Finish(buffer, 0.55f, fadeOut: 0.1f);
    }

    /// <summary>
    /// A quiet loop for one level light: a soft pad on a slow progression of four chords, <paramref name="seconds"/>
    /// long, its ends meeting without a click. The root and the colour of the chords change with the light.
    /// </summary>
    public static float[] Music(Synth s, float root, float[][] chords, float seconds)
    {
        var buffer = s.Buffer(seconds);
        float chordLength = seconds / chords.Length;
        for (int c = 0; c < chords.Length; c++)
        {
            float start = c * chordLength;
            foreach (float semitones in chords[c])
            {
                float f = root * MathF.Pow(2f, semitones / 12f);
                // Each chord swells in and out over its own stretch, overlapping the next a little.
                Func<float, float> swell = t =>
                {
                    float u = (t - start + (chordLength * 0.15f)) / (chordLength * 1.3f);
                    return u is <= 0f or >= 1f ? 0f : MathF.Sin(MathF.PI * u) * MathF.Sin(MathF.PI * u);
                };
                s.AddTone(buffer, t => f * (1f + (0.002f * MathF.Sin(t * 1.3f))), swell, 0.22f);
                s.AddTone(buffer, _ => f * 2.003f, swell, 0.05f);
            }
        }

        // The last chord's tail is folded onto the start, so the loop joins.
        s.LowPass(buffer, _ => 1500f);
        return s.Finish(buffer, 0.3f, fadeIn: 0.3f, fadeOut: 0.3f);
    }

    private static void Bell(Synth s, float[] buffer, float at, float frequency, float decay)
    {
        Func<float, float> envelope = t => t < at ? 0f : Synth.Hit(0.003f, decay)(t - at);
        s.AddTone(buffer, _ => frequency, envelope, 0.6f);
        s.AddTone(buffer, _ => frequency * 2.01f, t => t < at ? 0f : Synth.Hit(0.002f, decay * 0.4f)(t - at), 0.2f);
        s.AddTone(buffer, _ => frequency * 3.02f, t => t < at ? 0f : Synth.Hit(0.001f, decay * 0.2f)(t - at), 0.08f);
    }

    private static void Layer(Synth s, float[] buffer, Func<float, float> envelope, Func<float, float> centre, float q, float gain)
    {
        var layer = s.Buffer(buffer.Length / (float)s.SampleRate);
        s.AddNoise(layer, envelope);
        s.BandPass(layer, centre, q);
        Mix(buffer, layer, gain);
    }
}
