/*
 * Builds the stone footstep, jump, landing, hazard, fall and click sounds as arrays of samples.
 * Each recipe shapes noise in a buffer of its own, filters it, adds it to the main buffer through
 * Mix, and returns what Finish makes of the sum; tones go straight into the main buffer. The order
 * matters: a filter run on a layer before Mix colours that layer alone, while one run on the main
 * buffer colours everything added so far.
 */
namespace SoundGen;

/// <summary>The recipes: each sound is a few layers of shaped noise and tones, normalised below full scale.</summary>
internal static partial class Sounds
{
    /// <summary>A soft scuff on stone: a heel thump, a gritty scrape, and a lighter toe a moment later.</summary>
    public static float[] Footstep(Synth s, int variant)
    {
        var buffer = s.Buffer(0.2f);
        float brightness = 1400f + (variant * 180f) + s.Range(-80f, 80f);
        float thump = 85f + (variant * 9f);
        float toe = 0.045f + (variant * 0.008f);

        var scuff = s.Buffer(0.2f);
        // The toe is a second envelope started late by evaluating it at t - toe. Max keeps its
        // time from going negative, and the last factor holds it silent until toe has passed: 45
        // ms for variant 0, 69 ms for variant 3.
        s.AddNoise(scuff, t => Synth.Hit(0.002f, 0.022f)(t) + (0.45f * Synth.Hit(0.002f, 0.018f)(MathF.Max(0f, t - toe)) * (t > toe ? 1f : 0f)));
        // The cutoff falls as the step dies away: with brightness 1400 it starts at 1750 Hz and is
        // near 633 Hz at 0.2 s.
        s.LowPass(scuff, t => brightness * MathF.Exp(-t * 8f) + 350f);
        Mix(buffer, scuff, 1f);

        var grit = s.Buffer(0.2f);
        s.AddNoise(grit, Synth.Hit(0.001f, 0.01f));
        s.BandPass(grit, _ => 3200f + (variant * 250f), 2.5f);
        Mix(buffer, grit, 0.25f);

        s.AddTone(buffer, t => thump * (1f - (t * 1.5f)), Synth.Hit(0.003f, 0.03f), 0.5f);
        s.HighPass(buffer, 45f);
        return s.Finish(buffer, 0.45f);
    }

    /// <summary>A push-off scuff and a short rising breath of air.</summary>
    public static float[] Jump(Synth s)
    {
        var buffer = s.Buffer(0.32f);
        var air = s.Buffer(0.32f);
        // The 50 ms rise and the decay both equal 1 where they meet, so the level does not jump.
        s.AddNoise(air, t => t < 0.05f ? t / 0.05f : MathF.Exp(-(t - 0.05f) / 0.07f));
        s.BandPass(air, t => 500f + (t * 4500f), 1.6f);
        Mix(buffer, air, 1f);

        var push = s.Buffer(0.32f);
        s.AddNoise(push, Synth.Hit(0.002f, 0.02f));
        s.LowPass(push, _ => 1100f);
        Mix(buffer, push, 0.9f);
        s.AddTone(buffer, t => 120f + (t * 200f), Synth.Hit(0.004f, 0.03f), 0.35f);
        s.HighPass(buffer, 50f);
        return s.Finish(buffer, 0.5f);
    }

    /// <summary>A heavier thud with a little gravel settling after it.</summary>
    public static float[] Land(Synth s)
    {
        var buffer = s.Buffer(0.42f);
        s.AddTone(buffer, t => 72f - (t * 60f), Synth.Hit(0.002f, 0.07f), 0.9f);

        var body = s.Buffer(0.42f);
        s.AddNoise(body, Synth.Hit(0.002f, 0.045f));
        s.LowPass(body, t => (1300f * MathF.Exp(-t * 10f)) + 250f);
        Mix(buffer, body, 1f);

        var gravel = s.Buffer(0.42f);
        // Each sample after the first 10 ms has a 1.2% chance of becoming a grain, roughly 108 in
        // all at 22050 Hz. The band-pass below then spreads these single-sample clicks into short
        // rings.
        for (int i = 0; i < gravel.Length; i++)
        {
            float t = s.Time(i);
            if (t > 0.01f && s.Range(0f, 1f) < 0.012f)
            {
                gravel[i] = s.Noise() * MathF.Exp(-t / 0.09f);
            }
        }

        s.BandPass(gravel, _ => 2600f, 3f);
        Mix(buffer, gravel, 0.9f);
        s.HighPass(buffer, 35f);
        return s.Finish(buffer, 0.7f);
    }

    /// <summary>The hazard: a soft electric hiss with crackles over a falling zap.</summary>
    public static float[] Fizz(Synth s)
    {
        var buffer = s.Buffer(0.75f);
        var hiss = s.Buffer(0.75f);
        float crackle = 1f;
        for (int i = 0; i < hiss.Length; i++)
        {
            float t = s.Time(i);
            if (s.Range(0f, 1f) < 0.004f)
            {
                crackle = s.Range(1.5f, 3f);
            }

            // The gain slides 1% of the way back to 1 per sample, halving a spike's excess in
            // about 69 samples (3 ms at 22050 Hz). A new spike replaces the old value instead of
            // adding to it, so the gain stays below 3.
            crackle += (1f - crackle) * 0.01f;
            float envelope = t < 0.015f ? t / 0.015f : MathF.Exp(-(t - 0.015f) / 0.22f);
            hiss[i] = s.Noise() * envelope * crackle;
        }

        s.BandPass(hiss, t => 3000f - (t * 1500f), 1.5f);
        s.LowPass(hiss, _ => 6000f);
        Mix(buffer, hiss, 0.8f);
        // The pitch drops from 240 Hz to about 46 Hz, while a 31 Hz tremolo moves the level
        // between half and full.
        s.AddTone(buffer, t => 240f * MathF.Exp(-t * 2.2f), t => Synth.Hit(0.005f, 0.18f)(t) * (0.75f + (0.25f * MathF.Sin(t * 2f * MathF.PI * 31f))), 0.55f);
        s.HighPass(buffer, 60f);
        return s.Finish(buffer, 0.6f, fadeOut: 0.05f);
    }

    /// <summary>Falling off the world: a descending whistle over a rush of wind.</summary>
    public static float[] Fall(Synth s)
    {
        const float length = 1.1f;
        var buffer = s.Buffer(length);
        // Rises over 60 ms, holds at 1, then falls from 0.75 s to reach zero exactly at the end.
        Func<float, float> swell = t => MathF.Min(1f, t / 0.06f) * MathF.Min(1f, (length - t) / 0.35f);
        // The pitch falls two octaves, 880 to 220 Hz, passing 440 Hz halfway, with a 1.2% vibrato
        // six times a second.
        s.AddTone(buffer, t => (880f * MathF.Pow(0.25f, t / length)) * (1f + (0.012f * MathF.Sin(t * 2f * MathF.PI * 6f))), swell, 0.6f);
        s.AddTone(buffer, t => 1760f * MathF.Pow(0.25f, t / length), swell, 0.08f);

        var wind = s.Buffer(length);
        // The extra 0.4 s ramp brings the wind in behind the whistle.
        s.AddNoise(wind, t => swell(t) * MathF.Min(1f, t / 0.4f));
        s.BandPass(wind, t => 400f + (t * 500f), 0.8f);
        Mix(buffer, wind, 0.5f);
        return s.Finish(buffer, 0.55f, fadeOut: 0.08f);
    }

    /// <summary>A soft tick for buttons.</summary>
    public static float[] Click(Synth s)
    {
        var buffer = s.Buffer(0.06f);
        s.AddTone(buffer, _ => 1400f, Synth.Hit(0.001f, 0.009f), 1f);
        s.AddTone(buffer, _ => 2800f, Synth.Hit(0.0005f, 0.004f), 0.25f);
        var tick = s.Buffer(0.06f);
        s.AddNoise(tick, Synth.Hit(0.0005f, 0.003f));
        // Filtering the tick before it is mixed leaves the 1400 Hz tone untouched.
        s.HighPass(tick, 2000f);
        Mix(buffer, tick, 0.3f);
        return s.Finish(buffer, 0.4f, fadeOut: 0.015f);
    }

    /// <summary>
    /// Adds the scaled layer to the target in place, leaving the layer unchanged and stopping at
    /// the shorter length. Sums are not clipped here, so Finish must come after the last Mix.
    /// </summary>
    private static void Mix(float[] into, float[] layer, float gain)
    {
        for (int i = 0; i < into.Length && i < layer.Length; i++)
        {
            into[i] += layer[i] * gain;
        }
    }
}
