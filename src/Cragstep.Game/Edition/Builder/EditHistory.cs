using System.Numerics;
using Cubeweave;

namespace Cragstep.Edition.Builder;

/// <summary>
/// Undo and redo of one builder visit. A step keeps only the cells it changed, so memory follows the edits, not
/// the level; applying one writes each chunk it touches at once and rebuilds only those chunks. Steps that would
/// make a level the map reader refuses are turned down before anything changes.
/// </summary>
public sealed class EditHistory(VoxelTerrain terrain, Action<StartPositionInfo> applyStart)
{
    /// <summary>Steps kept before the oldest is forgotten.</summary>
    public const int DefaultMaxSteps = 10_000;

    /// <summary>Changed cells kept over all steps (16 bytes each) before the oldest steps are forgotten.</summary>
    public const long DefaultMaxCells = 4_000_000;

    private readonly LinkedList<EditStep> _undo = new();
    private readonly Stack<EditStep> _redo = new();
    private long _cells;

    public int MaxSteps { get; init; } = DefaultMaxSteps;

    public long MaxCells { get; init; } = DefaultMaxCells;

    public int UndoCount => _undo.Count;

    public int RedoCount => _redo.Count;

    /// <summary>Changed cells held by every step, for undo and redo together.</summary>
    public long CellsHeld => _cells;

    /// <summary>Grows with every step done, undone or redone, so what is worked out from the cells can tell it is stale.</summary>
    public int Version { get; private set; }

    /// <summary>Called with the reason when a step is turned down; nothing has changed then.</summary>
    public Action<LimitRefusal>? Refused { get; set; }

    /// <summary>Called after every step done, undone or redone, with the step.</summary>
    public Action<EditStep>? Applied { get; set; }

    /// <summary>Sets one cell of one layer through the history; false when nothing changed or the step was refused.</summary>
    public bool SetCell(Vector3 position, short id, ChunkType layer, string name)
    {
        var (x, y, z) = Cell(position);
        if (!terrain.CanHoldCell(x, y, z))
        {
            return false;
        }

        var step = Begin(name);
        step.Set(x, y, z, layer, id);
        return Do(step);
    }

    /// <summary>Empties the first layer (Common, Hurt, Finish, Checkpoint) that holds a block in that cell, as the plain editor does.</summary>
    public bool RemoveAt(Vector3 position, string name)
    {
        var (x, y, z) = Cell(position);
        foreach (var layer in (ReadOnlySpan<ChunkType>)[ChunkType.Common, ChunkType.Hurt, ChunkType.Finish, ChunkType.Checkpoint])
        {
            short id = terrain.GetBlockID(x, y, z, layer);
            if (id != -1)
            {
                var step = Begin(name);
                step.Add(x, y, z, layer, id, -1);
                return Do(step);
            }
        }

        return false;
    }

    /// <summary>A new step gathering its cells against this history's terrain, for <see cref="Do"/>.</summary>
    public EditStep Begin(string name) => new(name, terrain);

    /// <summary>Keeps a start pose that has already been set, so it can be taken back.</summary>
    public void RecordStart(StartPositionInfo before, StartPositionInfo after, string name)
    {
        ArgumentNullException.ThrowIfNull(before);
        ArgumentNullException.ThrowIfNull(after);
        Push(new EditStep(name) { StartBefore = Copy(before), StartAfter = Copy(after) });
    }

    /// <summary>Checks the step against the reader's limits, applies it and keeps it; an empty step is dropped.</summary>
    public bool Do(EditStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        step.Bind(terrain);
        step.Seal();
        if (step.IsEmpty)
        {
            return false;
        }

        if (LevelLimits.Refusal(terrain, step) is { } refusal)
        {
            Refused?.Invoke(refusal);
            return false;
        }

        Apply(step, forward: true);
        Push(step);
        return true;
    }

    /// <summary>Takes back the last step; null when there is none.</summary>
    public EditStep? Undo()
    {
        if (_undo.Last is not { } last)
        {
            return null;
        }

        _undo.RemoveLast();
        var step = last.Value;
        Apply(step, forward: false);
        _redo.Push(step);
        return step;
    }

    /// <summary>Does again the last step taken back; null when there is none.</summary>
    public EditStep? Redo()
    {
        if (!_redo.TryPop(out var step))
        {
            return null;
        }

        Apply(step, forward: true);
        _undo.AddLast(step);
        return step;
    }

    private void Push(EditStep step)
    {
        foreach (var dropped in _redo)
        {
            _cells -= dropped.CellCount;
        }

        _redo.Clear();
        _undo.AddLast(step);
        _cells += step.CellCount;
        while (_undo.Count > 1 && (_undo.Count > MaxSteps || _cells > MaxCells))
        {
            _cells -= _undo.First!.Value.CellCount;
            _undo.RemoveFirst();
        }
    }

    private void Apply(EditStep step, bool forward)
    {
        Version++;
        // Chunk by chunk: each one's cells are written at once and it is rebuilt once; the rest keep their meshes.
        var chunks = step.Chunks;
        bool render = terrain.CanRender;
        for (int n = 0; n < chunks.Count; n++)
        {
            var edit = chunks[forward ? n : chunks.Count - 1 - n];
            if (!terrain.chunks.TryGetValue((new Vector3(edit.X, edit.Y, edit.Z), edit.Layer), out var chunk))
            {
                short placed = edit.FirstId(forward);
                if (placed == -1 || terrain.ChunkForPlacement(edit.X, edit.Y, edit.Z, placed, edit.Layer) is not { } made)
                {
                    continue;
                }

                chunk = made;
            }

            edit.Apply(chunk, forward);
            if (render)
            {
                chunk.FastRefresh();
            }
        }

        if ((forward ? step.StartAfter : step.StartBefore) is { } start)
        {
            applyStart(Copy(start));
        }

        Applied?.Invoke(step);
    }

    private static StartPositionInfo Copy(StartPositionInfo s) => new() { posX = s.posX, posY = s.posY, posZ = s.posZ, rotY = s.rotY };

    private static (int X, int Y, int Z) Cell(Vector3 p) => ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
}
