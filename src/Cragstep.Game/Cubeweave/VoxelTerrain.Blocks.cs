/*
 * Reads, writes and tests terrain cells by integer world coordinates, within one layer at a time.
 * A cell is split into its chunk's origin and a local offset, the chunk is looked up in the shared
 * chunks dictionary, and the offset is handed to that chunk; Vector3 overloads first floor the
 * position to a cell. Writes here funnel into SetBlockID, which gets its chunk from
 * ChunkForPlacement, while the map loader also calls ChunkForPlacement directly. Reads never
 * create a chunk. Meshes are left alone, so a caller refreshes the terrain after its edits, as
 * VoxelLoader does with FastRefresh.
 */
using System.Numerics;
using Kiln;

namespace Cubeweave;

public sealed partial class VoxelTerrain
{
    public Block? GetBlock(int x, int y, int z, ChunkType layer)
    {
        var chunk = FindChunk(x, y, z, layer);
        return chunk?.GetBlock(x - chunk.x, y - chunk.y, z - chunk.z);
    }

    public Block? GetBlock(Vector3 pos, ChunkType layer)
    {
        var (x, y, z) = Cell(pos);
        return GetBlock(x, y, z, layer);
    }

    public short GetBlockID(int x, int y, int z, ChunkType layer)
    {
        var chunk = FindChunk(x, y, z, layer);
        // A missing chunk reads as −1, the same id that empties a cell in SetBlockID.
        return chunk is null ? (short)-1 : chunk.GetBlockID(x - chunk.x, y - chunk.y, z - chunk.z);
    }

    public short GetBlockID(Vector3 pos, ChunkType layer)
    {
        var (x, y, z) = Cell(pos);
        return GetBlockID(x, y, z, layer);
    }

    /// <summary>Puts a new block of that id into the cell (−1 empties it), making its chunk on first placement. No mesh is built here.</summary>
    public void SetBlockID(int x, int y, int z, short id, ChunkType layer)
    {
        // Origins round down, so with ChunkSize 16 the cell x = −1 has origin −16 and local offset
        // 15, never a negative offset.
        if (!TryGetChunkOrigin(x, y, z, out int ox, out int oy, out int oz))
        {
            Log.Error($"The cell ({x}, {y}, {z}) lies too far out for its chunk to be found again; the block is not placed.", SceneObject);
            return;
        }

        // The chunk is null only when emptying a cell whose chunk does not exist, and then there
        // is nothing to do.
        ChunkForPlacement(ox, oy, oz, id, layer)?.SetBlockID(x - ox, y - oy, z - oz, id);
    }

    /// <summary>The chunk at that origin, made and added first unless the id only empties a cell (then null).</summary>
    internal Chunk? ChunkForPlacement(int ox, int oy, int oz, short id, ChunkType layer)
    {
        // The int origin becomes a float key, so callers must pass an origin from
        // TryGetChunkOrigin, which rejects values a float cannot hold exactly.
        if (!chunks.TryGetValue((new Vector3(ox, oy, oz), layer), out var chunk))
        {
            if (id == -1)
            {
                return null;
            }

            chunk = new Chunk(ox, oy, oz, ChunkSize, layer);
            // Adding also sets the chunk's parent to this terrain.
            AddChunk(chunk, layer);
        }

        return chunk;
    }

    public void SetBlockID(Vector3 pos, short id, ChunkType layer)
    {
        var (x, y, z) = Cell(pos);
        SetBlockID(x, y, z, id, layer);
    }

    public void SetBlock(BlockEntity entity, ChunkType layer)
    {
        ArgumentNullException.ThrowIfNull(entity);
        SetBlockID(entity.x, entity.y, entity.z, entity.id, layer);
    }

    public void RemoveBlockAt(int x, int y, int z, ChunkType layer) => SetBlockID(x, y, z, -1, layer);

    public void RemoveBlockAt(Vector3 pos, ChunkType layer) => SetBlockID(pos, -1, layer);

    /// <summary>Removes the block of the first layer (Common, Hurt, Finish, Checkpoint) that has one in that cell.</summary>
    public void RemoveBlockAt(Vector3 pos)
    {
        // The order decides which block goes when layers overlap: one call empties one layer, and
        // a second call reaches the next.
        foreach (var layer in (ReadOnlySpan<ChunkType>)[ChunkType.Common, ChunkType.Hurt, ChunkType.Finish, ChunkType.Checkpoint])
        {
            if (GetBlock(pos, layer) is not null)
            {
                SetBlockID(pos, -1, layer);
                return;
            }
        }
    }

    public bool ContainsBlock(int x, int y, int z, ChunkType layer) => GetBlock(x, y, z, layer) is not null;

    public bool ContainsBlock(Vector3 pos, ChunkType layer) => GetBlock(pos, layer) is not null;

    /// <summary>
    /// A cell in a chunk that does not exist counts as empty too, so blocks at the edge of the
    /// built area have an exposed side.
    /// </summary>
    private bool Empty(int x, int y, int z, ChunkType layer) => GetBlock(x, y, z, layer) is null;

    /// <summary>At least one of the six neighbours is empty; the cell itself is not examined.</summary>
    public bool IsBlockVisible(int x, int y, int z, ChunkType layer) =>
        Empty(x, y + 1, z, layer) || Empty(x, y - 1, z, layer) || Empty(x - 1, y, z, layer)
        || Empty(x + 1, y, z, layer) || Empty(x, y, z + 1, layer) || Empty(x, y, z - 1, layer);

    public bool IsBlockVisible(Vector3 pos, ChunkType layer)
    {
        var (x, y, z) = Cell(pos);
        return IsBlockVisible(x, y, z, layer);
    }

    public bool IsBlockGround(int x, int y, int z, ChunkType layer) =>
        ContainsBlock(x, y, z, layer) && Empty(x, y + 1, z, layer);

    public bool IsBlockGround(Vector3 pos, ChunkType layer)
    {
        var (x, y, z) = Cell(pos);
        return IsBlockGround(x, y, z, layer);
    }

    public bool IsBlockCeiling(int x, int y, int z, ChunkType layer) =>
        ContainsBlock(x, y, z, layer) && Empty(x, y - 1, z, layer);

    public bool IsBlockCeiling(Vector3 pos, ChunkType layer)
    {
        var (x, y, z) = Cell(pos);
        return IsBlockCeiling(x, y, z, layer);
    }

    /// <summary>
    /// Only the four horizontal neighbours count; a block open solely above or below is no wall.
    /// </summary>
    public bool IsBlockWall(int x, int y, int z, ChunkType layer) =>
        ContainsBlock(x, y, z, layer)
        && (Empty(x - 1, y, z, layer) || Empty(x + 1, y, z, layer) || Empty(x, y, z + 1, layer) || Empty(x, y, z - 1, layer));

    public bool IsBlockWall(Vector3 pos, ChunkType layer)
    {
        var (x, y, z) = Cell(pos);
        return IsBlockWall(x, y, z, layer);
    }

    /// <summary>Fills the box of cells from a's cell toward b's, including a's coordinate and excluding b's on each axis.</summary>
    public void Fill(Vector3 a, Vector3 b, short id, ChunkType layer)
    {
        var (ax, ay, az) = Cell(a);
        var (bx, by, bz) = Cell(b);
        // Widened to long because the difference of two distant ints can overflow. The sign is 0
        // when both cells agree on an axis; that loop then never runs, so nothing is filled. From
        // (0, 0, 0) to (3, 1, −2), x takes 0 to 2, y takes 0 and z takes 0 and −1: six cells.
        int sx = Math.Sign((long)bx - ax);
        int sy = Math.Sign((long)by - ay);
        int sz = Math.Sign((long)bz - az);
        for (int x = ax; x != bx; x += sx)
        {
            for (int y = ay; y != by; y += sy)
            {
                for (int z = az; z != bz; z += sz)
                {
                    SetBlockID(x, y, z, id, layer);
                }
            }
        }
    }

    /// <summary>Fills the cells whose offset from pos's cell is shorter than the radius.</summary>
    public void Sphere(Vector3 pos, int radius, short id, ChunkType layer)
    {
        if (radius <= 0)
        {
            Log.Error("Attemped creating a sphere but the radius is too small (<= 0)", SceneObject);
            return;
        }

        var (cx, cy, cz) = Cell(pos);
        for (int dx = -radius; dx <= radius; dx++)
        {
            for (int dy = -radius; dy <= radius; dy++)
            {
                for (int dz = -radius; dz <= radius; dz++)
                {
                    // The strict comparison leaves out offsets exactly one radius away: radius 1
                    // sets only the centre cell, and radius 2 sets the 27 cells with offsets −1 to
                    // 1, whose corners lie about 1.73 away.
                    if (new Vector3(dx, dy, dz).Length() < radius)
                    {
                        SetBlockID(cx + dx, cy + dy, cz + dz, id, layer);
                    }
                }
            }
        }
    }
}
