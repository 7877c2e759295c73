using Cubeweave;

namespace Cragstep.Edition;

/// <summary>The box operations as edit steps: what each would change, read from the terrain, nothing applied yet.</summary>
public static class BoxEdits
{
    /// <summary>Every cell of the box gets the block in its layer.</summary>
    public static EditStep Fill(VoxelTerrain terrain, BlockBox box, BlockInfo block)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        ArgumentNullException.ThrowIfNull(block);
        var step = new EditStep("box fill");
        for (int x = box.Min.X; x <= box.Max.X; x++)
        {
            for (int y = box.Min.Y; y <= box.Max.Y; y++)
            {
                for (int z = box.Min.Z; z <= box.Max.Z; z++)
                {
                    step.Add(x, y, z, block.chunkType, terrain.GetBlockID(x, y, z, block.chunkType), block.id);
                }
            }
        }

        return step;
    }

    /// <summary>Every block of every layer inside the box is removed.</summary>
    public static EditStep Clear(VoxelTerrain terrain, BlockBox box)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        var step = new EditStep("box clear");
        ForEachBlockInside(terrain, box, (x, y, z, layer, id) => step.Add(x, y, z, layer, id, -1));
        return step;
    }

    /// <summary>Every block of one kind inside the box becomes the other kind, moving layer if the kinds differ in it.</summary>
    public static EditStep Replace(VoxelTerrain terrain, BlockBox box, short fromId, ChunkType fromLayer, BlockInfo to)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        ArgumentNullException.ThrowIfNull(to);
        var step = new EditStep("box replace");
        ForEachBlockInside(terrain, box, (x, y, z, layer, id) =>
        {
            if (layer != fromLayer || id != fromId)
            {
                return;
            }

            if (to.chunkType == fromLayer)
            {
                step.Add(x, y, z, layer, id, to.id);
            }
            else
            {
                step.Add(x, y, z, layer, id, -1);
                step.Add(x, y, z, to.chunkType, terrain.GetBlockID(x, y, z, to.chunkType), to.id);
            }
        });
        return step;
    }

    /// <summary>How many chunks of the terrain's size the box reaches into, per layer.</summary>
    public static long ChunksSpanned(VoxelTerrain terrain, BlockBox box)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        long size = terrain.ChunkSize;
        static long Span(int min, int max, long size) => Math.Max(0, (long)Math.Floor(max / (double)size) - (long)Math.Floor(min / (double)size) + 1);
        return Span(box.Min.X, box.Max.X, size) * Span(box.Min.Y, box.Max.Y, size) * Span(box.Min.Z, box.Max.Z, size);
    }

    // Walks only the chunks that exist, so a box reaching far into empty space costs nothing there.
    internal static void ForEachBlockInside(VoxelTerrain terrain, BlockBox box, Action<int, int, int, ChunkType, short> visit)
    {
        foreach (var (key, chunk) in terrain.chunks.ToArray())
        {
            int edge = chunk.size;
            int x0 = Math.Max(box.Min.X, chunk.x), x1 = (int)Math.Min(box.Max.X, (long)chunk.x + edge - 1);
            int y0 = Math.Max(box.Min.Y, chunk.y), y1 = (int)Math.Min(box.Max.Y, (long)chunk.y + edge - 1);
            int z0 = Math.Max(box.Min.Z, chunk.z), z1 = (int)Math.Min(box.Max.Z, (long)chunk.z + edge - 1);
            for (int x = x0; x <= x1; x++)
            {
                for (int y = y0; y <= y1; y++)
                {
                    for (int z = z0; z <= z1; z++)
                    {
                        short id = chunk.GetBlockID(x - chunk.x, y - chunk.y, z - chunk.z);
                        if (id != -1)
                        {
                            visit(x, y, z, key.Layer, id);
                        }
                    }
                }
            }
        }
    }
}
