using Cubeweave;

namespace Cragstep.Edition.Builder;

/// <summary>
/// The map reader's two limits, applied to an edit before it is made: no more filled chunks than a map may make,
/// and no longer map text than is read. A level the builder produced must always open again.
/// </summary>
public static class LevelLimits
{
    /// <summary>Characters of one block record in the map text, without its four numbers.</summary>
    public const int BlockRecordChars = 65;

    // The longest a start pose can be written: four floats of at most 15 characters each.
    private const int LongestFloat = 15;

    /// <summary>Why the changes may not be made, or null when the level stays within both limits.</summary>
    public static LimitRefusal? Refusal(VoxelTerrain terrain, IReadOnlyList<CellChange> changes)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        ArgumentNullException.ThrowIfNull(changes);
        var step = new EditStep("check", terrain);
        foreach (var change in changes)
        {
            step.Add(change.X, change.Y, change.Z, change.Layer, change.Before, change.After);
        }

        return Refusal(terrain, step);
    }

    /// <summary>The same for a whole step, checked once per chunk it changes.</summary>
    public static LimitRefusal? Refusal(VoxelTerrain terrain, EditStep step)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        ArgumentNullException.ThrowIfNull(step);
        step.Bind(terrain);
        step.Seal();
        if (step.FarCell is { } far)
        {
            return new LimitRefusal(LimitRefusal.CellTooFar, Math.Max(Math.Abs((long)far.X), Math.Max(Math.Abs((long)far.Y), Math.Abs((long)far.Z))));
        }

        var chunks = step.Chunks;
        int chunkDelta = 0;
        for (int i = 0; i < chunks.Count; i++)
        {
            var edit = chunks[i];
            int now = terrain.chunks.TryGetValue((new System.Numerics.Vector3(edit.X, edit.Y, edit.Z), edit.Layer), out var chunk) ? chunk.count : 0;
            chunkDelta += (now + edit.BlocksGained > 0 ? 1 : 0) - (now > 0 ? 1 : 0);
        }

        if (chunkDelta > 0)
        {
            int filled = FilledChunks(terrain);
            if (filled + chunkDelta > MapReading.MaxNewChunks)
            {
                return new LimitRefusal(LimitRefusal.TooManyChunks, filled + chunkDelta);
            }
        }

        // Most levels are far too small to come near the text limit; only big ones are measured exactly.
        long cellsHeld = (long)terrain.chunks.Count * terrain.ChunkSize * terrain.ChunkSize * terrain.ChunkSize;
        long bound = ((cellsHeld + step.CellCount) * (BlockRecordChars + 6 + (3 * 11))) + TextLength(0, 0, 0, null);
        if (bound > MapReading.MaxTextLength)
        {
            long textDelta = 0;
            foreach (var edit in chunks)
            {
                foreach (var change in edit.Changes())
                {
                    textDelta += RecordLength(change.After, change.X, change.Y, change.Z) - RecordLength(change.Before, change.X, change.Y, change.Z);
                }
            }

            if (textDelta > 0)
            {
                long after = TextLength(terrain, null) + textDelta;
                if (after > MapReading.MaxTextLength)
                {
                    return new LimitRefusal(LimitRefusal.MapTooLong, after);
                }
            }
        }

        return null;
    }

    /// <summary>Chunks holding at least one block, which is what a saved map makes when it is opened.</summary>
    public static int FilledChunks(VoxelTerrain terrain)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        int filled = 0;
        foreach (var chunk in terrain.chunks.Values)
        {
            if (HasBlock(chunk))
            {
                filled++;
            }
        }

        return filled;
    }

    /// <summary>
    /// The length of the map text the terrain would be saved as; with no start given, the longest any start
    /// could be written, so that a check with it never lets through a map that is too long.
    /// </summary>
    public static long TextLength(VoxelTerrain terrain, StartPositionInfo? start)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        long common = 0, finish = 0, hurt = 0, checkpoint = 0;
        bool anyCommon = false, anyFinish = false, anyHurt = false, anyCheckpoint = false;
        foreach (var (key, chunk) in terrain.chunks)
        {
            long length = 0;
            bool any = false;
            var blocks = chunk.blocks;
            int edge = blocks.GetLength(0);
            for (int lx = 0; lx < edge; lx++)
            {
                for (int ly = 0; ly < edge; ly++)
                {
                    for (int lz = 0; lz < edge; lz++)
                    {
                        if (blocks[lx, ly, lz] is { } block && block.id != -1)
                        {
                            any = true;
                            length += RecordLength(block.id, chunk.x + lx, chunk.y + ly, chunk.z + lz);
                        }
                    }
                }
            }

            switch (key.Layer)
            {
                case ChunkType.Common: common += length; anyCommon |= any; break;
                case ChunkType.Finish: finish += length; anyFinish |= any; break;
                case ChunkType.Checkpoint: checkpoint += length; anyCheckpoint |= any; break;
                default: hurt += length; anyHurt |= any; break;
            }
        }

        // The checkpoint list is written only when it has blocks: its line, its records and the comma after it.
        long checkpoints = anyCheckpoint ? 2 + 18 + 2 + checkpoint + 4 + 2 : 0;
        return TextLength(List(common, anyCommon), List(finish, anyFinish), List(hurt, anyHurt), start) + checkpoints;
    }

    private static long List(long records, bool any) => any ? records : -1;

    // A list is "[]" when empty; otherwise "[\n", its records, one comma fewer than records, and "  ]".
    private static long TextLength(long common, long finish, long hurt, StartPositionInfo? start)
    {
        static long ListLength(long records) => records < 0 ? 2 : records + 4;
        long floats = start is null ? 4 * LongestFloat
            : MapFileObject.Float(start.posX).Length + MapFileObject.Float(start.posY).Length + MapFileObject.Float(start.posZ).Length + MapFileObject.Float(start.rotY).Length;
        const int frame = 2 + 18 + 2 + 18 + 2 + 16 + 2 + 23 + 2 + (3 * (12 + 2)) + 12 + 1 + 3 + 2;
        return frame + ListLength(common) + ListLength(finish) + ListLength(hurt) + floats;
    }

    private static int RecordLength(short id, int x, int y, int z) =>
        id == -1 ? 0 : BlockRecordChars + Digits(id) + Digits(x) + Digits(y) + Digits(z);

    private static int Digits(long value)
    {
        int n = value < 0 ? 2 : 1;
        for (long v = Math.Abs(value); v >= 10; v /= 10)
        {
            n++;
        }

        return n;
    }

    private static bool HasBlock(Chunk chunk)
    {
        foreach (var block in chunk.blocks)
        {
            if (block is not null && block.id != -1)
            {
                return true;
            }
        }

        return false;
    }
}
