/*
 * Checks three pieces of backend arithmetic that need no window. Boxes are carried into world
 * space by WorldBounds, whose result is compared with corners transformed one by one and is also
 * fed to the camera frustum's culling test. The audio test sends samples out as WAV bytes and
 * reads them back. The tests share no state, so they can run in any order.
 */
using System.Numerics;
using Kiln;
using Kiln.Audio;
using Kiln.Raylib;
using Kiln.Rendering;

namespace Cragstep.Desktop.Tests;

/// <summary>The backend's managed arithmetic, without a window.</summary>
public sealed class BackendMathTests
{
    public static TheoryData<Vector3, Vector3, Vector3> Placements => new()
    {
        { Vector3.Zero, Vector3.Zero, Vector3.One },
        { new Vector3(10f, -2f, 5f), new Vector3(0f, 90f, 0f), Vector3.One },
        { new Vector3(-3f, 1f, 7f), new Vector3(0f, 45f, 0f), new Vector3(2f, 1f, 0.5f) },
        { new Vector3(1f, 2f, 3f), new Vector3(30f, 60f, 20f), new Vector3(1f, 3f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void World_bounds_hold_every_corner_and_are_tight_for_quarter_turns(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var localMin = new Vector3(-0.5f, 0f, -1f);
        var localMax = new Vector3(1.5f, 2f, 1f);
        // Vectors are rows here, so the product applies left to right: scale, then rotate, then
        // translate. Another order would also scale or turn the position.
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathX.Euler(euler)) * Matrix4x4.CreateTranslation(position);

        RaylibRenderer.WorldBounds(localMin, localMax, world, out var min, out var max);

        // The three low bits of i choose min or max per axis: i = 5 (binary 101) takes max X, min
        // Y, max Z.
        var corners = Enumerable.Range(0, 8).Select(i => Vector3.Transform(new Vector3(
            (i & 1) == 0 ? localMin.X : localMax.X,
            (i & 2) == 0 ? localMin.Y : localMax.Y,
            (i & 4) == 0 ? localMin.Z : localMax.Z), world)).ToArray();
        foreach (var c in corners)
        {
            // The 1e-4 slack absorbs float rounding on each side.
            Assert.True(c.X >= min.X - 1e-4f && c.Y >= min.Y - 1e-4f && c.Z >= min.Z - 1e-4f && c.X <= max.X + 1e-4f && c.Y <= max.Y + 1e-4f && c.Z <= max.Z + 1e-4f,
                $"Corner {c} lies outside the bounds {min}..{max}: the object would be culled while on screen.");
        }

        // Only the first two placements get here; the 45° and the 30/60/20° rows are checked for
        // containment alone.
        if (euler.X % 90f == 0f && euler.Y % 90f == 0f && euler.Z % 90f == 0f)
        {
            var tightMin = corners.Aggregate(Vector3.Min);
            var tightMax = corners.Aggregate(Vector3.Max);
            Assert.True(Vector3.Distance(tightMin, min) < 1e-4f && Vector3.Distance(tightMax, max) < 1e-4f, $"{min}..{max} should be {tightMin}..{tightMax}.");
        }
    }

    [Theory]
    [InlineData(0f, 0f, 5f, true)]
    [InlineData(0f, 0f, -5f, false)]
    [InlineData(40f, 0f, 5f, false)]
    [InlineData(4.2f, 0f, 5f, true)]
    [InlineData(0f, 0f, 600f, false)]
    public void A_unit_box_is_culled_only_when_wholly_outside_the_view(float x, float y, float z, bool seen)
    {
        // A 60° camera at the origin looking along +z over a 16:9 screen: the half-width at z = 5 is about 5.1.
        var frustum = Frustum.FromCamera(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.1f, 500f);
        // At x = 4.2 the box spans 3.7 to 4.7 and its near face at z = 4.5 has a half-width of
        // about 4.6, so it straddles the edge and must be kept. At z = 600 it lies past the far
        // plane of 500.
        RaylibRenderer.WorldBounds(new Vector3(-0.5f), new Vector3(0.5f), Matrix4x4.CreateTranslation(x, y, z), out var min, out var max);

        Assert.Equal(seen, frustum.Intersects(min, max));
    }

    [Theory]
    [InlineData(1, 22050)]
    [InlineData(2, 44100)]
    public void Clips_go_to_raylib_as_the_wav_they_were_read_from(int channels, int rate)
    {
        // Includes both 16-bit extremes; eight values also divide evenly into four stereo frames.
        short[] samples = [0, 1, -1, short.MaxValue, short.MinValue, 1234, -4321, 77];
        var clip = new AudioClip("Tone", samples, rate, channels);

        var back = AudioClip.FromWav("Tone", clip.ToWav());

        Assert.Equal(samples, back.Samples);
        Assert.Equal((rate, channels), (back.SampleRate, back.Channels));
    }
}
