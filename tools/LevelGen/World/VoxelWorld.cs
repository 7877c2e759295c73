namespace Cragstep.Tools.LevelGen.World;

/// <summary>
/// A level being built: one cell map per layer and the start pose. Placing into an occupied cell of
/// the same layer replaces the block, so no layer ever holds two blocks in one cell.
/// </summary>
public sealed class VoxelWorld
{
    private readonly Dictionary<Cell, BlockKind>[] _layers = [new(), new(), new(), new()];

    public StartPose? Start { get; set; }

    public IReadOnlyDictionary<Cell, BlockKind> Common => _layers[(int)Layer.Common];

    public IReadOnlyDictionary<Cell, BlockKind> Hurt => _layers[(int)Layer.Hurt];

    public IReadOnlyDictionary<Cell, BlockKind> Finish => _layers[(int)Layer.Finish];

    public IReadOnlyDictionary<Cell, BlockKind> Checkpoint => _layers[(int)Layer.Checkpoint];

    public int Count => _layers.Sum(l => l.Count);

    public IReadOnlyDictionary<Cell, BlockKind> LayerOf(Layer layer) => _layers[(int)layer];

    public void Set(Cell cell, BlockKind kind) => _layers[(int)kind.Layer][cell] = kind;

    public void Set(int x, int y, int z, BlockKind kind) => Set(new Cell(x, y, z), kind);

    /// <summary>Places the block only where its layer's cell is still empty.</summary>
    public bool TrySet(Cell cell, BlockKind kind) => _layers[(int)kind.Layer].TryAdd(cell, kind);

    public bool Remove(Cell cell, Layer layer) => _layers[(int)layer].Remove(cell);

    public void Clear(Cell cell)
    {
        foreach (var layer in _layers)
        {
            layer.Remove(cell);
        }
    }

    public bool IsSolid(Cell cell) => Common.ContainsKey(cell);

    public bool IsSolid(int x, int y, int z) => Common.ContainsKey(new Cell(x, y, z));

    public bool IsHurt(Cell cell) => Hurt.ContainsKey(cell);

    public bool IsFinish(Cell cell) => Finish.ContainsKey(cell);

    public bool IsEmpty(Cell cell) => !Common.ContainsKey(cell) && !Hurt.ContainsKey(cell) && !Finish.ContainsKey(cell) && !Checkpoint.ContainsKey(cell);

    /// <summary>Inclusive bounds of every block of every layer.</summary>
    public (Cell Min, Cell Max) Bounds()
    {
        var all = _layers.SelectMany(l => l.Keys).ToList();
        if (all.Count == 0)
        {
            return (new Cell(0, 0, 0), new Cell(0, 0, 0));
        }

        return (new Cell(all.Min(c => c.X), all.Min(c => c.Y), all.Min(c => c.Z)),
                new Cell(all.Max(c => c.X), all.Max(c => c.Y), all.Max(c => c.Z)));
    }
}
