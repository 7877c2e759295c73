using System.Runtime.InteropServices;

namespace Cubeweave;

/// <summary>Reading map texts and placing maps into a terrain, shared by every loader.</summary>
internal static class MapReading
{
    /// <summary>Longer texts are refused before parsing (about half a million blocks written indented).</summary>
    public const int MaxTextLength = 32 * 1024 * 1024;

    /// <summary>A map may not make more chunks than this (each holds a cell array of ChunkSize³).</summary>
    public const int MaxNewChunks = 4096;

    public static T ReadJson<T>(string? text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new MapFormatException("The map text is empty.");
        }

        if (text.Length > MaxTextLength)
        {
            throw new MapFormatException($"The map text is {text.Length} characters long; at most {MaxTextLength} are read.");
        }

        if (!MapJsonReader.Reads<T>())
        {
            throw new NotSupportedException($"{typeof(T).Name} is not a map record.");
        }

        var result = MapJsonReader.Read<T>(text) ?? throw new MapFormatException("The map text is not a JSON object.");
        CheckStart((result as MapFileObject)?.StartPositionInfo ?? result as StartPositionInfo);
        return result;
    }

    // Numbers beyond float32 read as infinity; a start there would put the player nowhere.
    private static void CheckStart(StartPositionInfo? start)
    {
        if (start is not null && !(float.IsFinite(start.posX) && float.IsFinite(start.posY) && float.IsFinite(start.posZ) && float.IsFinite(start.rotY)))
        {
            throw new MapFormatException("The start position holds a number too large for a float.");
        }
    }

    /// <summary>
    /// Places Common, then Finish, then Hurt, then Checkpoint blocks in list order. Coordinates are checked first,
    /// so a map with cells the terrain cannot key exactly places nothing; a missing list fails when its turn
    /// comes, except the checkpoint list, which maps made before checkpoints do not have.
    /// </summary>
    public static void Place(VoxelTerrain terrain, MapFileObject map)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        ArgumentNullException.ThrowIfNull(map);
        Check(terrain, map);
        PlaceList(terrain, map.CommonBlocks, ChunkType.Common, nameof(MapFileObject.CommonBlocks));
        PlaceList(terrain, map.FinishBlocks, ChunkType.Finish, nameof(MapFileObject.FinishBlocks));
        PlaceList(terrain, map.HurtBlocks, ChunkType.Hurt, nameof(MapFileObject.HurtBlocks));
        PlaceList(terrain, map.CheckpointBlocks ?? [], ChunkType.Checkpoint, nameof(MapFileObject.CheckpointBlocks));
    }

    private static void PlaceList(VoxelTerrain terrain, List<BlockEntity>? blocks, ChunkType layer, string name)
    {
        if (blocks is null)
        {
            throw new MapFormatException($"The map has no {name} list.");
        }

        // Maps list their blocks chunk by chunk, so the last chunk found usually holds the next block too.
        long size = terrain.ChunkSize;
        Chunk? chunk = null;
        int ox = 0, oy = 0, oz = 0;
        foreach (var block in CollectionsMarshal.AsSpan(blocks))
        {
            if (block is null)
            {
                throw new MapFormatException($"The {name} list holds null instead of a block.");
            }

            int x = block.x, y = block.y, z = block.z;
            if (chunk is null || !Inside(x - (long)ox, y - (long)oy, z - (long)oz, size))
            {
                if (!terrain.TryGetChunkOrigin(x, y, z, out ox, out oy, out oz))
                {
                    chunk = null;
                    terrain.SetBlock(block, layer);
                    continue;
                }

                chunk = terrain.ChunkForPlacement(ox, oy, oz, block.id, layer);
                if (chunk is null)
                {
                    continue;
                }
            }

            chunk.SetBlockID(x - ox, y - oy, z - oz, block.id);
        }
    }

    private static bool Inside(long lx, long ly, long lz, long size) =>
        (ulong)lx < (ulong)size && (ulong)ly < (ulong)size && (ulong)lz < (ulong)size;

    private static void Check(VoxelTerrain terrain, MapFileObject map)
    {
        var newChunks = new HashSet<(int, int, int, ChunkType)>();
        CheckList(terrain, map.CommonBlocks, ChunkType.Common, newChunks);
        CheckList(terrain, map.FinishBlocks, ChunkType.Finish, newChunks);
        CheckList(terrain, map.HurtBlocks, ChunkType.Hurt, newChunks);
        CheckList(terrain, map.CheckpointBlocks, ChunkType.Checkpoint, newChunks);
    }

    private static void CheckList(VoxelTerrain terrain, List<BlockEntity>? blocks, ChunkType layer, HashSet<(int, int, int, ChunkType)> newChunks)
    {
        if (blocks is null)
        {
            return;
        }

        long size = terrain.ChunkSize;
        int ox = 0, oy = 0, oz = 0;
        bool hasLast = false;
        foreach (var block in CollectionsMarshal.AsSpan(blocks))
        {
            if (block is null || (hasLast && Inside(block.x - (long)ox, block.y - (long)oy, block.z - (long)oz, size)))
            {
                continue;
            }

            if (!terrain.TryGetChunkOrigin(block.x, block.y, block.z, out ox, out oy, out oz))
            {
                throw new MapFormatException(
                    $"The block at ({block.x}, {block.y}, {block.z}) lies too far from the origin: its chunk could not be found again, so the map is refused.");
            }

            var key = (ox, oy, oz, layer);
            bool exists = terrain.ChunkExists(block.x, block.y, block.z, layer);

            // An emptying record makes no chunk, so the next block there must still be counted.
            hasLast = block.id != -1 || exists || newChunks.Contains(key);
            if (block.id != -1 && !exists && newChunks.Add(key) && newChunks.Count > MaxNewChunks)
            {
                throw new MapFormatException($"The map spreads its blocks over more than {MaxNewChunks} new chunks; it is refused.");
            }
        }
    }
}
