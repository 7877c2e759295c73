/*
 * Rasterises one VoxelWorld in software and returns PNG bytes, keeping no state between calls.
 * Render gets a camera from ChooseView, then hands one colour array and one depth array, both at
 * twice the output size, through DrawBlock down to Triangle, which does the per-sample depth test
 * and writing. Solid blocks must go first, because see-through ones test the depth buffer without
 * writing to it. Downsample then averages the samples into bytes, and DrawNumber comes last, on
 * the final pixels, so the digits stay sharp and cover whatever lies beneath.
 */
using System.Globalization;
using System.Numerics;
using Cragstep.Tools.LevelGen.World;
using StbImageWriteSharp;

namespace Cragstep.Tools.LevelGen.Logos;

/// <summary>
/// Draws a level as a small picture: an orthographic view from above and behind the start, faces
/// shaded by their normal, edges darkened so single blocks read, glass and finish blocks see-through,
/// distant blocks a little hazed, and the level number large in the top-left corner.
/// </summary>
public static class LogoRenderer
{
    public const int Width = 256, Height = 160;
    /// <summary>
    /// Horizontal distance from the finish, in blocks, within which blocks count towards the
    /// framing; those farther out are still drawn where they fall inside the picture.
    /// </summary>
    private const float FrameRadius = 48f;
    /// <summary>
    /// Everything before Downsample works on 512 by 320 samples, so each output pixel is the mean
    /// of four.
    /// </summary>
    private const int Scale = 2, W = Width * Scale, H = Height * Scale;
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, 1f, -0.3f));
    private static readonly Vector3 SkyTop = new(0.42f, 0.63f, 0.88f), SkyBottom = new(0.80f, 0.89f, 0.97f);

    /// <summary>
    /// Corners go round each face in a ring, so 0-1-2 and 0-2-3 split it into two triangles.
    /// Winding does not matter, since culling uses the normal.
    /// </summary>
    private static readonly (Vector3 Normal, Vector3[] Corners)[] Faces =
    [
        (Vector3.UnitY, [new(0, 1, 0), new(1, 1, 0), new(1, 1, 1), new(0, 1, 1)]),
        (-Vector3.UnitY, [new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0)]),
        (-Vector3.UnitZ, [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)]),
        (Vector3.UnitZ, [new(1, 0, 1), new(0, 0, 1), new(0, 1, 1), new(1, 1, 1)]),
        (-Vector3.UnitX, [new(0, 0, 1), new(0, 0, 0), new(0, 1, 0), new(0, 1, 1)]),
        (Vector3.UnitX, [new(1, 0, 0), new(1, 0, 1), new(1, 1, 1), new(1, 1, 0)]),
    ];

    public static byte[] Render(VoxelWorld world, BlockColours colours, int number)
    {
        var view = ChooseView(world);
        var colour = new Vector3[W * H];
        var depth = new float[W * H];
        Array.Fill(depth, float.MaxValue);
        for (int y = 0; y < H; y++)
        {
            var sky = Vector3.Lerp(SkyTop, SkyBottom, y / (float)(H - 1));
            for (int x = 0; x < W; x++)
            {
                colour[(y * W) + x] = sky;
            }
        }

        var blocks = Blocks(world).ToList();
        var (near, far) = DepthRange(blocks, view);
        foreach (var b in blocks.Where(b => !b.SeeThrough))
        {
            DrawBlock(world, b, view, colours, colour, depth, near, far, alpha: 1f);
        }

        // Blending depends on order, so far blocks go first and nearer ones tint them. At alpha
        // 0.45, two panes let 0.55 × 0.55, about 30%, of the background through.
        foreach (var b in blocks.Where(b => b.SeeThrough).OrderByDescending(b => view.Depth(Centre(b.Cell))))
        {
            DrawBlock(world, b, view, colours, colour, depth, near, far, alpha: 0.45f);
        }

        var pixels = Downsample(colour);
        DrawNumber(pixels, number);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    private enum Pattern
    {
        None,
        Checker,
        Stripes,
    }

    private readonly record struct Placed(Cell Cell, BlockKind Kind)
    {
        /// <summary>
        /// Hurt and finish blocks count as solid even if their kind is transparent, and so do
        /// common kinds with "lea" in the name.
        /// </summary>
        public bool SeeThrough => Kind.Transparent && Kind.Layer == Layer.Common && !Kind.Name.Contains("lea", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Checkpoint blocks are left out, so they do not show in the picture.
    /// </summary>
    private static IEnumerable<Placed> Blocks(VoxelWorld world) =>
        world.Common.Concat(world.Hurt).Concat(world.Finish).Select(b => new Placed(b.Key, b.Value));

    /// <summary>
    /// Yaw 0 looks along +z and a quarter turn along +x; pitch tilts the view down. The axes are
    /// perpendicular unit vectors, so lengths stay in blocks until ScaleFactor is applied.
    /// </summary>
    private sealed class View(float yaw, float pitch)
    {
        private readonly Vector3 _right = new(MathF.Cos(yaw), 0, -MathF.Sin(yaw));
        private readonly Vector3 _forward = Vector3.Normalize((new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) * MathF.Cos(pitch)) - (Vector3.UnitY * MathF.Sin(pitch)));
        private readonly Vector3 _up = Vector3.Normalize((new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) * MathF.Sin(pitch)) + (Vector3.UnitY * MathF.Cos(pitch)));

        public float ScaleFactor { get; set; } = 1;

        public Vector2 Offset { get; set; }

        public Vector3 Forward => _forward;

        public float Depth(Vector3 p) => Vector3.Dot(p, _forward);

        /// <summary>
        /// Negates the up component because image rows count downwards. ChooseView measures with
        /// this first; Screen gives picture positions only once scale and offset are set.
        /// </summary>
        public Vector2 Raw(Vector3 p) => new(Vector3.Dot(p, _right), -Vector3.Dot(p, _up));

        public Vector2 Screen(Vector3 p) => (Raw(p) * ScaleFactor) + Offset;
    }

    /// <summary>Looks along the course from start to finish, turned aside by the angle that fills the picture best.</summary>
    private static View ChooseView(VoxelWorld world)
    {
        var start = world.Start is { } s ? new Vector2(s.X, s.Z) : Vector2.Zero;
        // Without finish blocks the goal is one block along +z, which makes the base yaw 0.
        var goal = world.Finish.Count > 0
            ? new Vector2((float)world.Finish.Keys.Average(c => c.X), (float)world.Finish.Keys.Average(c => c.Z))
            : start + Vector2.UnitY;
        var along = goal - start;
        // X comes before z to match View's yaw: from (0, 0) to (10, 10) gives 45 degrees. Under a
        // tenth of a block there is no useful direction.
        float baseYaw = along.LengthSquared() > 0.01f ? MathF.Atan2(along.X, along.Y) : 0;
        // Long courses are framed around their last stretch, so the blocks stay big enough to read.
        var course = world.Common.Keys.Concat(world.Finish.Keys)
            .Where(c => Vector2.Distance(new Vector2(c.X, c.Z), goal) <= FrameRadius)
            .Select(Centre).ToList();
        View? best = null;
        float bestScale = 0;
        foreach (var (turn, pitch) in new[] { 25f, 35f, 45f, 55f, 65f, 75f, -25f, -35f, -45f, -55f, -65f, -75f }.SelectMany(t => new[] { (t, 34f), (t, 42f) }))
        {
            var view = new View(baseYaw + (turn * MathF.PI / 180f), pitch * MathF.PI / 180f);
            var pts = course.Select(view.Raw).ToList();
            // The points are block centres, whose corners lie up to 0.87 away, so a margin of 1
            // holds whole blocks and keeps both extents at 2 or more for the division below. Min
            // throws on an empty list, so a common or finish block must lie within the radius.
            float minX = pts.Min(p => p.X) - 1, maxX = pts.Max(p => p.X) + 1, minY = pts.Min(p => p.Y) - 1, maxY = pts.Max(p => p.Y) + 1;
            float scale = MathF.Min((W * 0.92f) / (maxX - minX), (H * 0.86f) / (maxY - minY));
            // A later candidate must win by more than 4%, so near ties keep the one listed
            // earlier. The first is accepted against 0, which is why best is set by the end.
            if (scale > bestScale * 1.04f)
            {
                bestScale = scale;
                view.ScaleFactor = scale;
                // Puts the middle of the bounds at the middle of the picture, then 9.6 samples
                // lower.
                view.Offset = new Vector2((W / 2f) - ((minX + maxX) / 2f * scale), (H / 2f) - ((minY + maxY) / 2f * scale) + (H * 0.03f));
                best = view;
            }
        }

        return best!;
    }

    private static Vector3 Centre(Cell c) => new(c.X + 0.5f, c.Y + 0.5f, c.Z + 0.5f);

    private static (float Near, float Far) DepthRange(List<Placed> blocks, View view)
    {
        var depths = blocks.Select(b => view.Depth(Centre(b.Cell))).ToList();
        // The small addition keeps far above near when all blocks share one depth, as DrawBlock
        // divides by the difference.
        return depths.Count == 0 ? (0, 1) : (depths.Min(), depths.Max() + 0.001f);
    }

    private static void DrawBlock(VoxelWorld world, Placed b, View view, BlockColours colours, Vector3[] colour, float[] depth, float near, float far, float alpha)
    {
        var origin = new Vector3(b.Cell.X, b.Cell.Y, b.Cell.Z);
        foreach (var (normal, corners) in Faces)
        {
            if (Vector3.Dot(normal, view.Forward) >= 0 || Hidden(world, b, normal))
            {
                continue;
            }

            var baseColour = normal.Y > 0 ? colours.Top(b.Kind) : colours.Side(b.Kind);
            // Ranges from 0.58 for faces turned from the light to about 0.95 for tops; a -X face
            // gets 0.58 + 0.42 × 0.396, about 0.75.
            float light = 0.58f + (0.42f * MathF.Max(0, Vector3.Dot(normal, Light)));
            if (b.Kind.Layer == Layer.Finish)
            {
                light = 1.1f;
            }

            // The range comes from block centres but this measures a corner, so the ratio can fall
            // just outside 0 to 1 before the clamp.
            float haze = 0.28f * Math.Clamp((view.Depth(origin) - near) / (far - near), 0, 1);
            var shaded = Vector3.Lerp(baseColour * light, SkyBottom, haze);
            var p = corners.Select(c => view.Screen(origin + c)).ToArray();
            var d = corners.Select(c => view.Depth(origin + c)).ToArray();
            var pattern = b.Kind.Layer switch { Layer.Finish => Pattern.Checker, Layer.Hurt => Pattern.Stripes, _ => Pattern.None };
            Triangle(p[0], p[1], p[2], d[0], d[1], d[2], new(0, 0), new(1, 0), new(1, 1), shaded, alpha, pattern, colour, depth);
            Triangle(p[0], p[2], p[3], d[0], d[2], d[3], new(0, 0), new(1, 1), new(0, 1), shaded, alpha, pattern, colour, depth);
        }
    }

    private static bool Hidden(VoxelWorld world, Placed b, Vector3 normal)
    {
        var n = new Cell(b.Cell.X + (int)normal.X, b.Cell.Y + (int)normal.Y, b.Cell.Z + (int)normal.Z);
        // An opaque common neighbour covers the face, and so does a transparent one of the same
        // kind, so a glass wall shows no inner faces. Stone behind glass keeps its face.
        if (world.Common.TryGetValue(n, out var other) && (!other.Transparent || other == b.Kind))
        {
            return true;
        }

        return b.Kind.Layer != Layer.Common && world.LayerOf(b.Kind.Layer).TryGetValue(n, out var same) && same == b.Kind;
    }

    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, float da, float db, float dc, Vector2 ua, Vector2 ub, Vector2 uc,
        Vector3 shade, float alpha, Pattern pattern, Vector3[] colour, float[] depth)
    {
        // Twice the signed area. Dividing the weights by it cancels the sign, so either winding
        // works, and slivers near zero must leave before that division.
        float area = Edge(a, b, c);
        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }

        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(W - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(H - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float w0 = Edge(b, c, p) / area, w1 = Edge(c, a, p) / area, w2 = Edge(a, b, p) / area;
                // Inside the triangle the three weights are non-negative and add up to 1. The
                // tolerance keeps rounding from opening cracks along the diagonal two triangles
                // share.
                if (w0 < -1e-4f || w1 < -1e-4f || w2 < -1e-4f)
                {
                    continue;
                }

                // Linear interpolation is exact here because the view is orthographic.
                float z = (w0 * da) + (w1 * db) + (w2 * dc);
                int i = (y * W) + x;
                if (z >= depth[i])
                {
                    continue;
                }

                var uv = (w0 * ua) + (w1 * ub) + (w2 * uc);
                // Distance to the nearest side of the whole face, not of the triangle, so the
                // diagonal gets no dark line.
                float edge = MathF.Min(MathF.Min(uv.X, 1 - uv.X), MathF.Min(uv.Y, 1 - uv.Y));
                var c2 = edge < 0.07f ? shade * 0.78f : shade;
                // The chequer replaces the colour outright, while stripes darken it and keep the
                // shading. Stripes repeat every 0.5 of u + v: 0.1 gives 0.2 and is dark, 0.3 gives
                // 0.6 and is plain.
                if (pattern == Pattern.Checker)
                {
                    // Finish blocks as a chequered flag, the one pattern everybody reads as the goal.
                    c2 = ((uv.X < 0.5f) ^ (uv.Y < 0.5f)) ? new Vector3(0.97f) : new Vector3(0.12f);
                }
                else if (pattern == Pattern.Stripes && ((uv.X + uv.Y) * 2f % 1f) < 0.5f)
                {
                    // Hazards striped, as in the atlas, so they read without their colour.
                    c2 *= 0.62f;
                }

                if (alpha >= 1)
                {
                    colour[i] = c2;
                    depth[i] = z;
                }
                else
                {
                    colour[i] = Vector3.Lerp(colour[i], c2, alpha);
                }
            }
        }
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));

    private static byte[] Downsample(Vector3[] colour)
    {
        var pixels = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Vector3 sum = Vector3.Zero;
                for (int sy = 0; sy < Scale; sy++)
                {
                    for (int sx = 0; sx < Scale; sx++)
                    {
                        sum += colour[(((y * Scale) + sy) * W) + (x * Scale) + sx];
                    }
                }

                // The clamp keeps the byte casts in range; they drop the fraction, so 0.97 becomes
                // 247.
                var c = Vector3.Clamp(sum / (Scale * Scale), Vector3.Zero, Vector3.One) * 255f;
                int i = ((y * Width) + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)c.X, (byte)c.Y, (byte)c.Z, 255);
            }
        }

        return pixels;
    }

    /// <summary>The level number in white with a dark rim, four pixels to a font pixel.</summary>
    private static void DrawNumber(byte[] pixels, int number)
    {
        const int px = 4, left = 8, top = 8, gap = 1;
        string text = number.ToString(CultureInfo.InvariantCulture);
        void Plot(int x, int y, byte r, byte g, byte b)
        {
            // Without this check a number too wide for the picture would wrap on to the next row.
            if (x is >= 0 and < Width && y is >= 0 and < Height)
            {
                int i = ((y * Width) + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2]) = (r, g, b);
            }
        }

        // The rim pass must finish first: each font pixel's rim reaches 2 pixels over its
        // neighbours and would cover white already drawn.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int ch = 0; ch < text.Length; ch++)
            {
                int ox = left + (ch * (BitmapFont.Width + gap) * px);
                for (int fy = 0; fy < BitmapFont.Height; fy++)
                {
                    for (int fx = 0; fx < BitmapFont.Width; fx++)
                    {
                        if (!BitmapFont.Lit(text[ch], fx, fy))
                        {
                            continue;
                        }

                        for (int y = 0; y < px; y++)
                        {
                            for (int x = 0; x < px; x++)
                            {
                                int X = ox + (fx * px) + x, Y = top + (fy * px) + y;
                                if (pass == 0)
                                {
                                    for (int dy = -2; dy <= 2; dy++)
                                    {
                                        for (int dx = -2; dx <= 2; dx++)
                                        {
                                            Plot(X + dx, Y + dy, 30, 34, 48);
                                        }
                                    }
                                }
                                else
                                {
                                    Plot(X, Y, 255, 255, 255);
                                }
                            }
                        }
                    }
                }
            }
        }
    }
}
