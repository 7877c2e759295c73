using BenchmarkDotNet.Attributes;
using Cragstep.Bench.Voxel;
using Cragstep.Edition.Builder;
using Cubeweave;

namespace Cragstep.Bench.BuildingGame;

/// <summary>
/// What the builder's box benchmarks share: the 32³ box over 8 or 27 chunks, the two kinds every call swaps
/// between, and the baseline, a bare <c>SetBlockID</c> per cell of the box on the same terrain.
/// </summary>
public abstract class BoxBenchmarkBase
{
    protected VoxelTerrain Terrain { get; set; } = null!;

    protected BlockBox Box { get; set; }

    /// <summary>The ids of the two kinds, both of the common layer.</summary>
    protected short[] KindIds { get; set; } = null!;

    /// <summary>Calls so far; its low bit picks the kind of the next one.</summary>
    protected int Turn { get; set; }

    [Params(8, 27)]
    public int Chunks { get; set; }

    [Benchmark(Baseline = true)]
    public int BareSetBlockID()
    {
        short id = KindIds[Turn++ & 1];
        BareTerrain.SetEveryCell(Terrain, Box, id);
        return id;
    }
}
