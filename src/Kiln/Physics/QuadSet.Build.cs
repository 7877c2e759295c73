using System.Buffers;
using Kiln.Rendering;

namespace Kiln.Physics;

internal sealed partial class QuadSet
{
    /// <summary>
    /// Pairs the triangles into rectangles. <paramref name="linear"/> (rotation and scale) is applied to
    /// every vertex first when given; translation stays with the collider's origin.
    /// </summary>
    public static QuadSet Build(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, Matrix4x4? linear)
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

    /// <summary>
    /// Takes the rectangles a mesh maker already knows. Gives the same set as pairing that mesh's triangles, as
    /// long as each face's cell is the one just behind it: faces of one cell stay in the order given.
    /// </summary>
    public static QuadSet FromFaces(ReadOnlySpan<MeshFace> faces)
    {
        if (faces.IsEmpty)
        {
            return Empty;
        }

        int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue;
        int maxX = int.MinValue, maxY = int.MinValue, maxZ = int.MinValue;
        var boundsMin = new Vector3(float.MaxValue);
        var boundsMax = new Vector3(float.MinValue);
        foreach (ref readonly var f in faces)
        {
            boundsMin = Vector3.Min(boundsMin, f.Min);
            boundsMax = Vector3.Max(boundsMax, f.Max);
            minX = Math.Min(minX, f.CellX);
            minY = Math.Min(minY, f.CellY);
            minZ = Math.Min(minZ, f.CellZ);
            maxX = Math.Max(maxX, f.CellX);
            maxY = Math.Max(maxY, f.CellY);
            maxZ = Math.Max(maxZ, f.CellZ);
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
        var output = ArrayPool<Quad>.Shared.Rent(faces.Length);

        // Faces usually come cell by cell in index order (a mesher walking its cells), which needs no sorting.
        int last = -1;
        bool sorted = true;
        foreach (ref readonly var f in faces)
        {
            int c = ((((f.CellX - minX) * ny) + (f.CellY - minY)) * nz) + (f.CellZ - minZ);
            sorted &= c >= last;
            last = c;
            start[c + 1]++;
        }

        for (int c = 1; c <= cells; c++)
        {
            start[c] += start[c - 1];
        }

        if (sorted)
        {
            for (int i = 0; i < faces.Length; i++)
            {
                output[i] = ToQuad(faces[i]);
            }
        }
        else
        {
            // Counting sort, stable within a cell; placing advances each cell's start, shifted back after.
            foreach (ref readonly var f in faces)
            {
                int c = ((((f.CellX - minX) * ny) + (f.CellY - minY)) * nz) + (f.CellZ - minZ);
                output[start[c]++] = ToQuad(f);
            }

            for (int c = cells; c > 0; c--)
            {
                start[c] = start[c - 1];
            }

            start[0] = 0;
        }

        return new QuadSet(output, faces.Length, start, minX, minY, minZ, nx, ny, nz, boundsMin, boundsMax);
    }

    private static Quad ToQuad(in MeshFace f) =>
        new() { Min = f.Min, Max = f.Max, K = SweepMath.Get(f.Min, f.Axis), Sign = f.Sign, Axis = f.Axis };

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
}
