/*
 * Measures reading block ids from a filled terrain, by integer cell and by position. Both
 * benchmarks visit the same 1,000 cells in the same order, so their difference is the cost of the
 * position overload. Setup fills the terrain once and the queries only read it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cubeweave;
using Kiln;

namespace Cragstep.Bench.Voxel;

/// <summary>Block queries through the terrain: one hash lookup and an array read, no allocation.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class TerrainLookupBenchmarks
{
    private const int Queries = 1000;
    private HeadlessHost _host = null!;
    private VoxelTerrain _terrain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Log.SetSinks();
        _terrain = new SceneObject("Terrain").AddComponent<VoxelTerrain>(t => t.blockDictionary = new BlockDictionary { blocksInfo = [new BlockInfo { id = 1 }] });
        _terrain.Fill(new Vector3(-32, -4, -32), new Vector3(32, 4, 32), 1, ChunkType.Common);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// The reported time is divided by the 1,000 queries of the loop, so it is the cost of one
    /// lookup.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Queries)]
    public int GetBlockIdByCell()
    {
        int sum = 0;
        for (int i = 0; i < Queries; i++)
        {
            // Covers x and z from -32 to 31 and y from -4 to 3, within the filled box. As 7 and 13
            // share no factor with 64, x and z each run through all 64 values.
            sum += _terrain.GetBlockID((i * 7 % 64) - 32, (i % 8) - 4, (i * 13 % 64) - 32, ChunkType.Common);
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int GetBlockIdByPosition()
    {
        int sum = 0;
        for (int i = 0; i < Queries; i++)
        {
            // The half offsets aim at the middle of the cell that GetBlockIdByCell asks for: i = 1
            // gives x = -24.5, inside cell -25.
            sum += _terrain.GetBlockID(new Vector3((i * 7 % 64) - 31.5f, (i % 8) - 3.5f, (i * 13 % 64) - 31.5f), ChunkType.Common);
        }

        return sum;
    }
}
