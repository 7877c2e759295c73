using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Kiln.Rendering;

namespace Kiln.Physics;

/// <summary>Faces grouped by the cell of the grid they fall in: taken as the mesh's maker walked them, or sorted.</summary>
internal sealed partial class QuadSet
{
    // The maker's walk when its cell starts can be read as they are: one entry per walked cell and one more, from 0
    // up to the face count and never going back (so every face is in one cell and no reader indexes past them).
    private static CellBox? WalkStarts(MeshBuffers buffers)
    {
        if (buffers.FaceWalk is not { } walk || buffers.FaceStarts is not { } starts)
        {
            return null;
        }

        long cells = (long)Math.Max(walk.MaxX - walk.MinX + 1, 0) * Math.Max(walk.MaxY - walk.MinY + 1, 0) * Math.Max(walk.MaxZ - walk.MinZ + 1, 0);
        int count = buffers.FaceCount;
        if (cells == 0 || cells >= starts.Length || starts[0] != 0 || starts[(int)cells] != count || !Ascending(starts.AsSpan(0, (int)cells + 1)))
        {
            return null;
        }

        return walk;
    }

    private static bool Ascending(ReadOnlySpan<int> values)
    {
        ref int first = ref MemoryMarshal.GetReference(values);
        int width = Vector256<int>.Count;
        int i = 0;
        for (; i + width < values.Length; i += width)
        {
            // Each value against the one after it, eight at a time.
            if (Vector256.LessThanAny(Vector256.LoadUnsafe(ref first, (nuint)i + 1), Vector256.LoadUnsafe(ref first, (nuint)i)))
            {
                return false;
            }
        }

        for (; i + 1 < values.Length; i++)
        {
            if (values[i + 1] < values[i])
            {
                return false;
            }
        }

        return true;
    }

    // The cell starts of faces given cell by cell, and a copy of them when an output is given; the number of faces
    // taken before one out of order or outside the box.
    private static int FillInOrder(ReadOnlySpan<MeshFace> faces, CellBox box, int nx, int ny, int nz, int[] start, MeshFace[]? output, out int next)
    {
        ref readonly MeshFace face = ref MemoryMarshal.GetReference(faces);
        ref MeshFace quad = ref output is null ? ref Unsafe.NullRef<MeshFace>() : ref MemoryMarshal.GetArrayDataReference(output);
        ref int starts = ref MemoryMarshal.GetArrayDataReference(start);
        int count = faces.Length;
        int last = -1;
        int i = 0;
        for (; i < count; i++)
        {
            ref readonly var f = ref Unsafe.Add(ref Unsafe.AsRef(in face), i);
            int x = f.CellX - box.MinX, y = f.CellY - box.MinY, z = f.CellZ - box.MinZ;
            if ((uint)x >= (uint)nx || (uint)y >= (uint)ny || (uint)z >= (uint)nz)
            {
                break;
            }

            int c = (((x * ny) + y) * nz) + z;
            if (c != last)
            {
                if (c < last)
                {
                    break;
                }

                // Cells between the last one and this hold no faces: they start (and end) here.
                for (int e = last + 1; e <= c; e++)
                {
                    Unsafe.Add(ref starts, e) = i;
                }

                last = c;
            }

            if (!Unsafe.IsNullRef(ref quad))
            {
                Unsafe.Add(ref quad, i) = f;
            }
        }

        next = last + 1;
        return i;
    }

    private static CellBox Measure(ReadOnlySpan<MeshFace> faces, out Vector3 boundsMin, out Vector3 boundsMax)
    {
        int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue;
        int maxX = int.MinValue, maxY = int.MinValue, maxZ = int.MinValue;
        boundsMin = new Vector3(float.MaxValue);
        boundsMax = new Vector3(float.MinValue);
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

        return new CellBox(minX, minY, minZ, maxX, maxY, maxZ);
    }

    /// <summary>Counting sort by cell, stable within a cell; placing advances each cell's start, shifted back after.</summary>
    private static void SortByCell(ReadOnlySpan<MeshFace> faces, CellBox box, int nx, int ny, int nz, int[] start, MeshFace[] output)
    {
        int cells = nx * ny * nz;
        Array.Clear(start, 0, cells + 1);
        foreach (ref readonly var f in faces)
        {
            start[CellOf(f, box, ny, nz) + 1]++;
        }

        for (int c = 1; c <= cells; c++)
        {
            start[c] += start[c - 1];
        }

        foreach (ref readonly var f in faces)
        {
            output[start[CellOf(f, box, ny, nz)]++] = f;
        }

        for (int c = cells; c > 0; c--)
        {
            start[c] = start[c - 1];
        }

        start[0] = 0;
    }

    private static int CellOf(in MeshFace f, CellBox box, int ny, int nz) =>
        ((((f.CellX - box.MinX) * ny) + (f.CellY - box.MinY)) * nz) + (f.CellZ - box.MinZ);
}
