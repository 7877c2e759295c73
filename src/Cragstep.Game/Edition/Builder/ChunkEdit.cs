using System.Buffers;
using System.Numerics;
using Cubeweave;

namespace Cragstep.Edition.Builder;

/// <summary>
/// What one edit changes inside one chunk of one layer: a bit per changed cell, and the ids before and after
/// as runs of one id in cell order. A whole chunk filled with one kind keeps a 512-byte mask and two short runs,
/// so the history grows with the shapes edited rather than with their cells.
/// </summary>
public sealed class ChunkEdit
{
    private readonly int _size;
    private readonly ulong[] _changed;
    private readonly Chunk? _chunk;
    private int[] _beforeRuns = [];
    private int[] _afterRuns = [];

    // While the edit is being gathered: the ids per cell index, read only where the cell's bit is set.
    private short[]? _before;
    private short[]? _after;

    // Gathering buffers come back here when an edit is sealed, so a step over many chunks reuses them next time.
    [ThreadStatic]
    private static Stack<short[]>? t_spare;

    private const int SpareKept = 128;

    internal ChunkEdit(int x, int y, int z, ChunkType layer, int size, Chunk? source)
    {
        X = x;
        Y = y;
        Z = z;
        Layer = layer;
        _size = size;
        _changed = new ulong[((size * size * size) + 63) / 64];
        _chunk = source;
        _before = Take(size * size * size);
        _after = Take(size * size * size);
    }

    /// <summary>The chunk's origin.</summary>
    public int X { get; }

    public int Y { get; }

    public int Z { get; }

    public ChunkType Layer { get; }

    /// <summary>Cells this edit changes in the chunk.</summary>
    public int Count { get; private set; }

    /// <summary>Blocks the chunk holds more after the edit than before (fewer when negative).</summary>
    public int BlocksGained { get; private set; }

    internal bool IsOpen => _before is not null;

    /// <summary>The id the chunk held in that cell when the edit was begun.</summary>
    internal short IdAt(int index)
    {
        return _chunk is not null && _chunk.Cells[index] is { } block ? block.id : (short)-1;
    }

    /// <summary>Cells changed in the chunk of <c>edits[first]</c>, over every layer's record of that chunk from there on.</summary>
    internal static int PlacesChanged(List<ChunkEdit> edits, int first)
    {
        var edit = edits[first];
        int count = 0;
        for (int w = 0; w < edit._changed.Length; w++)
        {
            ulong bits = edit._changed[w];
            for (int i = first + 1; i < edits.Count; i++)
            {
                var other = edits[i];
                if (other.X == edit.X && other.Y == edit.Y && other.Z == edit.Z)
                {
                    bits |= other._changed[w];
                }
            }

            count += BitOperations.PopCount(bits);
        }

        return count;
    }

    /// <summary>Notes a cell's change; a second change of the same cell keeps the first one's before.</summary>
    internal void Put(int index, short before, short after)
    {
        ref ulong word = ref _changed[index >> 6];
        ulong bit = 1UL << index;
        if ((word & bit) == 0)
        {
            if (before == after)
            {
                return;
            }

            word |= bit;
            _before![index] = before;
        }

        _after![index] = after;
    }

    /// <summary>Writes the same id into every cell of a box of local coordinates, reading each before from the chunk's cells.</summary>
    internal void PutBox(int x0, int x1, int y0, int y1, int z0, int z1, short after)
    {
        int s = _size;
        var cells = _chunk is null ? default : _chunk.Cells;
        for (int lx = x0; lx <= x1; lx++)
        {
            for (int ly = y0; ly <= y1; ly++)
            {
                int row = ((lx * s) + ly) * s;
                for (int lz = z0; lz <= z1; lz++)
                {
                    int index = row + lz;
                    short before = cells.IsEmpty ? (short)-1 : cells[index] is { } block ? block.id : (short)-1;
                    Put(index, before, after);
                }
            }
        }
    }

    /// <summary>Drops the cells that end as they began and packs the rest into runs; nothing can be added after.</summary>
    internal void Seal()
    {
        if (_before is not { } before || _after is not { } after)
        {
            return;
        }

        int cells = _size * _size * _size;
        int[] beforeRuns = ArrayPool<int>.Shared.Rent(2 * cells);
        int[] afterRuns = ArrayPool<int>.Shared.Rent(2 * cells);
        int beforeLength = 0, afterLength = 0, count = 0, gained = 0;
        for (int w = 0; w < _changed.Length; w++)
        {
            ulong bits = _changed[w];
            while (bits != 0)
            {
                int t = BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                int index = (w << 6) + t;
                short from = before[index], to = after[index];
                if (from == to)
                {
                    _changed[w] &= ~(1UL << t);
                    continue;
                }

                count++;
                gained += (to != -1 ? 1 : 0) - (from != -1 ? 1 : 0);
                AddToRun(beforeRuns, ref beforeLength, from);
                AddToRun(afterRuns, ref afterLength, to);
            }
        }

        Count = count;
        BlocksGained = gained;
        _beforeRuns = beforeRuns.AsSpan(0, beforeLength).ToArray();
        _afterRuns = afterRuns.AsSpan(0, afterLength).ToArray();
        ArrayPool<int>.Shared.Return(beforeRuns);
        ArrayPool<int>.Shared.Return(afterRuns);
        Give(before);
        Give(after);
        _before = null;
        _after = null;
    }

    /// <summary>Some id the edit writes going that way (−1 when it only empties cells).</summary>
    internal short FirstId(bool forward)
    {
        int[] runs = forward ? _afterRuns : _beforeRuns;
        for (int r = 1; r < runs.Length; r += 2)
        {
            if (runs[r] != -1)
            {
                return (short)runs[r];
            }
        }

        return -1;
    }

    /// <summary>Writes the after ids (forward) or the before ids into the chunk's cells, one shared block per kind, and marks it edited once.</summary>
    internal void Apply(Chunk chunk, bool forward)
    {
        int[] runs = forward ? _afterRuns : _beforeRuns;
        if (runs.Length == 0)
        {
            return;
        }

        var cells = chunk.Cells;
        int r = 0;
        int left = runs[0];
        Block? block = Kind(chunk, runs[1]);
        for (int w = 0; w < _changed.Length; w++)
        {
            ulong bits = _changed[w];
            while (bits != 0)
            {
                int index = (w << 6) + BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                if (left == 0)
                {
                    r += 2;
                    left = runs[r];
                    block = Kind(chunk, runs[r + 1]);
                }

                cells[index] = block;
                left--;
            }
        }

        chunk.CellsWritten();
    }

    /// <summary>The changes in cell order (x outermost), in world coordinates.</summary>
    public IEnumerable<CellChange> Changes()
    {
        int s = _size;
        int rb = 0, ra = 0, leftBefore = 0, leftAfter = 0;
        short from = -1, to = -1;
        for (int w = 0; w < _changed.Length; w++)
        {
            ulong bits = _changed[w];
            while (bits != 0)
            {
                int index = (w << 6) + BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                if (IsOpen)
                {
                    from = _before![index];
                    to = _after![index];
                }
                else
                {
                    Next(_beforeRuns, ref rb, ref leftBefore, ref from);
                    Next(_afterRuns, ref ra, ref leftAfter, ref to);
                }

                yield return new CellChange(X + (index / (s * s)), Y + (index / s % s), Z + (index % s), Layer, from, to);
            }
        }
    }

    private static void Next(int[] runs, ref int r, ref int left, ref short id)
    {
        if (left == 0)
        {
            left = runs[r];
            id = (short)runs[r + 1];
            r += 2;
        }

        left--;
    }

    private static short[] Take(int length)
    {
        var spare = t_spare ??= new Stack<short[]>();
        while (spare.TryPop(out var buffer))
        {
            if (buffer.Length >= length)
            {
                return buffer;
            }
        }

        return new short[length];
    }

    private static void Give(short[] buffer)
    {
        var spare = t_spare ??= new Stack<short[]>();
        if (spare.Count < SpareKept)
        {
            spare.Push(buffer);
        }
    }

    private static Block? Kind(Chunk chunk, int id) => id == -1 ? null : chunk.BlockOf((short)id);

    private static void AddToRun(int[] runs, ref int length, short id)
    {
        if (length > 0 && runs[length - 1] == id)
        {
            runs[length - 2]++;
            return;
        }

        runs[length] = 1;
        runs[length + 1] = id;
        length += 2;
    }
}
