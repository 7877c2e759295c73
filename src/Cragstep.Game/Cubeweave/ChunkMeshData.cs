using System.Numerics;

namespace Cubeweave;

/// <summary>A finished chunk mesh, built by a worker from one snapshot of the cells.</summary>
internal sealed class ChunkMeshData(Vector3[] vertices, int[] triangles, Vector2[] uv, Vector3[]? normals, int version)
{
    public static readonly ChunkMeshData Empty = new([], [], [], [], 0);

    public Vector3[] Vertices { get; } = vertices;

    public int[] Triangles { get; } = triangles;

    public Vector2[] Uv { get; } = uv;

    /// <summary>Per-vertex normals; null lets the mesh work them out from the triangles.</summary>
    public Vector3[]? Normals { get; } = normals;

    /// <summary>The chunk's edit version the cells had when the snapshot was taken.</summary>
    public int Version { get; } = version;
}
