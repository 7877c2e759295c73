using Cragstep.Edition.Builder;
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

    /// <summary>The edge of the benchmarks' box: 32³ cells, the size the builder fills without asking.</summary>
    public const int BoxEdge = 32;

    /// <summary>The 32³ box on chunk bounds (8 chunks) or half a chunk off them (27 chunks).</summary>
    public static BlockBox BoxOver(int chunks)
    {
        int at = chunks == 8 ? 0 : 8;
        return new BlockBox((at, at, at), (at + BoxEdge - 1, at + BoxEdge - 1, at + BoxEdge - 1));
    }

    /// <summary>The bare anchor of the box tools: one <c>SetBlockID</c> per cell of the box, nothing else.</summary>
    public static void SetEveryCell(VoxelTerrain terrain, BlockBox box, short id)
    {
        for (int x = box.Min.X; x <= box.Max.X; x++)
        {
            for (int y = box.Min.Y; y <= box.Max.Y; y++)
            {
                for (int z = box.Min.Z; z <= box.Max.Z; z++)
                {
                    terrain.SetBlockID(x, y, z, id, ChunkType.Common);
                }
            }
        }
    }
}
