using System.Buffers;
using Kiln.Rendering;

namespace Kiln.Physics;

/// <summary>
/// The rectangles of one collider, in collider-local space, bucketed by the cell behind each face
/// (compressed rows: the quads of cell i are Quads[CellStart[i]..CellStart[i+1]]). The quads and starts are the set's
/// own pooled arrays, or the faces (and maybe the cell starts) of mesh buffers the set holds while it is in use.
/// </summary>
internal sealed partial class QuadSet
{
    /// <summary>Vertices closer than this along an axis count as lying in one plane.</summary>
    private const float PlaneTolerance = 1e-4f;

    private readonly MeshBuffers? _shared;
    private readonly bool _ownStarts;

    private QuadSet(MeshFace[] quads, int quadCount, int[] cellStart, int minX, int minY, int minZ, int nx, int ny, int nz, Vector3 boundsMin, Vector3 boundsMax, MeshBuffers? shared = null, bool ownStarts = true)
    {
        _shared = shared;
        _ownStarts = ownStarts;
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

    public MeshFace[] Quads { get; }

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

        if (_shared is not null)
        {
            _shared.Release();
        }
        else
        {
            ArrayPool<MeshFace>.Shared.Return(Quads);
        }

        if (_ownStarts)
        {
            ArrayPool<int>.Shared.Return(CellStart);
        }
    }
}
