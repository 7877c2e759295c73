using Cubeweave;

namespace Cragstep.Edition.Sharing;

/// <summary>
/// Checks a map that came from someone else before it is kept: it reads as a map within the reader's limits,
/// has its three block lists (and checkpoints, if any) and a start, names only blocks this game has, and stays within the chunks a loaded
/// level may make. What the loader would refuse later is refused here, before any file is written.
/// </summary>
public static class SharedMap
{
    /// <summary>The chunk edge the play scene's terrain uses; the chunk limit is counted in it.</summary>
    private const int ChunkSize = 16;

    /// <summary>The map in <paramref name="text"/>; throws <see cref="PackageRefusedException"/> saying what is wrong.</summary>
    public static MapFileObject Check(string text)
    {
        MapFileObject map;
        try
        {
            map = MapReading.ReadJson<MapFileObject>(text);
        }
        catch (MapFormatException ex)
        {
            throw new PackageRefusedException("package_bad_map", ex.Message);
        }

        if (map.StartPositionInfo is null)
        {
            throw new PackageRefusedException("package_bad_map", "The map has no start position.");
        }

        var dictionary = BlockContent.Dictionary;
        var chunks = new HashSet<(long, long, long, ChunkType)>();
        CheckList(map.CommonBlocks, nameof(MapFileObject.CommonBlocks), ChunkType.Common, dictionary, chunks);
        CheckList(map.FinishBlocks, nameof(MapFileObject.FinishBlocks), ChunkType.Finish, dictionary, chunks);
        CheckList(map.HurtBlocks, nameof(MapFileObject.HurtBlocks), ChunkType.Hurt, dictionary, chunks);
        // Checkpoints are optional: a map from before them has no such list.
        CheckList(map.CheckpointBlocks ?? [], nameof(MapFileObject.CheckpointBlocks), ChunkType.Checkpoint, dictionary, chunks);
        return map;
    }

    private static void CheckList(List<BlockEntity>? blocks, string name, ChunkType layer, BlockDictionary dictionary, HashSet<(long, long, long, ChunkType)> chunks)
    {
        if (blocks is null)
        {
            throw new PackageRefusedException("package_bad_map", $"The map has no {name} list.");
        }

        foreach (var block in blocks)
        {
            if (block is null)
            {
                throw new PackageRefusedException("package_bad_map", $"The {name} list holds null instead of a block.");
            }

            // -1 is the map format's empty cell; any other id must be one of this game's blocks.
            if (block.id == -1)
            {
                continue;
            }

            if (dictionary.Find(block.id) is null)
            {
                throw new PackageRefusedException("package_bad_map", $"The block at ({block.x}, {block.y}, {block.z}) has id {block.id}, which this game does not have.");
            }

            if (!TryOrigin(block.x, out long ox) || !TryOrigin(block.y, out long oy) || !TryOrigin(block.z, out long oz))
            {
                throw new PackageRefusedException("package_bad_map", $"The block at ({block.x}, {block.y}, {block.z}) lies too far from the origin.");
            }

            if (chunks.Add((ox, oy, oz, layer)) && chunks.Count > MapReading.MaxNewChunks)
            {
                throw new PackageRefusedException("package_bad_map", $"The map spreads its blocks over more than {MapReading.MaxNewChunks} chunks.");
            }
        }
    }

    // The terrain keys chunks by float32 origins; a cell whose origin a float cannot hold exactly cannot be placed.
    private static bool TryOrigin(int b, out long origin)
    {
        origin = (long)Math.Floor(b / (double)ChunkSize) * ChunkSize;
        return origin >= int.MinValue && (long)(float)origin == origin;
    }
}
