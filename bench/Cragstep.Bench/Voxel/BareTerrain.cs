using Cubeweave;
using Kiln;

namespace Cragstep.Bench.Voxel;

/// <summary>A bare terrain for the voxel benchmarks: a block dictionary of plain common kinds 0 … n − 1, nothing drawn.</summary>
internal static class BareTerrain
{
    public static VoxelTerrain Fresh(int kinds) =>
        new SceneObject("Terrain").AddComponent<VoxelTerrain>(t => t.blockDictionary = new BlockDictionary
        {
            blocksInfo = [.. Enumerable.Range(0, kinds).Select(i => new BlockInfo { id = (short)i, chunkType = ChunkType.Common })],
        });

    /// <summary>Destroys the terrain and runs the frame that removes it.</summary>
    public static void Drop(VoxelTerrain terrain, HeadlessHost host)
    {
        SceneObject.Destroy(terrain.SceneObject);
        host.Step();
    }
}
