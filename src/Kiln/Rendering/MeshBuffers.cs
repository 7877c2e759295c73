namespace Kiln.Rendering;

/// <summary>
/// One axis-aligned rectangle of a mesh made of block faces: its corners (equal on the flat axis), the axis it is
/// flat along and the side it faces (+1 or −1), and the unit cell behind it. Colliders are built from these
/// without pairing triangles.
/// </summary>
public struct MeshFace
{
    public Vector3 Min;
    public Vector3 Max;
    public int Axis;
    public int Sign;
    public int CellX;
    public int CellY;
    public int CellZ;
}

/// <summary>The cells behind a mesh's faces, corner to corner (both ends included).</summary>
public readonly record struct CellBox(int MinX, int MinY, int MinZ, int MaxX, int MaxY, int MaxZ);

/// <summary>
/// Mesh arrays with room to spare and the counts in use, so one set can be filled again and again without
/// new arrays. A mesh that adopts a set (<see cref="Mesh.Set(MeshBuffers)"/>) reads it until it is given
/// something else; whoever filled it must not write it meanwhile.
/// </summary>
public sealed class MeshBuffers
{
    public MeshBuffers(int faceCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(faceCapacity);
        FaceCapacity = faceCapacity;
        Vertices = new Vector3[faceCapacity * 4];
        Normals = new Vector3[faceCapacity * 4];
        Uv = new Vector2[faceCapacity * 4];
        Triangles = new int[faceCapacity * 6];
        Faces = new MeshFace[faceCapacity];
    }

    /// <summary>Rectangles the arrays hold room for: four vertices and six indices each.</summary>
    public int FaceCapacity { get; }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uv { get; }

    public int[] Triangles { get; }

    public MeshFace[] Faces { get; }

    /// <summary>Rectangles in use; the first 4 × this many vertices and 6 × this many indices are the mesh.</summary>
    public int FaceCount { get; set; }

    public Vector3 BoundsMin { get; set; }

    public Vector3 BoundsMax { get; set; }

    /// <summary>
    /// The cells behind the faces in use, when their maker tracked them (with the bounds, this spares colliders a
    /// pass over the faces); null when unknown. A box that misses a face is noticed and ignored.
    /// </summary>
    public CellBox? FaceCells { get; set; }
}
