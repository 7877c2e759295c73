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

        var rects = ArrayPool<MeshFace>.Shared.Rent((triangleCount / 2) + 1);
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
                    a = MathX.TransformNormal(a, m);
                    b = MathX.TransformNormal(b, m);
                    c = MathX.TransformNormal(c, m);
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
            ArrayPool<MeshFace>.Shared.Return(rects);
        }
    }

    /// <summary>
    /// The rectangles of mesh buffers whose maker gave their faces and the cells behind them, read where they lie
    /// (the set holds the buffers until it is released) when they come cell by cell: with the maker's own cell starts
    /// over the cells it walked (<see cref="MeshBuffers.FaceStarts"/>, the set's box is then that walk), or else checked
    /// and counted in one pass over the faces. Others are copied as
    /// <see cref="FromFaces(ReadOnlySpan{MeshFace}, CellBox?, Vector3, Vector3)"/> does.
    /// </summary>
    public static QuadSet FromBuffers(MeshBuffers buffers)
    {
        var faces = buffers.Faces.AsSpan(0, buffers.FaceCount);
        if (faces.IsEmpty)
        {
            return Empty;
        }

        if (WalkStarts(buffers) is { } walk)
        {
            buffers.Hold();
            return new QuadSet(buffers.Faces, faces.Length, buffers.FaceStarts!, walk.MinX, walk.MinY, walk.MinZ,
                walk.MaxX - walk.MinX + 1, walk.MaxY - walk.MinY + 1, walk.MaxZ - walk.MinZ + 1, buffers.BoundsMin, buffers.BoundsMax, buffers, ownStarts: false);
        }

        if (buffers.FaceCells is not { } box)
        {
            return FromFaces(faces);
        }

        int nx = box.MaxX - box.MinX + 1, ny = box.MaxY - box.MinY + 1, nz = box.MaxZ - box.MinZ + 1;
        long cellCount = (long)Math.Max(nx, 0) * Math.Max(ny, 0) * Math.Max(nz, 0);
        if (cellCount > 1 << 24)
        {
            return FromFaces(faces);
        }

        int cellTotal = (int)cellCount;
        var start = ArrayPool<int>.Shared.Rent(cellTotal + 1);
        if (FillInOrder(faces, box, nx, ny, nz, start, null, out int next) != faces.Length)
        {
            ArrayPool<int>.Shared.Return(start);
            return FromFaces(faces, box, buffers.BoundsMin, buffers.BoundsMax);
        }

        while (next <= cellTotal)
        {
            start[next++] = faces.Length;
        }

        buffers.Hold();
        return new QuadSet(buffers.Faces, faces.Length, start, box.MinX, box.MinY, box.MinZ, nx, ny, nz, buffers.BoundsMin, buffers.BoundsMax, buffers);
    }

    /// <summary>
    /// Takes the rectangles a mesh maker already knows. Gives the same set as pairing that mesh's triangles, as
    /// long as each face's cell is the one just behind it: faces of one cell stay in the order given.
    /// </summary>
    public static QuadSet FromFaces(ReadOnlySpan<MeshFace> faces) => FromFaces(faces, null, default, default);

    /// <summary>
    /// The same, with the cells behind the faces and the faces' bounds given by their maker (see
    /// <see cref="MeshBuffers.FaceCells"/>), which spares a pass over the faces; a box that misses a face is ignored.
    /// </summary>
    public static QuadSet FromFaces(ReadOnlySpan<MeshFace> faces, CellBox? cells, Vector3 boundsMin, Vector3 boundsMax)
    {
        if (faces.IsEmpty)
        {
            return Empty;
        }

        var box = cells ?? Measure(faces, out boundsMin, out boundsMax);
        int nx = box.MaxX - box.MinX + 1, ny = box.MaxY - box.MinY + 1, nz = box.MaxZ - box.MinZ + 1;
        long cellCount = (long)Math.Max(nx, 0) * Math.Max(ny, 0) * Math.Max(nz, 0);
        if (cellCount > 1 << 24)
        {
            if (cells is not null)
            {
                return FromFaces(faces);
            }

            throw new InvalidOperationException($"The collider spans {nx}x{ny}x{nz} cells; meshes this large are not supported.");
        }

        int cellTotal = (int)cellCount;
        var start = ArrayPool<int>.Shared.Rent(cellTotal + 1);
        var output = ArrayPool<MeshFace>.Shared.Rent(faces.Length);

        // Faces usually come cell by cell in index order (a mesher walking its cells): then one pass fills the
        // rectangles and each cell's start together. A face out of order, or outside the box, ends it.
        int i = FillInOrder(faces, box, nx, ny, nz, start, output, out int next);
        if (i == faces.Length)
        {
            while (next <= cellTotal)
            {
                start[next++] = faces.Length;
            }

            return new QuadSet(output, faces.Length, start, box.MinX, box.MinY, box.MinZ, nx, ny, nz, boundsMin, boundsMax);
        }

        if (cells is not null)
        {
            // Given faces out of order, or a box that misses one: measure the faces themselves, which holds them all.
            ArrayPool<int>.Shared.Return(start);
            ArrayPool<MeshFace>.Shared.Return(output);
            return FromFaces(faces);
        }

        SortByCell(faces, box, nx, ny, nz, start, output);
        return new QuadSet(output, faces.Length, start, box.MinX, box.MinY, box.MinZ, nx, ny, nz, boundsMin, boundsMax);
    }

    /// <summary>The rectangle a, b, c, d (in order round it) when it is one, flat along an axis.</summary>
    private static bool TryFace(Vector3 a, Vector3 b, Vector3 c, Vector3 d, out MeshFace quad)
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

        quad = new MeshFace { Min = Vector3.Min(a, c), Max = Vector3.Max(a, c), Sign = n > 0 ? 1 : -1, Axis = axis };
        return true;
    }

    /// <summary>Completes a rectangle with a waiting half, or leaves this half waiting.</summary>
    private static void Park(ref Dictionary<HalfKey, Stack<Half>>? waiting, in Half h, MeshFace[] rects, ref int rectCount)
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
