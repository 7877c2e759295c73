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

    /// <summary>Where the rectangle's plane crosses its axis (x for axis 0, y for 1, z otherwise).</summary>
    public readonly float Plane => Axis == 0 ? Min.X : Axis == 1 ? Min.Y : Min.Z;

    /// <summary>The unit normal: <see cref="Sign"/> along <see cref="Axis"/>.</summary>
    public readonly Vector3 Normal => Axis switch
    {
        0 => new Vector3(Sign, 0, 0),
        1 => new Vector3(0, Sign, 0),
        _ => new Vector3(0, 0, Sign),
    };
}

/// <summary>The cells behind a mesh's faces, corner to corner (both ends included).</summary>
public readonly record struct CellBox(int MinX, int MinY, int MinZ, int MaxX, int MaxY, int MaxZ);

/// <summary>
/// Mesh arrays with room to spare and the counts in use, so one set can be filled again and again without
/// new arrays. Readers hold the set while they read it: a mesh that adopts it (<see cref="Mesh.Set(MeshBuffers)"/>)
/// until it is given something else, a collider built from its faces until it is rebuilt. Whoever filled it holds it
/// from the start and lets go with <see cref="Release"/> like every holder; nobody writes it while anyone holds it,
/// and once the last holder lets go its owner (a pool) may fill it again.
/// </summary>
public sealed class MeshBuffers
{
    private readonly Action<MeshBuffers>? _whenFree;
    private int _holders = 1;

    public MeshBuffers(int faceCapacity)
        : this(faceCapacity, null)
    {
    }

    /// <param name="faceCapacity">Rectangles to make room for.</param>
    /// <param name="whenFree">Called on the thread of the last <see cref="Release"/>, once nobody holds the set.</param>
    public MeshBuffers(int faceCapacity, Action<MeshBuffers>? whenFree)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(faceCapacity);
        _whenFree = whenFree;
        FaceCapacity = faceCapacity;
        Vertices = new Vector3[faceCapacity * 4];
        Normals = new Vector3[faceCapacity * 4];
        Uv = new Vector2[faceCapacity * 4];
        Triangles = new int[faceCapacity * 6];
        Faces = new MeshFace[faceCapacity];

        // Every rectangle is two triangles over its own four vertices, so the indices are known up front.
        for (int face = 0, t = 0; face < faceCapacity; face++, t += 6)
        {
            int first = face * 4;
            Triangles[t] = first;
            Triangles[t + 1] = first + 1;
            Triangles[t + 2] = first + 2;
            Triangles[t + 3] = first + 2;
            Triangles[t + 4] = first + 3;
            Triangles[t + 5] = first;
        }
    }

    /// <summary>Whether anybody holds the set (its maker counts until it lets go).</summary>
    public bool IsHeld => Volatile.Read(ref _holders) > 0;

    /// <summary>One more reader: the set stays as it is until it lets go. Thread-safe.</summary>
    public void Hold()
    {
        if (Interlocked.Increment(ref _holders) <= 1)
        {
            Interlocked.Decrement(ref _holders);
            throw new InvalidOperationException("Mesh buffers nobody holds any more cannot be held again; take them anew from their owner.");
        }
    }

    /// <summary>A holder is done with the set; the last one hands it back to its owner. Thread-safe.</summary>
    public void Release()
    {
        int left = Interlocked.Decrement(ref _holders);
        if (left == 0)
        {
            _whenFree?.Invoke(this);
        }
        else if (left < 0)
        {
            Interlocked.Increment(ref _holders);
            throw new InvalidOperationException("Mesh buffers were let go more often than they were held.");
        }
    }

    /// <summary>For the owner taking back a set nobody holds: its next filler holds it, as a new set's maker does.</summary>
    public void TakeBack()
    {
        if (Interlocked.CompareExchange(ref _holders, 1, 0) != 0)
        {
            throw new InvalidOperationException("Mesh buffers still held by a reader cannot be taken back.");
        }
    }

    /// <summary>Rectangles the arrays hold room for: four vertices and six indices each.</summary>
    public int FaceCapacity { get; }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uv { get; }

    /// <summary>
    /// Filled from the start: face k is the triangles (4k, 4k+1, 4k+2) and (4k+2, 4k+3, 4k), so whoever fills the
    /// set writes each face's four vertices (clockwise seen from outside) and never the indices.
    /// </summary>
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

    /// <summary>
    /// Where each cell's faces begin, from a maker that walks a box of cells (<see cref="FaceWalk"/>) in x, y, z order
    /// and lays the faces cell by cell: entry i is the index of the first face of the walk's cell i (or of the next
    /// cell's when it has none), and the entry after the last cell is <see cref="FaceCount"/>. Spares colliders a pass
    /// over the faces; null when unknown.
    /// </summary>
    public int[]? FaceStarts { get; private set; }

    /// <summary>The box of cells <see cref="FaceStarts"/> covers; null when unknown.</summary>
    public CellBox? FaceWalk { get; set; }

    /// <summary>An array of at least that many entries for <see cref="FaceStarts"/>, kept from fill to fill.</summary>
    public int[] RoomForFaceStarts(int entries)
    {
        if (FaceStarts is null || FaceStarts.Length < entries)
        {
            FaceStarts = new int[entries];
        }

        return FaceStarts;
    }
}
