using System.Numerics;
using Kiln.Rendering;

namespace Cubeweave;

/// <summary>
/// A finished chunk mesh, built by a worker from one snapshot of the cells: either buffers from the pool (what
/// workers make, handed to the mesh without copying) or exact arrays given from outside.
/// </summary>
internal sealed class ChunkMeshData
{
    // Buffers come in powers of two of faces, from 16 up; a few spare sets of each size are kept for the next builds.
    private const int SmallestClass = 4;
    private const int LargestClass = 20;
    private const int SparePerClass = 8;
    private static readonly Stack<MeshBuffers>[] Spare = CreateSpare();

    // One delegate for every pooled set: the last holder to let go puts it back.
    private static readonly Action<MeshBuffers> Keep = KeepForReuse;

    public ChunkMeshData(Vector3[] vertices, int[] triangles, Vector2[] uv, Vector3[]? normals, int version)
    {
        Vertices = vertices;
        Triangles = triangles;
        Uv = uv;
        Normals = normals;
        Version = version;
    }

    public ChunkMeshData(MeshBuffers buffers, int version)
    {
        Buffers = buffers;
        Version = version;
    }

    /// <summary>Pooled buffers the mesh adopts; null for exact arrays.</summary>
    public MeshBuffers? Buffers { get; }

    /// <summary>The exact arrays (empty when the data is in <see cref="Buffers"/>).</summary>
    public Vector3[] Vertices { get; } = [];

    public int[] Triangles { get; } = [];

    public Vector2[] Uv { get; } = [];

    /// <summary>Per-vertex normals; null lets the mesh work them out from the triangles.</summary>
    public Vector3[]? Normals { get; }

    /// <summary>The chunk's edit version the cells had when the snapshot was taken.</summary>
    public int Version { get; }

    /// <summary>
    /// Buffers with room for at least that many faces, held by the caller (who lets go with
    /// <see cref="MeshBuffers.Release"/>); they come back here once nobody holds them. Thread-safe.
    /// </summary>
    public static MeshBuffers Rent(int faces)
    {
        int sizeClass = Math.Max(SmallestClass, BitOperations.Log2((uint)Math.Max(1, faces - 1)) + 1);
        if (sizeClass > LargestClass)
        {
            return new MeshBuffers(faces);
        }

        var spare = Spare[sizeClass];
        lock (spare)
        {
            if (spare.TryPop(out var buffers))
            {
                buffers.TakeBack();
                return buffers;
            }
        }

        return new MeshBuffers(1 << sizeClass, Keep);
    }

    private static void KeepForReuse(MeshBuffers buffers)
    {
        int sizeClass = BitOperations.Log2((uint)buffers.FaceCapacity);
        if (sizeClass < SmallestClass || sizeClass > LargestClass)
        {
            return;
        }

        var spare = Spare[sizeClass];
        lock (spare)
        {
            if (spare.Count < SparePerClass)
            {
                spare.Push(buffers);
            }
        }
    }

    private static Stack<MeshBuffers>[] CreateSpare()
    {
        var spare = new Stack<MeshBuffers>[LargestClass + 1];
        for (int i = 0; i < spare.Length; i++)
        {
            spare[i] = new Stack<MeshBuffers>(SparePerClass);
        }

        return spare;
    }
}
