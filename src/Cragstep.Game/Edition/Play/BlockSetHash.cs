using Cragstep.BuildingGame;
using Cubeweave;

namespace Cragstep.Edition.Play;

/// <summary>
/// A hash of every block in a terrain that does not depend on the order the chunks hold them in: the same
/// blocks give the same number however they were placed, so an edit and its undo read as no change.
/// </summary>
internal static class BlockSetHash
{
    public static ulong Of(VoxelTerrain terrain)
    {
        ulong sum = 0, count = 0;
        foreach (var layer in (ChunkType[])[ChunkType.Common, ChunkType.Hurt, ChunkType.Finish, ChunkType.Checkpoint])
        {
            foreach (var block in BuildingLevelUtils.GetBlocks(terrain, layer))
            {
                sum += Mix((ulong)layer, (ulong)(ushort)block.id, (uint)block.x, (uint)block.y, (uint)block.z);
                count++;
            }
        }

        return sum ^ Mix(count, 0, 0, 0, 0);
    }

    private static ulong Mix(ulong a, ulong b, ulong c, ulong d, ulong e)
    {
        ulong h = (a * 0x9E3779B97F4A7C15UL) ^ (b << 40) ^ (c * 0xC2B2AE3D27D4EB4FUL) ^ (d * 0x165667B19E3779F9UL) ^ (e * 0x27D4EB2F165667C5UL);
        h ^= h >> 31;
        h *= 0xBF58476D1CE4E5B9UL;
        return h ^ (h >> 29);
    }
}
