using BenchmarkDotNet.Attributes;
using Cubeweave;
using Kiln;
using Kiln.Rendering;

namespace Cragstep.Bench.Voxel;

/// <summary>
/// The game's own refresh of one 16³ chunk in a headless engine with a physics world: snapshot, the worker's
/// body (run inline here), the main-thread queue, FinishRefresh, and the collider rebuilt from the new mesh.
/// Also the main thread's cost of Refresh() itself (the snapshot and queueing the task; the chunk is kept
/// hidden so its workers end at once instead of piling up results). The baseline is the mesher alone writing
/// the same chunk into arrays kept from run to run, so the ratio column reads as the whole path's cost over it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 4, iterationCount: 12)]
public class ChunkRefreshBenchmarks
{
    private HeadlessHost _host = null!;
    private Chunk _chunk = null!;
    private Chunk _hidden = null!;
    private ChunkSnapshot _snapshot = null!;
    private MeshBuffers _kept = null!;
    private readonly byte[] _masks = new byte[4096];

    [Params(ChunkMeshBenchmarks.Shape.Solid, ChunkMeshBenchmarks.Shape.HalfRandom, ChunkMeshBenchmarks.Shape.Checkerboard, ChunkMeshBenchmarks.Shape.SparseLevel)]
    public ChunkMeshBenchmarks.Shape Fill { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var terrain = new SceneObject("Terrain").AddComponent<VoxelTerrain>(t =>
        {
            t.blockDictionary = new BlockDictionary
            {
                blocksInfo =
                [
                    new BlockInfo { id = 0, blockName = "Stone", blockTexture = new BlockTexture { front = 1, left = 2, back = 3, right = 4, top = 5, bottom = 6 } },
                    new BlockInfo { id = 1, blockName = "Glass", transparent = true, blockTexture = new BlockTexture { front = 7, left = 7, back = 7, right = 7, top = 7, bottom = 7 } },
                ],
            };
            t.material = new Material { Name = "Atlas" };
        });
        var random = new Random(42);
        for (int x = 0; x < 16; x++)
        {
            for (int y = 0; y < 16; y++)
            {
                for (int z = 0; z < 16; z++)
                {
                    if (ChunkMeshBenchmarks.Filled(Fill, x, y, z, random))
                    {
                        short id = (short)(Fill == ChunkMeshBenchmarks.Shape.HalfRandom && random.Next(8) == 0 ? 1 : 0);
                        terrain.SetBlockID(x, y, z, id, ChunkType.Common);
                        terrain.SetBlockID(x + 64, y, z, id, ChunkType.Common);
                    }
                }
            }
        }

        _chunk = terrain.FindChunk(0, 0, 0, ChunkType.Common)!;
        _hidden = terrain.FindChunk(64, 0, 0, ChunkType.Common)!;
        _chunk.visible = true;
        _host.Step();
        SpinWait.SpinUntil(() => Chunk.RunningWorkers == 0, TimeSpan.FromSeconds(10));
        _host.Step();
        Console.WriteLine($"// {Fill}: {_chunk.m!.IndexCount / 6} quads, collider of {_chunk.collider.RectangleCount} rectangles");
        _snapshot = _chunk.TakeSnapshot();
        _kept = new MeshBuffers(_chunk.m.IndexCount / 6);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SpinWait.SpinUntil(() => Chunk.RunningWorkers == 0, TimeSpan.FromSeconds(10));
        _host.Dispose();
    }

    /// <summary>The mesher alone, from a snapshot taken once, into kept arrays.</summary>
    [Benchmark(Baseline = true)]
    public int KeptArrayMesher() => ChunkMesher.BuildInto(_snapshot, _masks, _kept);

    /// <summary>Edit to applied mesh and collider, without the GPU and without the hop to a pool thread.</summary>
    [Benchmark]
    public int RefreshApplied()
    {
        _chunk.RefreshOnThisThread();
        VoxelTerrain.MainThread.Drain();
        VoxelTerrain.ColliderBuffer.Drain();
        return _chunk.collider.RectangleCount;
    }

    /// <summary>The apply frame's collider part: the surface rebuilt from the mesh the chunk shows (its faces read in place).</summary>
    [Benchmark]
    public int ColliderRebuild()
    {
        _chunk.collider.SharedMesh = _chunk.m;
        return _chunk.collider.RectangleCount;
    }

    /// <summary>
    /// What Refresh() costs the main thread: the checks, the snapshot and queueing its task. Give the process a second
    /// core: on one, the pool's workers only run when the loop is preempted, so snapshots pile up unreturned.
    /// </summary>
    [Benchmark]
    public void RefreshCall() => _hidden.Refresh();
}
