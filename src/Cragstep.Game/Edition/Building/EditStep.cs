using Cubeweave;

namespace Cragstep.Edition;

/// <summary>What one builder action changed: cells in the order they were set, and the start pose before and after.</summary>
public sealed class EditStep(string name)
{
    /// <summary>The action's name, for the status line ("place", "box fill", ...).</summary>
    public string Name { get; } = name;

    public List<CellChange> Cells { get; } = [];

    public StartPositionInfo? StartBefore { get; init; }

    public StartPositionInfo? StartAfter { get; init; }

    public bool IsEmpty => Cells.Count == 0 && StartAfter is null;

    /// <summary>Adds the change unless it would leave the cell as it is.</summary>
    public void Add(int x, int y, int z, ChunkType layer, short before, short after)
    {
        if (before != after)
        {
            Cells.Add(new CellChange(x, y, z, layer, before, after));
        }
    }
}
