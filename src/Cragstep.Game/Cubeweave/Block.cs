using Kiln;

namespace Cubeweave;

/// <summary>One occupied cell: a type id, its resolved block info, and the chunk that holds it.</summary>
public sealed class Block
{
    public short id;

    public BlockInfo? blockInfo;

    public Chunk? parent;

    public Block(Chunk? chunk, short id)
    {
        parent = chunk;
        this.id = id;
        if (chunk?.parent is { } terrain)
        {
            var dictionary = terrain.blockDictionary;
            if (dictionary?.blocksInfo is null)
            {
                throw new InvalidOperationException("The terrain has no block dictionary: a block cannot be made without one.");
            }

            SetBlockInfo(dictionary);
        }
        else
        {
            Log.Warning("A block has been created using 'new Block()', please create block using VoxelTerrain.SetBlockID() instead.");
        }
    }

    /// <summary>Takes the first entry whose id matches; keeps the previous info when none does.</summary>
    public void SetBlockInfo(BlockDictionary blockDictionary)
    {
        ArgumentNullException.ThrowIfNull(blockDictionary);
        if (blockDictionary.Find(id) is { } info)
        {
            blockInfo = info;
        }
    }

    public override string ToString() => blockInfo?.blockName ?? "ERROR";
}
