namespace Cubeweave;

/// <summary>One block type: its id, name, transparency, layer and face tiles. Shared, read-only once loaded.</summary>
public sealed class BlockInfo
{
    private short _id;

    /// <summary>The value stored in maps and cells; a negative id entered by an author becomes 0.</summary>
    public short id
    {
        get => _id;
        set => _id = value < 0 ? (short)0 : value;
    }

    public string blockName = "Block";

    public bool transparent;

    /// <summary>The layer the editing tools place this block type into.</summary>
    public ChunkType chunkType = ChunkType.Common;

    public BlockTexture blockTexture = new();

    public override string ToString() => blockName;
}
