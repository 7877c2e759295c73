using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Cubeweave;

/// <summary>
/// A cube of size³ cells of one layer at a fixed origin: its blocks, and the one mesh that is both drawn
/// and used as its collision surface. Made and owned by the terrain; not a component.
/// </summary>
public sealed partial class Chunk
{
    /// <summary>The id the next chunk takes; process-wide, reset only between headless runs.</summary>
    public static int curID;

    private readonly ChunkFlags _flags = new();
    private VoxelTerrain? _parent;

    // Every edit bumps the version; a mesh remembers the version of the cells it was built from.
    private int _editVersion;
    private int _appliedVersion;
    private int _colliderVersion = -1;

    // One block object per kind, shared by every cell of that kind in this chunk: nothing writes to a block
    // after it is made, so a cell costs only its slot in the array. Forgotten when the terrain's dictionary changes.
    private Block?[] _kinds = [];
    private BlockDictionary? _kindsFrom;

    internal static void ResetStatics() => curID = 0;

    public Chunk(int x, int y, int z, int size, ChunkType chunkType)
    {
        ChunkType = chunkType;
        this.x = x;
        this.y = y;
        this.z = z;
        this.size = size;
        id = Interlocked.Increment(ref curID) - 1;
        sceneObject = new SceneObject("CHUNK_" + chunkType + "_" + id);
        int edge = Math.Max(0, size);
        blocks = new Block?[edge, edge, edge];
        m = new Mesh { Name = sceneObject.Name };
        meshHolder = sceneObject.AddComponent<MeshHolder>();
        // Hidden until its visibility manager first finds it near the camera.
        renderer = sceneObject.AddComponent<MeshRenderer>(r => r.Enabled = false);
        chunkManager = sceneObject.AddComponent<ChunkManager>(manager => manager.parent = this);
        collider = sceneObject.AddComponent<MeshCollider>();
        if (chunkType != ChunkType.Common)
        {
            IgnorePlayer();
        }
    }

    public ChunkType ChunkType { get; }

    public MeshRenderer renderer { get; }

    public MeshHolder meshHolder { get; }

    public MeshCollider collider { get; }

    public ChunkManager chunkManager { get; }

    /// <summary>The chunk's mesh; absent once the chunk was deleted or its terrain cleared.</summary>
    public Mesh? m { get; private set; }

    /// <summary>The cells, indexed [x, y, z] in local coordinates; an empty cell holds no block.</summary>
    public Block?[,,] blocks { get; private set; }

    public SceneObject sceneObject { get; }

    public int id { get; }

    public int size { get; }

    public int x { get; }

    public int y { get; }

    public int z { get; }

    /// <summary>The origin as a position.</summary>
    public Vector3 pos => new(x, y, z);

    /// <summary>The owning terrain; setting it attaches the scene object under the terrain at the chunk's origin.</summary>
    public VoxelTerrain? parent
    {
        get => _parent;
        set
        {
            _parent = value;
            if (value is not null && SceneObject.IsPresent(sceneObject))
            {
                sceneObject.Transform.SetParent(value.Transform, worldPositionStays: false);
                sceneObject.Transform.Position = pos;
            }
        }
    }

    /// <summary>Whether the chunk is shown. Safe to read from any thread.</summary>
    public bool visible
    {
        get => _flags.Visible;
        set
        {
            bool shown = NewVisibleState(value);
            if (shown == _flags.Visible)
            {
                return;
            }

            _flags.Visible = shown;
            if (Component.IsPresent(renderer))
            {
                renderer.Enabled = shown;
            }

            if (shown && dirty)
            {
                Refresh();
            }
        }
    }

    /// <summary>The cells changed since the mesh was built. Safe to read and write from any thread.</summary>
    public bool dirty
    {
        get => _flags.Dirty;
        set => _flags.Dirty = value;
    }

    /// <summary>A new mesh was applied since the terrain's last static batching pass.</summary>
    public bool needsBatching { get; set; }

    /// <summary>
    /// The collision surface is built from the cells as they are now (or the terrain has no colliders): the player
    /// can stand on what the chunk holds. Main thread only.
    /// </summary>
    public bool HasCurrentCollider => _parent is not { enableColliders: true } || (!dirty && _colliderVersion == _editVersion);

    /// <summary>The number of occupied cells.</summary>
    public int count
    {
        get
        {
            int n = 0;
            foreach (var block in blocks)
            {
                if (block is not null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal ChunkFlags Flags => _flags;

    /// <summary>The visibility that <c>visible = value</c> would give: finish chunks show only when the terrain renders finish triggers.</summary>
    public bool NewVisibleState(bool value) =>
        value && (ChunkType != ChunkType.Finish || (_parent is not null && _parent.RenderFinishTriggers));

    public Block? GetBlock(int x, int y, int z) => InRange(x, y, z) ? blocks[x, y, z] : null;

    public short GetBlockID(int x, int y, int z) => InRange(x, y, z) && blocks[x, y, z] is { } block ? block.id : (short)-1;

    /// <summary>Puts a new block of that id into the cell (−1 empties it) and marks the chunk dirty; out-of-range cells are ignored.</summary>
    public void SetBlockID(int x, int y, int z, short id)
    {
        if (!InRange(x, y, z))
        {
            return;
        }

        blocks[x, y, z] = id == -1 ? null : BlockOf(id);
        Edited(byCell: true);
    }

    /// <summary>The block object every cell of that id in this chunk shares; made on first use.</summary>
    public Block BlockOf(short id)
    {
        var dictionary = _parent?.blockDictionary;
        if (!ReferenceEquals(dictionary, _kindsFrom))
        {
            _kinds = [];
            _kindsFrom = dictionary;
        }

        // Ids outside the kept range (negative or very large) get a block of their own.
        const int Kept = 4096;
        if ((uint)id >= Kept)
        {
            return new Block(this, id);
        }

        if (id >= _kinds.Length)
        {
            Array.Resize(ref _kinds, Math.Min(Kept, Math.Max(id + 1, _kinds.Length * 2)));
        }

        return _kinds[id] ??= new Block(this, id);
    }

    /// <summary>The cells as one run, index ((x × size) + y) × size + z, for writers that set many at once and then call <see cref="CellsWritten"/>.</summary>
    internal Span<Block?> Cells =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, Block?>(ref MemoryMarshal.GetArrayDataReference(blocks)), blocks.Length);

    /// <summary>Marks the chunk edited once after cells were written through <see cref="Cells"/>.</summary>
    internal void CellsWritten() => Edited(byCell: true);

    /// <summary>Adopts a whole cell array of this chunk's size.</summary>
    public void SetBlocks(Block?[,,] blocks)
    {
        ArgumentNullException.ThrowIfNull(blocks);
        if (blocks.GetLength(0) != size || blocks.GetLength(1) != size || blocks.GetLength(2) != size)
        {
            Log.Error("Chunk SetBlocks is invalid in size, please provide a 3D array of blocks with the same size as the chunk.", sceneObject);
            return;
        }

        this.blocks = blocks;
        Edited(byCell: false);
    }

    public void Clear()
    {
        Array.Clear(blocks);
        Edited(byCell: true);
    }

    /// <summary>One record per occupied cell in world block coordinates, local x outermost, z innermost.</summary>
    public List<BlockEntity> GetBlocks()
    {
        var list = new List<BlockEntity>();
        int edge = blocks.GetLength(0);
        for (int lx = 0; lx < edge; lx++)
        {
            for (int ly = 0; ly < edge; ly++)
            {
                for (int lz = 0; lz < edge; lz++)
                {
                    if (blocks[lx, ly, lz] is { } block && block.id != -1)
                    {
                        list.Add(new BlockEntity(block.id, x + lx, y + ly, z + lz));
                    }
                }
            }
        }

        return list;
    }

    /// <summary>The atlas coordinates of a tile at the terrain's tiling and padding.</summary>
    public Vector2[] GetUVs(int id) =>
        BlockAtlas.GetUVs(id, _parent?.tiling ?? 16, _parent?.UVPadding ?? 0f);

    /// <summary>Removes the chunk and its scene object from its terrain.</summary>
    public void Delete()
    {
        if (_parent is null)
        {
            Log.Error("This chunk has been created without a terrain, to delete it, you must do it manually", sceneObject);
            return;
        }

        DestroyMesh();
        _parent.DeleteChunk(pos, ChunkType);
    }

    internal void DestroyMesh()
    {
        m = null;
        if (Component.IsPresent(meshHolder))
        {
            meshHolder.Mesh = null;
        }
    }

    private bool InRange(int x, int y, int z) =>
        (uint)x < (uint)size && (uint)y < (uint)size && (uint)z < (uint)size;

    private void Edited(bool byCell)
    {
        if (byCell && Component.IsPresent(chunkManager))
        {
            chunkManager.dirty = true;
        }

        _editVersion++;
        dirty = true;
    }

    private void IgnorePlayer()
    {
        // A world with no player (the main menu's background map) has no one to let through.
        if (SceneObject.FindWithTag("Player")?.GetComponent<Collider>() is { } playerCollider)
        {
            Physics.IgnoreCollision(playerCollider, collider);
        }
    }
}
