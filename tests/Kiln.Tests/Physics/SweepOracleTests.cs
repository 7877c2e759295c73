/*
 * Checks SweepMath.SweepBall in two ways: against Jitter2 on random sweeps, and against
 * hand-worked distances onto a square. The random test hands Jitter2 a capsule and a flat
 * rectangle through two support mappings, while SweepBall gets a ball and the rectangle grown by
 * the capsule's half-length, which is the same problem. Cases too close to call in float are
 * dropped using ClosestApproach, and the rest must agree on hit or miss and on distance.
 */
using Jitter2.Collision;
using Jitter2.LinearMath;
using Kiln.Physics;

namespace Kiln.Tests.Physics;

/// <summary>The capsule-against-rectangle sweep compared with an independent solver (Jitter2's conservative advancement).</summary>
public sealed class SweepOracleTests
{
    /// <summary>
    /// The farthest corner along a direction is found one axis at a time. On the flat axis min
    /// equals max, so either choice gives the same point.
    /// </summary>
    private readonly struct RectSupport(Vector3 min, Vector3 max) : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result) => result = new JVector(
            direction.X >= 0 ? max.X : min.X,
            direction.Y >= 0 ? max.Y : min.Y,
            direction.Z >= 0 ? max.Z : min.Z);

        public void GetCenter(out JVector point)
        {
            var c = (min + max) * 0.5f;
            point = new JVector(c.X, c.Y, c.Z);
        }
    }

    /// <summary>An upright capsule about its own origin: a segment of half-length h along y swept by a ball of radius r.</summary>
    private readonly struct CapsuleSupport(float h, float r) : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result)
        {
            float length = MathF.Sqrt((direction.X * direction.X) + (direction.Y * direction.Y) + (direction.Z * direction.Z));
            // The direction need not be unit length, so r is divided by its length. A near-zero
            // direction gets no ball offset, which avoids dividing by zero and leaves an end of
            // the segment.
            float s = length > 1e-12f ? r / length : 0f;
            result = new JVector(direction.X * s, (direction.Y >= 0 ? h : -h) + (direction.Y * s), direction.Z * s);
        }

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    [Fact]
    public void Ten_thousand_random_sweeps_agree_with_the_oracle()
    {
        var random = new Random(20240611);
        int compared = 0, hits = 0;
        var failures = new List<string>();
        for (int n = 0; n < 10_000; n++)
        {
            int axis = random.Next(3);
            float sign = random.Next(2) == 0 ? -1f : 1f;
            var min = new Vector3(Range(random, -2, 2), Range(random, -2, 2), Range(random, -2, 2));
            var size = new Vector3(Range(random, 0.2f, 3), Range(random, 0.2f, 3), Range(random, 0.2f, 3));
            // Zero thickness on the chosen axis turns the box into a rectangle facing along that
            // axis.
            SweepMath.Set(ref size, axis, 0f);
            var max = min + size;
            float r = 0.5f;
            float h = random.Next(3) switch { 0 => 0f, 1 => 0.5f, _ => Range(random, 0f, 1f) };
            // Moving the segment's half-length from the capsule to the rectangle leaves a plain
            // ball to sweep. With h = 0 the capsule is already a ball and nothing grows.
            var grow = new Vector3(0, h, 0);

            var c = new Vector3(Range(random, -5, 5), Range(random, -5, 5), Range(random, -5, 5));
            float k = SweepMath.Get(min, axis);
            if ((SweepMath.Get(c, axis) - k) * sign <= 0f)
            {
                // Mirrors a centre on or behind the plane to the front, plus 0.01 to keep it off
                // the plane. With k = 1, sign = 1 and a coordinate of -0.5, the result is 1 + 1.5
                // + 0.01 = 2.51.
                SweepMath.Set(ref c, axis, k + (sign * MathF.Abs(SweepMath.Get(c, axis) - k)) + (sign * 0.01f));
            }

            // Starts that overlap or nearly touch are left out, so the comparison covers only
            // sweeps that begin apart. Squared values are compared, here against 0.51 squared.
            if (SweepMath.DistanceSquared(c, min - grow, max + grow) <= (r + 0.01f) * (r + 0.01f))
            {
                continue;
            }

            // Aim at the rectangle or just past its edges, from the front, most of the way or beyond.
            var target = new Vector3(Range(random, min.X - 1.2f, max.X + 1.2f), Range(random, min.Y - 1.2f - h, max.Y + 1.2f + h), Range(random, min.Z - 1.2f, max.Z + 1.2f));
            SweepMath.Set(ref target, axis, k);
            var toTarget = target - c;
            var d = Vector3.Normalize(toTarget);
            if (SweepMath.Get(d, axis) * sign >= 0f)
            {
                continue;
            }

            // Factors below 1 can stop the ball short of the plane and those above 1 carry it
            // past, so both hits and misses arise.
            float length = toTarget.Length() * Range(random, 0.3f, 1.3f);
            bool mine = SweepMath.SweepBall(c, d, length, min - grow, max + grow, r, out float t);

            var rect = new RectSupport(min, max);
            var capsule = new CapsuleSupport(h, r);
            var orientation = JQuaternion.Identity;
            var position = new JVector(c.X, c.Y, c.Z);
            var sweep = new JVector(d.X * length, d.Y * length, d.Z * length);
            // The sweep vector is d times length, so lambda is a fraction of the sweep, while
            // SweepBall's t is a distance. With length 4, a lambda of 0.5 means 2; a lambda above
            // 1 lies beyond the end and counts as a miss.
            bool found = NarrowPhase.Sweep(rect, capsule, orientation, position, sweep, out _, out _, out _, out float lambda);
            bool theirs = found && lambda <= 1f;
            float theirT = lambda * length;

            // Grazing contacts and contacts right at the end of the sweep may fall either way in float.
            float closest = ClosestApproach(c, d, length, min - grow, max + grow);
            if (MathF.Abs(closest - r) < 2e-3f || (theirs && MathF.Abs(theirT - length) < 2e-3f) || (mine && MathF.Abs(t - length) < 2e-3f))
            {
                continue;
            }

            // Counted only after the filters above, so the minimum checked at the end applies to
            // cases really compared.
            compared++;
            if (mine != theirs)
            {
                failures.Add($"#{n}: hit {mine} vs {theirs}, c {c}, d {d}, L {length}, box {min - grow}..{max + grow}");
            }
            else if (mine)
            {
                hits++;
                if (MathF.Abs(t - theirT) > 2e-3f)
                {
                    failures.Add($"#{n}: time {t} vs {theirT}, c {c}, d {d}, box {min - grow}..{max + grow}");
                }

                // At the reported time the capsule just touches.
                float touching = MathF.Sqrt(SweepMath.DistanceSquared(c + (d * t), min - grow, max + grow));
                if (MathF.Abs(touching - r) > 1e-3f)
                {
                    failures.Add($"#{n}: at its time the distance is {touching}");
                }
            }
        }

        // These two minimums stop the test from passing when the filters drop too much or nearly
        // every sweep misses.
        Assert.True(compared > 8_000, $"only {compared} cases compared");
        Assert.True(hits > 2_000, $"only {hits} hits among them");
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
    }

    /// <summary>
    /// Each row holds start, direction and expected distance, with a negative distance meaning a
    /// miss. In the second row the centre is 0.3 past the edge, so contact comes at height
    /// sqrt(0.25 - 0.09) = 0.4, after travelling 3 - 0.4 = 2.6.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> SquareSweeps => new()
    {
        { new(0, 3, 0), -Vector3.UnitY, 2.5f }, // straight onto the face
        { new(1.3f, 3, 0), -Vector3.UnitY, 3f - MathF.Sqrt(0.25f - 0.09f) }, // onto the rounded edge
        { new(1.3f, 3, 1.3f), -Vector3.UnitY, 3f - MathF.Sqrt(0.25f - 0.18f) }, // onto the rounded corner
        { new(-3, 0.3f, 0.2f), Vector3.UnitX, 2f - MathF.Sqrt(0.25f - 0.09f) }, // edge-on into its side edge
        { new(1.6f, 3, 0), -Vector3.UnitY, -1f }, // too far out
        { new(-3, 0.6f, 0), Vector3.UnitX, -1f }, // alongside, above its reach
        { new(0, 0.4f, 0), -Vector3.UnitY, 0f }, // already touching
    };

    [Theory]
    [MemberData(nameof(SquareSweeps))]
    public void Known_sweeps_onto_a_square(Vector3 c, Vector3 d, float expected)
    {
        // The square [-1, 1] x [-1, 1] at y = 0; a ball of radius 0.5.
        bool hit = SweepMath.SweepBall(c, d, 10f, new Vector3(-1, 0, -1), new Vector3(1, 0, 1), 0.5f, out float t);
        // Zero counts as a hit, since a ball that starts in contact is expected to report distance
        // 0.
        Assert.Equal(expected >= 0f, hit);
        if (hit)
        {
            Assert.Equal(expected, t, 1e-5f);
        }
    }

    private static float Range(Random random, float lo, float hi) => lo + ((hi - lo) * random.NextSingle());

    /// <summary>The least distance from the moving centre to the box (the distance along a line to a convex set is convex).</summary>
    private static float ClosestApproach(Vector3 c, Vector3 d, float length, Vector3 min, Vector3 max)
    {
        // Ternary search: each pass drops the third that cannot hold the only minimum, so 0 to 9
        // is probed at 3 and 6 and becomes 0 to 6 or 3 to 9. Squaring keeps the order of
        // distances, so the root is taken only once, at the end.
        float lo = 0f, hi = length;
        for (int i = 0; i < 80; i++)
        {
            float a = lo + ((hi - lo) / 3f), b = hi - ((hi - lo) / 3f);
            if (SweepMath.DistanceSquared(c + (d * a), min, max) <= SweepMath.DistanceSquared(c + (d * b), min, max))
            {
                hi = b;
            }
            else
            {
                lo = a;
            }
        }

        return MathF.Sqrt(SweepMath.DistanceSquared(c + (d * lo), min, max));
    }
}
