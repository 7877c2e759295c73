using System.Buffers;
using System.Runtime.InteropServices;

namespace Kiln.Physics;

/// <summary>
/// One axis-aligned rectangle of a collider: flat along <see cref="Axis"/> at <see cref="K"/>, facing
/// <see cref="Sign"/> along that axis. Min and Max bound it (equal on the flat axis).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct Quad
{
    public Vector3 Min;
    public Vector3 Max;
    public float K;
    public float Sign;
    public int Axis;

    public readonly Vector3 Normal => Axis switch
    {
        0 => new Vector3(Sign, 0, 0),
        1 => new Vector3(0, Sign, 0),
        _ => new Vector3(0, 0, Sign),
    };
}

/// <summary>
/// The rectangles of one collider, in collider-local space, bucketed by the cell behind each face
/// (compressed rows: the quads of cell i are Quads[CellStart[i]..CellStart[i+1]]).
/// </summary>
internal sealed class QuadSet
{
    /// <summary>Vertices closer than this along an axis count as lying in one plane.</summary>
    private const float PlaneTolerance = 1e-4f;

    private QuadSet(Quad[] quads, int quadCount, int[] cellStart, int minX, int minY, int minZ, int nx, int ny, int nz, Vector3 boundsMin, Vector3 boundsMax)
    {
        Quads = quads;
        QuadCount = quadCount;
        CellStart = cellStart;
        MinX = minX;
        MinY = minY;
        MinZ = minZ;
        Nx = nx;
        Ny = ny;
        Nz = nz;
        BoundsMin = boundsMin;
        BoundsMax = boundsMax;
    }

    public static readonly QuadSet Empty = new([], 0, [0], 0, 0, 0, 0, 0, 0, Vector3.Zero, Vector3.Zero);

    public Quad[] Quads { get; }

    public int QuadCount { get; }

    public int[] CellStart { get; }

    public int MinX { get; }

    public int MinY { get; }

    public int MinZ { get; }

    public int Nx { get; }

    public int Ny { get; }

    public int Nz { get; }

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    /// <summary>Triangles left out: not in an axis plane, or with no partner to make a rectangle.</summary>
    public int SkippedTriangles { get; private set; }

    public bool IsEmpty => QuadCount == 0;

    public int CellIndex(int x, int y, int z) => ((((x - MinX) * Ny) + (y - MinY)) * Nz) + (z - MinZ);

    /// <summary>Gives the pooled arrays back; the set must not be used afterwards.</summary>
    public void Release()
    {
        if (ReferenceEquals(this, Empty))
        {
            return;
        }

        ArrayPool<Quad>.Shared.Return(Quads);
        ArrayPool<int>.Shared.Return(CellStart);
    }

    /// <summary>
    /// Pairs the triangles into rectangles. <paramref name="linear"/> (rotation and scale) is applied to
    /// every vertex first when given; translation stays with the collider's origin.
    /// </summary>
    public static QuadSet Build(Vector3[] vertices, int[] triangles, Matrix4x4? linear)
    {
        int triangleCount = triangles.Length / 3;
        if (triangleCount == 0 || vertices.Length == 0)
        {
            return Empty;
        }

        var rects = ArrayPool<Quad>.Shared.Rent((triangleCount / 2) + 1);
        int rectCount = 0, skipped = 0;
        Half pending = default;
        bool hasPending = false;
        Dictionary<HalfKey, Stack<Half>>? waiting = null;
        try
        {
            for (int i = 0; i + 2 < triangles.Length; i += 3)
            {
                int ia = triangles[i], ib = triangles[i + 1], ic = triangles[i + 2];
                if ((uint)ia >= (uint)vertices.Length || (uint)ib >= (uint)vertices.Length || (uint)ic >= (uint)vertices.Length)
                {
                    skipped++;
                    continue;
                }

                Vector3 a = vertices[ia], b = vertices[ib], c = vertices[ic];

                // The mesher's own layout, (a, b, c) then (c, d, a) over one face, takes a short cut.
                if (linear is null && !hasPending && i + 5 < triangles.Length && triangles[i + 3] == ic && triangles[i + 5] == ia
                    && (uint)triangles[i + 4] < (uint)vertices.Length
                    && TryFace(a, b, c, vertices[triangles[i + 4]], out rects[rectCount]))
                {
                    rectCount++;
                    i += 3;
                    continue;
                }

                if (linear is { } m)
                {
                    a = Vector3.TransformNormal(a, m);
                    b = Vector3.TransformNormal(b, m);
                    c = Vector3.TransformNormal(c, m);
                }

                switch (Classify(a, b, c, out var h))
                {
                    case TriangleKind.Degenerate:
                        continue;
                    case TriangleKind.Unusable:
                        skipped++;
                        continue;
                }

                // The mesher emits both halves of a face one after the other; anything else waits for its partner.
                if (hasPending && h.Pairs(pending))
                {
                    rects[rectCount++] = h.ToQuad();
                    hasPending = false;
                    continue;
                }

                if (hasPending)
                {
                    Park(ref waiting, pending, rects, ref rectCount);
                }

                pending = h;
                hasPending = true;
            }

            if (hasPending)
            {
                Park(ref waiting, pending, rects, ref rectCount);
            }

            if (waiting is not null)
            {
                foreach (var left in waiting.Values)
                {
                    skipped += left.Count;
                }
            }

            var set = Bucket(rects, rectCount);
            set.SkippedTriangles = skipped;
            return set;
        }
        finally
        {
            ArrayPool<Quad>.Shared.Return(rects);
        }
    }

    /// <summary>The rectangle a, b, c, d (in order round it) when it is one, flat along an axis.</summary>
    private static bool TryFace(Vector3 a, Vector3 b, Vector3 c, Vector3 d, out Quad quad)
    {
        quad = default;
        int axis;
        if (a.X == b.X && a.X == c.X && a.X == d.X)
        {
            axis = 0;
        }
        else if (a.Y == b.Y && a.Y == c.Y && a.Y == d.Y)
        {
            axis = 1;
        }
        else if (a.Z == b.Z && a.Z == c.Z && a.Z == d.Z)
        {
            axis = 2;
        }
        else
        {
            return false;
        }

        int u = axis == 0 ? 1 : 0;
        int v = axis == 2 ? 1 : 2;
        float au = SweepMath.Get(a, u), av = SweepMath.Get(a, v);
        float bu = SweepMath.Get(b, u), bv = SweepMath.Get(b, v);
        float cu = SweepMath.Get(c, u), cv = SweepMath.Get(c, v);
        float du = SweepMath.Get(d, u), dv = SweepMath.Get(d, v);
        if (au == cu || av == cv)
        {
            return false;
        }

        bool corners = (bu == au && bv == cv && du == cu && dv == av) || (bu == cu && bv == av && du == au && dv == cv);
        float n = SweepMath.Get(Vector3.Cross(b - a, c - a), axis);
        if (!corners || n == 0f)
        {
            return false;
        }

        quad = new Quad { Min = Vector3.Min(a, c), Max = Vector3.Max(a, c), K = SweepMath.Get(a, axis), Sign = n > 0 ? 1 : -1, Axis = axis };
        return true;
    }

    /// <summary>Completes a rectangle with a waiting half, or leaves this half waiting.</summary>
    private static void Park(ref Dictionary<HalfKey, Stack<Half>>? waiting, in Half h, Quad[] rects, ref int rectCount)
    {
        waiting ??= [];
        var partnerKey = h.Key with { Missing = h.Key.Missing ^ 3 };
        if (waiting.TryGetValue(partnerKey, out var partners) && partners.Count > 0)
        {
            partners.Pop();
            rects[rectCount++] = h.ToQuad();
            return;
        }

        if (!waiting.TryGetValue(h.Key, out var mine))
        {
            mine = new Stack<Half>();
            waiting[h.Key] = mine;
        }

        mine.Push(h);
    }

    private static QuadSet Bucket(Quad[] rects, int rectCount)
    {
        if (rectCount == 0)
        {
            return Empty;
        }

        int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue;
        int maxX = int.MinValue, maxY = int.MinValue, maxZ = int.MinValue;
        var boundsMin = new Vector3(float.MaxValue);
        var boundsMax = new Vector3(float.MinValue);
        var ranges = ArrayPool<int>.Shared.Rent(rectCount * 6);
        try
        {
            for (int i = 0; i < rectCount; i++)
            {
                ref var q = ref rects[i];
                boundsMin = Vector3.Min(boundsMin, q.Min);
                boundsMax = Vector3.Max(boundsMax, q.Max);
                CellRange(q, out int x0, out int x1, out int y0, out int y1, out int z0, out int z1);
                int o = i * 6;
                ranges[o] = x0;
                ranges[o + 1] = x1;
                ranges[o + 2] = y0;
                ranges[o + 3] = y1;
                ranges[o + 4] = z0;
                ranges[o + 5] = z1;
                minX = Math.Min(minX, x0);
                minY = Math.Min(minY, y0);
                minZ = Math.Min(minZ, z0);
                maxX = Math.Max(maxX, x1);
                maxY = Math.Max(maxY, y1);
                maxZ = Math.Max(maxZ, z1);
            }

            int nx = maxX - minX + 1, ny = maxY - minY + 1, nz = maxZ - minZ + 1;
            long cellCount = (long)nx * ny * nz;
            if (cellCount > 1 << 24)
            {
                throw new InvalidOperationException($"The collider spans {nx}x{ny}x{nz} cells; meshes this large are not supported.");
            }

            int cells = (int)cellCount;
            var start = ArrayPool<int>.Shared.Rent(cells + 1);
            Array.Clear(start, 0, cells + 1);

            // Counting sort by cell: count (into start[c + 1]), prefix sums, then place.
            int total = 0;
            for (int i = 0; i < rectCount; i++)
            {
                int o = i * 6;
                for (int x = ranges[o]; x <= ranges[o + 1]; x++)
                {
                    for (int y = ranges[o + 2]; y <= ranges[o + 3]; y++)
                    {
                        int row = ((((x - minX) * ny) + (y - minY)) * nz) - minZ;
                        for (int z = ranges[o + 4]; z <= ranges[o + 5]; z++)
                        {
                            start[row + z + 1]++;
                            total++;
                        }
                    }
                }
            }

            for (int c = 1; c <= cells; c++)
            {
                start[c] += start[c - 1];
            }

            var output = ArrayPool<Quad>.Shared.Rent(total);
            for (int i = 0; i < rectCount; i++)
            {
                int o = i * 6;
                for (int x = ranges[o]; x <= ranges[o + 1]; x++)
                {
                    for (int y = ranges[o + 2]; y <= ranges[o + 3]; y++)
                    {
                        int row = ((((x - minX) * ny) + (y - minY)) * nz) - minZ;
                        for (int z = ranges[o + 4]; z <= ranges[o + 5]; z++)
                        {
                            output[start[row + z]++] = rects[i];
                        }
                    }
                }
            }

            // Placing advanced each cell's start to the next cell's; shift them back.
            for (int c = cells; c > 0; c--)
            {
                start[c] = start[c - 1];
            }

            start[0] = 0;
            return new QuadSet(output, total, start, minX, minY, minZ, nx, ny, nz, boundsMin, boundsMax);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(ranges);
        }

    }

    /// <summary>The cells a quad is filed under: the row of cells just behind its face.</summary>
    public static void CellRange(in Quad q, out int x0, out int x1, out int y0, out int y1, out int z0, out int z1)
    {
        const float e = PlaneTolerance;
        x0 = (int)MathF.Floor(q.Min.X + e);
        x1 = Math.Max(x0, (int)MathF.Ceiling(q.Max.X - e) - 1);
        y0 = (int)MathF.Floor(q.Min.Y + e);
        y1 = Math.Max(y0, (int)MathF.Ceiling(q.Max.Y - e) - 1);
        z0 = (int)MathF.Floor(q.Min.Z + e);
        z1 = Math.Max(z0, (int)MathF.Ceiling(q.Max.Z - e) - 1);
        int behind = q.Sign > 0 ? (int)MathF.Ceiling(q.K - e) - 1 : (int)MathF.Floor(q.K + e);
        switch (q.Axis)
        {
            case 0: x0 = x1 = behind; break;
            case 1: y0 = y1 = behind; break;
            default: z0 = z1 = behind; break;
        }
    }

    private enum TriangleKind
    {
        Half,
        Degenerate,
        Unusable,
    }

    private static TriangleKind Classify(Vector3 a, Vector3 b, Vector3 c, out Half h)
    {
        h = default;
        var n = Vector3.Cross(b - a, c - a);
        int axis;
        if (MathF.Abs(a.X - b.X) <= PlaneTolerance && MathF.Abs(a.X - c.X) <= PlaneTolerance)
        {
            axis = 0;
        }
        else if (MathF.Abs(a.Y - b.Y) <= PlaneTolerance && MathF.Abs(a.Y - c.Y) <= PlaneTolerance)
        {
            axis = 1;
        }
        else if (MathF.Abs(a.Z - b.Z) <= PlaneTolerance && MathF.Abs(a.Z - c.Z) <= PlaneTolerance)
        {
            axis = 2;
        }
        else
        {
            return n.LengthSquared() < 1e-12f ? TriangleKind.Degenerate : TriangleKind.Unusable;
        }

        float nk = SweepMath.Get(n, axis);
        if (MathF.Abs(nk) < 1e-10f)
        {
            return TriangleKind.Degenerate;
        }

        int u = axis == 0 ? 1 : 0;
        int v = axis == 2 ? 1 : 2;
        float au = SweepMath.Get(a, u), bu = SweepMath.Get(b, u), cu = SweepMath.Get(c, u);
        float av = SweepMath.Get(a, v), bv = SweepMath.Get(b, v), cv = SweepMath.Get(c, v);
        float u0 = MathF.Min(au, MathF.Min(bu, cu)), u1 = MathF.Max(au, MathF.Max(bu, cu));
        float v0 = MathF.Min(av, MathF.Min(bv, cv)), v1 = MathF.Max(av, MathF.Max(bv, cv));

        // A half rectangle has its three corners on three distinct corners of its bounds.
        int ca = Corner(au, av, u0, u1, v0, v1), cb = Corner(bu, bv, u0, u1, v0, v1), cc = Corner(cu, cv, u0, u1, v0, v1);
        if (ca < 0 || cb < 0 || cc < 0 || ca == cb || cb == cc || ca == cc)
        {
            return TriangleKind.Unusable;
        }

        float k = (SweepMath.Get(a, axis) + SweepMath.Get(b, axis) + SweepMath.Get(c, axis)) / 3f;
        h = new Half(axis, nk > 0 ? 1 : -1, k, u0, u1, v0, v1, 6 - ca - cb - cc);
        return TriangleKind.Half;
    }

    private static int Corner(float pu, float pv, float u0, float u1, float v0, float v1)
    {
        int id;
        if (MathF.Abs(pu - u0) <= PlaneTolerance)
        {
            id = 0;
        }
        else if (MathF.Abs(pu - u1) <= PlaneTolerance)
        {
            id = 1;
        }
        else
        {
            return -1;
        }

        if (MathF.Abs(pv - v0) <= PlaneTolerance)
        {
            return id;
        }

        return MathF.Abs(pv - v1) <= PlaneTolerance ? id | 2 : -1;
    }

    /// <summary>What identifies a half rectangle, its coordinates snapped so near-equal halves meet in a dictionary.</summary>
    private readonly record struct HalfKey(int Axis, int Sign, int K, int U0, int U1, int V0, int V1, int Missing)
    {
        public static int Snap(float value) => (int)MathF.Round(value * 1024f);
    }

    private readonly record struct Half(int Axis, int Sign, float K, float U0, float U1, float V0, float V1, int Missing)
    {
        public HalfKey Key => new(Axis, Sign, HalfKey.Snap(K), HalfKey.Snap(U0), HalfKey.Snap(U1), HalfKey.Snap(V0), HalfKey.Snap(V1), Missing);

        public bool Pairs(in Half other) =>
            Axis == other.Axis && Sign == other.Sign && (Missing ^ other.Missing) == 3
            && MathF.Abs(K - other.K) <= PlaneTolerance
            && MathF.Abs(U0 - other.U0) <= PlaneTolerance && MathF.Abs(U1 - other.U1) <= PlaneTolerance
            && MathF.Abs(V0 - other.V0) <= PlaneTolerance && MathF.Abs(V1 - other.V1) <= PlaneTolerance;

        public Quad ToQuad()
        {
            int u = Axis == 0 ? 1 : 0;
            int v = Axis == 2 ? 1 : 2;
            Vector3 min = default, max = default;
            SweepMath.Set(ref min, Axis, K);
            SweepMath.Set(ref max, Axis, K);
            SweepMath.Set(ref min, u, U0);
            SweepMath.Set(ref max, u, U1);
            SweepMath.Set(ref min, v, V0);
            SweepMath.Set(ref max, v, V1);
            return new Quad { Min = min, Max = max, K = K, Sign = Sign, Axis = Axis };
        }
    }
}
