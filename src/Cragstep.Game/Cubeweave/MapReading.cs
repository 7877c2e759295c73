using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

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

        if (MapJsonContext.Default.GetTypeInfo(typeof(T)) is not JsonTypeInfo<T> info)
        {
            throw new NotSupportedException($"{typeof(T).Name} is not a map record.");
        }

        T result;
        try
        {
            result = JsonSerializer.Deserialize(text, info) ?? throw new MapFormatException("The map text is not a JSON object.");
        }
        catch (JsonException ex)
        {
            throw new MapFormatException($"The map text is not a valid map: {ex.Message}", ex);
        }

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
    /// Places Common, then Finish, then Hurt blocks in list order. Coordinates are checked first, so a map
    /// with cells the terrain cannot key exactly places nothing; a missing list fails when its turn comes.
    /// </summary>
    public static void Place(VoxelTerrain terrain, MapFileObject map)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        ArgumentNullException.ThrowIfNull(map);
        Check(terrain, map);
        PlaceList(terrain, map.CommonBlocks, ChunkType.Common, nameof(MapFileObject.CommonBlocks));
        PlaceList(terrain, map.FinishBlocks, ChunkType.Finish, nameof(MapFileObject.FinishBlocks));
        PlaceList(terrain, map.HurtBlocks, ChunkType.Hurt, nameof(MapFileObject.HurtBlocks));
    }

    private static void PlaceList(VoxelTerrain terrain, List<BlockEntity>? blocks, ChunkType layer, string name)
    {
        if (blocks is null)
        {
            throw new MapFormatException($"The map has no {name} list.");
        }

        foreach (var block in blocks)
        {
            terrain.SetBlock(block ?? throw new MapFormatException($"The {name} list holds null instead of a block."), layer);
        }
    }

    private static void Check(VoxelTerrain terrain, MapFileObject map)
    {
        var newChunks = new HashSet<(int, int, int, ChunkType)>();
        CheckList(terrain, map.CommonBlocks, ChunkType.Common, newChunks);
        CheckList(terrain, map.FinishBlocks, ChunkType.Finish, newChunks);
        CheckList(terrain, map.HurtBlocks, ChunkType.Hurt, newChunks);
    }

    private static void CheckList(VoxelTerrain terrain, List<BlockEntity>? blocks, ChunkType layer, HashSet<(int, int, int, ChunkType)> newChunks)
    {
        if (blocks is null)
        {
            return;
        }

        (int, int, int, ChunkType) last = default;
        bool hasLast = false;
        foreach (var block in blocks)
        {
            if (block is null)
            {
                continue;
            }

            if (!terrain.TryGetChunkOrigin(block.x, block.y, block.z, out int ox, out int oy, out int oz))
            {
                throw new MapFormatException(
                    $"The block at ({block.x}, {block.y}, {block.z}) lies too far from the origin: its chunk could not be found again, so the map is refused.");
            }

            var key = (ox, oy, oz, layer);
            if (hasLast && key == last)
            {
                continue;
            }

            last = key;
            hasLast = true;
            if (block.id != -1 && !terrain.ChunkExists(block.x, block.y, block.z, layer) && newChunks.Add(key) && newChunks.Count > MaxNewChunks)
            {
                throw new MapFormatException($"The map spreads its blocks over more than {MaxNewChunks} new chunks; it is refused.");
            }
        }
    }
}
