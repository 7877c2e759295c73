using BenchmarkDotNet.Attributes;
using Cubeweave;
using Kiln;

namespace Cragstep.Bench.Voxel;

/// <summary>
/// Placing an already read map into a fresh terrain, at sizes from a small level to a million blocks, so the cost
/// of one block can be compared across sizes (divide the median by the block count).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class PlaceBenchmarks
{
    private HeadlessHost _host = null!;
    private VoxelTerrain _terrain = null!;
    private MapFileObject _map = null!;

    [Params(10_000, 100_000, 1_000_000)]
    public int Blocks { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // A slab 200 cells wide, filled in x, z, y order as the builder writes maps: 24 kinds at random.
        var blocks = new List<BlockEntity>(Blocks);
        var random = new Random(5);
        for (int i = 0; i < Blocks; i++)
        {
            blocks.Add(new BlockEntity((short)random.Next(24), (i % 200) - 100, i / 40_000, ((i / 200) % 200) - 100));
        }

        _map = new MapFileObject { CommonBlocks = blocks, FinishBlocks = [], HurtBlocks = [], StartPositionInfo = new StartPositionInfo() };
        _host = new HeadlessHost();
        Log.SetSinks();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [IterationSetup]
    public void FreshTerrain()
    {
        _terrain = BareTerrain.Fresh(24);
    }

    [IterationCleanup]
    public void DropTerrain()
    {
        BareTerrain.Drop(_terrain, _host);
    }

    [Benchmark]
    public int Place()
    {
        MapReading.Place(_terrain, _map);
        return _terrain.chunks.Count;
    }
}
