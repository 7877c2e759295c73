using Cubeweave;

namespace Cragstep.Edition.Builder;

/// <summary>The box operations as edit steps: what each would change, read from the terrain, nothing applied yet.</summary>
public static class BoxEdits
{
    /// <summary>Every cell of the box gets the block in its layer.</summary>
    public static EditStep Fill(VoxelTerrain terrain, BlockBox box, BlockInfo block)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        ArgumentNullException.ThrowIfNull(block);
        var step = new EditStep("box fill", terrain);
        step.SetBox(box, block.chunkType, block.id);
        return step;
    }

    /// <summary>Every block of every layer inside the box is removed.</summary>
    public static EditStep Clear(VoxelTerrain terrain, BlockBox box)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        var step = new EditStep("box clear", terrain);
        foreach (var chunk in terrain.chunks.Values)
        {
            if (Overlap(chunk, box) is { } o)
            {
                for (int x = o.X0; x <= o.X1; x++)
                {
                    for (int y = o.Y0; y <= o.Y1; y++)
                    {
                        for (int z = o.Z0; z <= o.Z1; z++)
                        {
                            short id = chunk.GetBlockID(x - chunk.x, y - chunk.y, z - chunk.z);
                            if (id != -1)
                            {
                                step.Add(x, y, z, chunk.ChunkType, id, -1);
                            }
                        }
                    }
                }
            }
        }

        return step;
    }

    /// <summary>Every block of one kind inside the box becomes the other kind, moving layer if the kinds differ in it.</summary>
    public static EditStep Replace(VoxelTerrain terrain, BlockBox box, short fromId, ChunkType fromLayer, BlockInfo to)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        ArgumentNullException.ThrowIfNull(to);
        var step = new EditStep("box replace", terrain);
        foreach (var chunk in terrain.chunks.Values)
        {
            if (chunk.ChunkType != fromLayer || Overlap(chunk, box) is not { } o)
            {
                continue;
            }

            for (int x = o.X0; x <= o.X1; x++)
            {
                for (int y = o.Y0; y <= o.Y1; y++)
                {
                    for (int z = o.Z0; z <= o.Z1; z++)
                    {
                        short id = chunk.GetBlockID(x - chunk.x, y - chunk.y, z - chunk.z);
                        if (id != fromId)
                        {
                            continue;
                        }

                        if (to.chunkType == fromLayer)
                        {
                            step.Add(x, y, z, fromLayer, id, to.id);
                        }
                        else
                        {
                            step.Add(x, y, z, fromLayer, id, -1);
                            step.Set(x, y, z, to.chunkType, to.id);
                        }
                    }
                }
            }
        }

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

    /// <summary>Every block of every layer inside the box, chunk by chunk; only the chunks that exist are walked.</summary>
    internal static void ForEachBlockInside(VoxelTerrain terrain, BlockBox box, Action<int, int, int, ChunkType, short> visit)
    {
        foreach (var chunk in terrain.chunks.Values)
        {
            if (Overlap(chunk, box) is not { } o)
            {
                continue;
            }

            for (int x = o.X0; x <= o.X1; x++)
            {
                for (int y = o.Y0; y <= o.Y1; y++)
                {
                    for (int z = o.Z0; z <= o.Z1; z++)
                    {
                        short id = chunk.GetBlockID(x - chunk.x, y - chunk.y, z - chunk.z);
                        if (id != -1)
                        {
                            visit(x, y, z, chunk.ChunkType, id);
                        }
                    }
                }
            }
        }
    }

    // Only the chunks that exist are walked, so a box reaching far into empty space costs nothing there.
    private static (int X0, int X1, int Y0, int Y1, int Z0, int Z1)? Overlap(Chunk chunk, BlockBox box)
    {
        int edge = chunk.size;
        int x0 = Math.Max(box.Min.X, chunk.x), x1 = (int)Math.Min(box.Max.X, (long)chunk.x + edge - 1);
        int y0 = Math.Max(box.Min.Y, chunk.y), y1 = (int)Math.Min(box.Max.Y, (long)chunk.y + edge - 1);
        int z0 = Math.Max(box.Min.Z, chunk.z), z1 = (int)Math.Min(box.Max.Z, (long)chunk.z + edge - 1);
        return x0 <= x1 && y0 <= y1 && z0 <= z1 ? (x0, x1, y0, y1, z0, z1) : null;
    }
}
