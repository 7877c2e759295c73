using System.Numerics;
using Kiln;

namespace Cubeweave;

public sealed partial class VoxelTerrain
{
    /// <summary>
    /// The origin of the chunk holding a cell: ChunkSize × ⌊b ÷ ChunkSize⌋ in integers on each axis.
    /// False when that origin is not an int or would not survive the float32 chunk key exactly.
    /// </summary>
    public bool TryGetChunkOrigin(int x, int y, int z, out int ox, out int oy, out int oz)
    {
        bool ok = TryOrigin(x, out ox) & TryOrigin(y, out oy) & TryOrigin(z, out oz);
        return ok;
    }

    /// <summary>Whether a block can be placed at this cell: its chunk's key stays exact.</summary>
    public bool CanHoldCell(int x, int y, int z) => TryGetChunkOrigin(x, y, z, out _, out _, out _);

    private bool TryOrigin(int b, out int origin)
    {
        int size = ChunkSize;
        origin = 0;
        if (size < 1)
        {
            return false;
        }

        int q = b / size;
        if (b % size != 0 && b < 0)
        {
            q--;
        }

        long o = (long)q * size;
        if (o < int.MinValue || (long)(float)o != o)
        {
            return false;
        }

        origin = (int)o;
        return true;
    }

    private static (int X, int Y, int Z) Cell(Vector3 pos) =>
        ((int)MathF.Floor(pos.X), (int)MathF.Floor(pos.Y), (int)MathF.Floor(pos.Z));

    public bool ChunkExists(int x, int y, int z, ChunkType layer) => FindChunk(x, y, z, layer) is not null;

    public bool ChunkExists(Vector3 pos, ChunkType layer) => FindChunk(pos, layer) is not null;

    /// <summary>The chunk holding that cell in that layer, or null.</summary>
    public Chunk? FindChunk(int x, int y, int z, ChunkType layer)
    {
        if (!TryGetChunkOrigin(x, y, z, out int ox, out int oy, out int oz))
        {
            return null;
        }

        return chunks.TryGetValue((new Vector3(ox, oy, oz), layer), out var chunk) ? chunk : null;
    }

    public Chunk? FindChunk(Vector3 pos, ChunkType layer)
    {
        var (x, y, z) = Cell(pos);
        return FindChunk(x, y, z, layer);
    }

    /// <summary>Makes and adds the chunk that would hold that cell.</summary>
    public Chunk CreateChunk(int x, int y, int z, ChunkType layer)
    {
        if (!TryGetChunkOrigin(x, y, z, out int ox, out int oy, out int oz))
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"The cell ({x}, {y}, {z}) lies too far out for a chunk key to name it exactly.");
        }

        var chunk = new Chunk(ox, oy, oz, ChunkSize, layer);
        AddChunk(chunk, layer);
        return chunk;
    }

    public Chunk CreateChunk(Vector3 pos, ChunkType layer)
    {
        var (x, y, z) = Cell(pos);
        return CreateChunk(x, y, z, layer);
    }

    /// <summary>Adds a chunk under its origin and layer and attaches it; does nothing when the key is taken.</summary>
    public void AddChunk(Chunk chunk, ChunkType layer)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        var key = (chunk.pos, layer);
        if (chunks.ContainsKey(key))
        {
            return;
        }

        chunk.parent = this;
        chunks.Add(key, chunk);
    }

    /// <summary>Destroys the chunk holding the cell of <paramref name="pos"/> and removes it.</summary>
    public void DeleteChunk(Vector3 pos, ChunkType layer)
    {
        var chunk = FindChunk(pos, layer);
        if (chunk is not null)
        {
            Remove((new Vector3(chunk.x, chunk.y, chunk.z), layer), chunk);
        }
    }

    /// <summary>Destroys and removes the chunk whose origin is exactly (x, y, z).</summary>
    public void DeleteChunk(int x, int y, int z, ChunkType layer)
    {
        var key = (new Vector3(x, y, z), layer);
        if (chunks.TryGetValue(key, out var chunk))
        {
            Remove(key, chunk);
        }
    }

    public void RemoveChunk(int x, int y, int z, ChunkType layer) => DeleteChunk(x, y, z, layer);

    private void Remove((Vector3, ChunkType) key, Chunk chunk)
    {
        chunk.DestroyMesh();
        if (SceneObject.IsPresent(chunk.sceneObject))
        {
            SceneObject.Destroy(chunk.sceneObject);
        }

        chunks.Remove(key);
    }

    /// <summary>Destroys every chunk and every other child of the terrain's object, then forgets all chunks.</summary>
    public void Clear()
    {
        foreach (var chunk in chunks.Values)
        {
            chunk.DestroyMesh();
            if (SceneObject.IsPresent(chunk.sceneObject))
            {
                SceneObject.Destroy(chunk.sceneObject);
            }
        }

        foreach (var child in Transform.Children.ToArray())
        {
            SceneObject.Destroy(child.SceneObject);
        }

        chunks.Clear();
    }

    /// <summary>The chunks whose origin lies within <paramref name="distance"/> of <paramref name="pos"/>, in dictionary order.</summary>
    public Chunk[] GetChunks(Vector3 pos, float distance)
    {
        var found = new List<Chunk>();
        foreach (var chunk in chunks.Values)
        {
            var at = SceneObject.IsPresent(chunk.sceneObject) ? chunk.sceneObject.Transform.Position : chunk.pos;
            if (Vector3.Distance(at, pos) <= distance)
            {
                found.Add(chunk);
            }
        }

        return [.. found];
    }

    /// <summary>The same with the limit given in chunks.</summary>
    public Chunk[] GetChunks(Vector3 pos, int distance) => GetChunks(pos, (float)ChunkSize * distance);
}
