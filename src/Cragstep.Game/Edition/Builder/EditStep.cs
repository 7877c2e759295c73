using System.Numerics;
using Cubeweave;

namespace Cragstep.Edition.Builder;

/// <summary>
/// What one builder action changes: a set of cells, gathered chunk by chunk (one <see cref="ChunkEdit"/> per chunk
/// and layer), and the start pose before and after. Every tool that edits many cells (box fill, clear, replace,
/// paste, lines, walls) builds one of these and hands it to <see cref="EditHistory.Do"/>, which checks the limits
/// once per chunk, writes each chunk's cells at once and rebuilds each chunk once.
/// </summary>
public sealed class EditStep
{
    private readonly List<ChunkEdit> _chunks = [];
    private Dictionary<(int, int, int, ChunkType), ChunkEdit>? _byOrigin = [];
    private List<CellChange>? _pending;
    private VoxelTerrain? _terrain;
    private ChunkEdit? _last;
    private int _count;
    private bool _sealed;

    /// <summary>A step whose cells are placed into chunks when the history takes it.</summary>
    public EditStep(string name)
        : this(name, null)
    {
    }

    /// <summary>A step gathering its cells against that terrain as they are added.</summary>
    public EditStep(string name, VoxelTerrain? terrain)
    {
        Name = name;
        _terrain = terrain;
    }

    /// <summary>The action's name, for the status line ("place", "box fill", ...).</summary>
    public string Name { get; }

    public StartPositionInfo? StartBefore { get; init; }

    public StartPositionInfo? StartAfter { get; init; }

    /// <summary>The first cell added that lies too far out for its chunk to be named exactly; the step is refused then.</summary>
    public (int X, int Y, int Z)? FarCell { get; private set; }

    public bool IsEmpty => CellCount == 0 && FarCell is null && StartAfter is null;

    /// <summary>Cells the step changes.</summary>
    public int CellCount
    {
        get
        {
            if (_terrain is null)
            {
                return _pending?.Count ?? 0;
            }

            Seal();
            return _count;
        }
    }

    /// <summary>
    /// Places the step changes, a place changed in two layers counted once: the number the status line shows.
    /// Counted from the chunk records' bits, so a big box costs a few words per chunk rather than a set of every cell.
    /// </summary>
    public int PlaceCount
    {
        get
        {
            if (_terrain is null)
            {
                var places = new HashSet<(int, int, int)>();
                foreach (var change in _pending ?? [])
                {
                    places.Add((change.X, change.Y, change.Z));
                }

                return places.Count;
            }

            Seal();
            if (_chunks.TrueForAll(edit => edit.Layer == _chunks[0].Layer))
            {
                return _count;
            }

            int count = 0;
            var seen = new HashSet<(int, int, int)>();
            for (int i = 0; i < _chunks.Count; i++)
            {
                var edit = _chunks[i];
                if (seen.Add((edit.X, edit.Y, edit.Z)))
                {
                    count += ChunkEdit.PlacesChanged(_chunks, i);
                }
            }

            return count;
        }
    }

    /// <summary>One record per chunk and layer the step changes.</summary>
    public IReadOnlyList<ChunkEdit> Chunks
    {
        get
        {
            Seal();
            return _chunks;
        }
    }

    /// <summary>Every change, chunk by chunk in the order the chunks were first reached, cells in chunk order.</summary>
    public IReadOnlyList<CellChange> Cells
    {
        get
        {
            if (_terrain is null)
            {
                return _pending ?? [];
            }

            Seal();
            var all = new List<CellChange>(_count);
            foreach (var edit in _chunks)
            {
                all.AddRange(edit.Changes());
            }

            return all;
        }
    }

    /// <summary>Adds the change unless it would leave the cell as it is; a cell changed twice keeps its first before and last after.</summary>
    public void Add(int x, int y, int z, ChunkType layer, short before, short after)
    {
        ThrowIfSealed();
        if (_terrain is null)
        {
            if (before != after)
            {
                (_pending ??= []).Add(new CellChange(x, y, z, layer, before, after));
            }

            return;
        }

        if (EditAt(x, y, z, layer, create: before != after, out int index) is { } edit)
        {
            edit.Put(index, before, after);
        }
    }

    /// <summary>Sets the cell to that id, reading what it holds now from the terrain.</summary>
    public void Set(int x, int y, int z, ChunkType layer, short after)
    {
        ThrowIfSealed();
        if (_terrain is null)
        {
            throw new InvalidOperationException("A step made without a terrain cannot read the cells it sets; give it the terrain.");
        }

        // A cell too far out is noted by the lookup, and the history refuses the step.
        if (EditAt(x, y, z, layer, create: true, out int index) is { } edit)
        {
            edit.Put(index, edit.IdAt(index), after);
        }
    }

    /// <summary>Sets every cell of the box to that id, chunk by chunk, reading each cell's id straight from its chunk.</summary>
    public void SetBox(BlockBox box, ChunkType layer, short after)
    {
        ThrowIfSealed();
        if (_terrain is not { } terrain)
        {
            throw new InvalidOperationException("A step made without a terrain cannot read the cells it sets; give it the terrain.");
        }

        // Chunk origins grow with the cell, so the box's corners are the cells farthest out.
        foreach (var (cx, cy, cz) in (ReadOnlySpan<(int, int, int)>)[(box.Min.X, box.Min.Y, box.Min.Z), (box.Max.X, box.Max.Y, box.Max.Z)])
        {
            if (!terrain.CanHoldCell(cx, cy, cz))
            {
                FarCell ??= (cx, cy, cz);
                return;
            }
        }

        int s = terrain.ChunkSize;
        terrain.TryGetChunkOrigin(box.Min.X, box.Min.Y, box.Min.Z, out int minX, out int minY, out int minZ);
        terrain.TryGetChunkOrigin(box.Max.X, box.Max.Y, box.Max.Z, out int maxX, out int maxY, out int maxZ);
        for (long ox = minX; ox <= maxX; ox += s)
        {
            for (long oy = minY; oy <= maxY; oy += s)
            {
                for (long oz = minZ; oz <= maxZ; oz += s)
                {
                    var edit = EditOf((int)ox, (int)oy, (int)oz, layer, create: true);
                    if (edit is null)
                    {
                        continue;
                    }

                    edit.PutBox(
                        (int)(Math.Max(box.Min.X, ox) - ox), (int)(Math.Min(box.Max.X, ox + s - 1) - ox),
                        (int)(Math.Max(box.Min.Y, oy) - oy), (int)(Math.Min(box.Max.Y, oy + s - 1) - oy),
                        (int)(Math.Max(box.Min.Z, oz) - oz), (int)(Math.Min(box.Max.Z, oz + s - 1) - oz),
                        after);
                }
            }
        }
    }

    /// <summary>Ties a step made without a terrain to one and gathers the cells it was given.</summary>
    internal void Bind(VoxelTerrain terrain)
    {
        if (_terrain is not null)
        {
            if (!ReferenceEquals(_terrain, terrain))
            {
                throw new ArgumentException("The step was gathered against another terrain.", nameof(terrain));
            }

            return;
        }

        _terrain = terrain;
        if (_pending is { } pending)
        {
            _pending = null;
            foreach (var change in pending)
            {
                Add(change.X, change.Y, change.Z, change.Layer, change.Before, change.After);
            }
        }
    }

    /// <summary>Closes the step: each chunk's record drops cells that end as they began, and chunks left unchanged are dropped.</summary>
    internal void Seal()
    {
        if (_sealed || _terrain is null)
        {
            return;
        }

        _sealed = true;
        _byOrigin = null;
        _last = null;
        _count = 0;
        for (int i = 0; i < _chunks.Count; i++)
        {
            _chunks[i].Seal();
            _count += _chunks[i].Count;
        }

        _chunks.RemoveAll(static edit => edit.Count == 0);
    }

    private void ThrowIfSealed()
    {
        if (_sealed)
        {
            throw new InvalidOperationException("The step has been taken by the history; start a new one.");
        }
    }

    private ChunkEdit? EditAt(int x, int y, int z, ChunkType layer, bool create, out int index)
    {
        var terrain = _terrain!;
        int s = terrain.ChunkSize;
        index = 0;
        var edit = _last;
        if (edit is null || edit.Layer != layer || !Inside(x - (long)edit.X, y - (long)edit.Y, z - (long)edit.Z, s))
        {
            if (!terrain.TryGetChunkOrigin(x, y, z, out int ox, out int oy, out int oz))
            {
                if (create)
                {
                    FarCell ??= (x, y, z);
                }

                return null;
            }

            edit = EditOf(ox, oy, oz, layer, create);
            if (edit is null)
            {
                return null;
            }
        }

        index = ((((x - edit.X) * s) + (y - edit.Y)) * s) + (z - edit.Z);
        return edit;
    }

    private ChunkEdit? EditOf(int ox, int oy, int oz, ChunkType layer, bool create)
    {
        var key = (ox, oy, oz, layer);
        if (!_byOrigin!.TryGetValue(key, out var edit))
        {
            if (!create)
            {
                return null;
            }

            var terrain = _terrain!;
            terrain.chunks.TryGetValue((new Vector3(ox, oy, oz), layer), out var chunk);
            edit = new ChunkEdit(ox, oy, oz, layer, terrain.ChunkSize, chunk);
            _byOrigin.Add(key, edit);
            _chunks.Add(edit);
        }

        _last = edit;
        return edit;
    }

    private static bool Inside(long lx, long ly, long lz, long size) =>
        (ulong)lx < (ulong)size && (ulong)ly < (ulong)size && (ulong)lz < (ulong)size;
}
