using BenchmarkDotNet.Attributes;
using Cragstep.Bench.Voxel;
using Cragstep.Edition.Builder;
using Cubeweave;
using Kiln;

namespace Cragstep.Bench.BuildingGame;

/// <summary>
/// The builder's box fill of 32³ cells through its history (limits checked, undo kept, cells written), against
/// the bare anchor: one <c>SetBlockID</c> per cell of the same box. Each call swaps every cell of the box between
/// two kinds, so every cell changes every time. The box lies on chunk bounds (8 chunks) or half a chunk off (27).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 4, iterationCount: 15)]
public class BoxFillBenchmarks : BoxBenchmarkBase
{
    private HeadlessHost _host = null!;
    private EditHistory _history = null!;
    private BlockInfo[] _kinds = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Log.SetSinks();
        _kinds = [new BlockInfo { id = 1, chunkType = ChunkType.Common }, new BlockInfo { id = 2, chunkType = ChunkType.Common }];
        KindIds = [_kinds[0].id, _kinds[1].id];
        Terrain = BareTerrain.Fresh(4);
        Box = BareTerrain.BoxOver(Chunks);

        // Few steps kept, so the history's memory stays level over the run.
        _history = new EditHistory(Terrain, _ => { }) { MaxSteps = 4 };
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public bool FillThroughHistory() => _history.Do(BoxEdits.Fill(Terrain, Box, _kinds[Turn++ & 1]));

    [Benchmark]
    public int FillThenUndo()
    {
        // The kind the box does not hold now, so the fill changes every cell and the undo puts them back.
        var other = Terrain.GetBlockID(Box.Min.X, Box.Min.Y, Box.Min.Z, ChunkType.Common) == _kinds[0].id ? _kinds[1] : _kinds[0];
        _history.Do(BoxEdits.Fill(Terrain, Box, other));
        return _history.Undo()?.Name.Length ?? 0;
    }
}
