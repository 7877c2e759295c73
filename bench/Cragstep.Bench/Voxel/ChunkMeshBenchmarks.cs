using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Cubeweave;
using Kiln;
using Kiln.Rendering;

namespace Cragstep.Bench.Voxel;

/// <summary>
/// Meshing one 16³ chunk from its snapshot (the worker's whole job), against a plain fill of the same
/// output arrays, and the main thread's snapshot copy. Quads per second = faces / mean time.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 4, iterationCount: 12)]
public class ChunkMeshBenchmarks
{
    private ChunkSnapshot _snapshot = null!;
    private Block?[,,] _cells = null!;
    private ChunkFlags _flags = null!;
    private int _faces;
    private byte[] _masks = null!;
    private MeshBuffers _kept = null!;
    private Vector3[] _vertices = null!;
    private int[] _triangles = null!;
    private Vector2[] _uv = null!;
    private Vector3[] _normals = null!;
    private MeshFace[] _rects = null!;
    private int[] _starts = null!;

    public enum Shape
    {
        Solid,
        HalfRandom,
        Checkerboard,
        SparseLevel,
    }

    [Params(Shape.Solid, Shape.HalfRandom, Shape.Checkerboard, Shape.SparseLevel)]
    public Shape Fill { get; set; }

    /// <summary>Whether a cell of the shape holds a block (draws from the random source for the random shape).</summary>
    public static bool Filled(Shape shape, int x, int y, int z, Random random) => shape switch
    {
        Shape.Solid => true,
        Shape.HalfRandom => random.Next(2) == 0,
        Shape.Checkerboard => ((x + y + z) & 1) == 0,
        // A level chunk: a floor, a few platforms and a wall, about 8 % full.
        _ => y == 0 || (y == 4 && x % 5 < 2 && z % 4 < 2) || (x == 12 && y < 6 && z > 3),
    };

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        var stone = new BlockInfo { id = 1, blockName = "Stone", blockTexture = new BlockTexture { front = 1, left = 2, back = 3, right = 4, top = 5, bottom = 6 } };
        var glass = new BlockInfo { id = 2, blockName = "Glass", transparent = true, blockTexture = new BlockTexture { front = 7, left = 7, back = 7, right = 7, top = 7, bottom = 7 } };
        var random = new Random(42);
        _cells = new Block?[16, 16, 16];
        for (int x = 0; x < 16; x++)
        {
            for (int y = 0; y < 16; y++)
            {
                for (int z = 0; z < 16; z++)
                {
                    bool filled = Filled(Fill, x, y, z, random);
                    if (filled)
                    {
                        _cells[x, y, z] = new Block(null, 1) { blockInfo = Fill == Shape.HalfRandom && random.Next(8) == 0 ? glass : stone };
                    }
                }
            }
        }

        _flags = new ChunkFlags { Visible = true };
        _snapshot = ChunkSnapshot.Take(_cells, 16, 8, 0f, _flags, 0);
        ChunkMesher.Build(_snapshot, out var mesh);
        _faces = mesh.Buffers!.FaceCount;
        var gameVertices = mesh.Buffers.Vertices.AsSpan(0, _faces * 4).ToArray();
        var gameUv = mesh.Buffers.Uv.AsSpan(0, _faces * 4).ToArray();
        Console.WriteLine($"// {Fill}: {_faces} quads");
        _masks = new byte[4096];
        _kept = new MeshBuffers(_faces);
        _vertices = new Vector3[_faces * 4];
        _triangles = new int[_faces * 6];
        _uv = new Vector2[_faces * 4];
        _normals = new Vector3[_faces * 4];
        _rects = new MeshFace[_faces];
        _starts = new int[4097];
        int anchorFaces = CppCulledMesher();
        if (anchorFaces != _faces || !gameVertices.AsSpan().SequenceEqual(_vertices) || !gameUv.AsSpan().SequenceEqual(_uv))
        {
            int at = gameVertices.AsSpan().CommonPrefixLength(_vertices);
            int uvAt = gameUv.AsSpan().CommonPrefixLength(_uv);
            throw new InvalidOperationException($"The C++ mesher made {anchorFaces} faces ({_faces} in the game); vertices agree up to {at}, coordinates up to {uvAt}: it is not the same job. {(at < gameVertices.Length ? gameVertices[at] + " vs " + _vertices[at] : "")} {(uvAt < gameUv.Length ? gameUv[uvAt] + " vs " + _uv[uvAt] : "")}");
        }
    }

    // By reference to each array's first element: pinned for the call, nothing copied either way.
    [DllImport("culledmesher", EntryPoint = "cull_mesh")]
    private static extern int CullMesh(
        ref byte kinds, int size, ref ushort types, ref Vector2 faceUvs, ref Vector3 vertices, ref Vector2 uv, ref Vector3 normals, ref MeshFace faces, ref int starts);

    /// <summary>The anchor: a plain culled mesher in C++ (g++ -O2) reading the same snapshot and writing the same arrays.</summary>
    [Benchmark]
    public int CppCulledMesher() => CullMesh(
        ref MemoryMarshal.GetArrayDataReference(_snapshot.Kinds), 16, ref MemoryMarshal.GetArrayDataReference(_snapshot.Types),
        ref MemoryMarshal.GetArrayDataReference(_snapshot.FaceUvs), ref MemoryMarshal.GetArrayDataReference(_vertices),
        ref MemoryMarshal.GetArrayDataReference(_uv), ref MemoryMarshal.GetArrayDataReference(_normals),
        ref MemoryMarshal.GetArrayDataReference(_rects), ref MemoryMarshal.GetArrayDataReference(_starts));

    /// <summary>The worker's build as the game runs it: into pooled buffers, handed back here as the next refresh would.</summary>
    [Benchmark]
    public int Mesh()
    {
        ChunkMesher.Build(_snapshot, out var mesh);
        mesh.Buffers!.Release();
        return mesh.Buffers.FaceCount;
    }

    /// <summary>The build alone, into arrays kept from run to run: what the meshing costs without the garbage collector.</summary>
    [Benchmark]
    public int MeshIntoKeptArrays() => ChunkMesher.BuildInto(_snapshot, _masks, _kept);

    /// <summary>The same output bytes written into the kept arrays with no logic at all.</summary>
    [Benchmark]
    public int PlainFillKeptArrays()
    {
        _vertices.AsSpan().Fill(Vector3.One);
        _triangles.AsSpan().Fill(7);
        _uv.AsSpan().Fill(Vector2.One);
        _normals.AsSpan().Fill(Vector3.UnitY);
        return _triangles.Length;
    }

    /// <summary>The same output bytes, freshly allocated, written with no logic at all.</summary>
    [Benchmark(Baseline = true)]
    public int PlainFill()
    {
        int quads = _faces;
        var vertices = GC.AllocateUninitializedArray<Vector3>(quads * 4);
        var triangles = GC.AllocateUninitializedArray<int>(quads * 6);
        var uv = GC.AllocateUninitializedArray<Vector2>(quads * 4);
        var normals = GC.AllocateUninitializedArray<Vector3>(quads * 4);
        vertices.AsSpan().Fill(Vector3.One);
        triangles.AsSpan().Fill(7);
        uv.AsSpan().Fill(Vector2.One);
        normals.AsSpan().Fill(Vector3.UnitY);
        return triangles.Length + vertices.Length + uv.Length + normals.Length;
    }

    /// <summary>The main thread's part of a refresh: copying the cells for the worker.</summary>
    [Benchmark]
    public int Snapshot()
    {
        var snapshot = ChunkSnapshot.Take(_cells, 16, 8, 0f, _flags, 0);
        ChunkSnapshot.Return(snapshot);
        return snapshot.Types.Length;
    }
}
