/*
 * Times reading a map's JSON text and placing its blocks into a terrain, apart and together. Setup
 * makes the text and one parsed map, which all later runs share. The benchmarks that write blocks
 * get a new terrain from FreshTerrain and lose it in DropTerrain, while the two that only parse
 * never touch _terrain.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Cubeweave;
using Kiln;

namespace Cragstep.Bench.Voxel;

/// <summary>Reading and placing a 100,000-block map, against a bare deserialisation of the same text.</summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class MapBenchmarks
{
    private const int Blocks = 100_000;
    private string _text = null!;
    private HeadlessHost _host = null!;
    private VoxelTerrain _terrain = null!;
    private MapFileObject _map = null!;

    [GlobalSetup]
    public void Setup()
    {
        var blocks = new List<BlockEntity>(Blocks);
        var random = new Random(5);
        // Each index gives a different cell, so no block replaces another: i = 2549 gives x = 24,
        // y = 1, z = -25, and the last layer is y = 39.
        for (int i = 0; i < Blocks; i++)
        {
            // A box of 50 × 40 × 50 cells, filled in x, z, y order.
            blocks.Add(new BlockEntity((short)random.Next(24), (i % 50) - 25, i / 2500, ((i / 50) % 50) - 25));
        }

        _text = new MapFileObject { CommonBlocks = blocks, FinishBlocks = [], HurtBlocks = [], StartPositionInfo = new StartPositionInfo() }.ToJson();
        _map = MapReading.ReadJson<MapFileObject>(_text);
        _host = new HeadlessHost();
        Log.SetSinks();
        Console.WriteLine($"// map text: {_text.Length / 1e6:F1} M characters");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int BareJson() => JsonSerializer.Deserialize(_text, MapJsonContext.Default.MapFileObject)!.CommonBlocks!.Count;

    [Benchmark]
    public int Parse() => MapReading.ReadJson<MapFileObject>(_text).CommonBlocks!.Count;

    /// <summary>
    /// BenchmarkDotNet runs one call per iteration when there is an iteration setup, so each timed
    /// call starts on an empty terrain. A new benchmark that writes to _terrain must be named here
    /// and in the cleanup.
    /// </summary>
    [IterationSetup(Targets = [nameof(ParseAndPlace), nameof(Place), nameof(BareJsonAndSetEach)])]
    public void FreshTerrain()
    {
        // Matches random.Next(24) in Setup, so kinds 0 to 23 all have a dictionary entry.
        _terrain = BareTerrain.Fresh(24);
    }

    [IterationCleanup(Targets = [nameof(ParseAndPlace), nameof(Place), nameof(BareJsonAndSetEach)])]
    public void DropTerrain()
    {
        BareTerrain.Drop(_terrain, _host);
    }

    [Benchmark]
    public int ParseAndPlace()
    {
        MapReading.Place(_terrain, MapReading.ReadJson<MapFileObject>(_text));
        return _terrain.chunks.Count;
    }

    [Benchmark]
    public int Place()
    {
        MapReading.Place(_terrain, _map);
        return _terrain.chunks.Count;
    }

    /// <summary>The plain way for comparison: a bare deserialisation, then one terrain lookup per record.</summary>
    [Benchmark]
    public int BareJsonAndSetEach()
    {
        var map = JsonSerializer.Deserialize(_text, MapJsonContext.Default.MapFileObject)!;
        // Reading CommonBlocks alone still sets the whole map, since Setup leaves the other two
        // block lists empty.
        foreach (var block in map.CommonBlocks!)
        {
            _terrain.SetBlock(block, ChunkType.Common);
        }

        return _terrain.chunks.Count;
    }
}
