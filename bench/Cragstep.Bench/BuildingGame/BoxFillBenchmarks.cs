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
public class BoxFillBenchmarks
{
    private const int Edge = 32;
    private HeadlessHost _host = null!;
    private VoxelTerrain _terrain = null!;
    private EditHistory _history = null!;
    private BlockInfo[] _kinds = null!;
    private BlockBox _box;
    private int _turn;

    [Params(8, 27)]
    public int Chunks { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Log.SetSinks();
        _kinds = [new BlockInfo { id = 1, chunkType = ChunkType.Common }, new BlockInfo { id = 2, chunkType = ChunkType.Common }];
        _terrain = BareTerrain.Fresh(4);
        int at = Chunks == 8 ? 0 : 8;
        _box = new BlockBox((at, at, at), (at + Edge - 1, at + Edge - 1, at + Edge - 1));

        // Few steps kept, so the history's memory stays level over the run.
        _history = new EditHistory(_terrain, _ => { }) { MaxSteps = 4 };
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int BareSetBlockID()
    {
        short id = _kinds[_turn++ & 1].id;
        var box = _box;
        for (int x = box.Min.X; x <= box.Max.X; x++)
        {
            for (int y = box.Min.Y; y <= box.Max.Y; y++)
            {
                for (int z = box.Min.Z; z <= box.Max.Z; z++)
                {
                    _terrain.SetBlockID(x, y, z, id, ChunkType.Common);
                }
            }
        }

        return id;
    }

    [Benchmark]
    public bool FillThroughHistory() => _history.Do(BoxEdits.Fill(_terrain, _box, _kinds[_turn++ & 1]));

    [Benchmark]
    public int FillThenUndo()
    {
        // The kind the box does not hold now, so the fill changes every cell and the undo puts them back.
        var other = _terrain.GetBlockID(_box.Min.X, _box.Min.Y, _box.Min.Z, ChunkType.Common) == _kinds[0].id ? _kinds[1] : _kinds[0];
        _history.Do(BoxEdits.Fill(_terrain, _box, other));
        return _history.Undo()?.Name.Length ?? 0;
    }
}
