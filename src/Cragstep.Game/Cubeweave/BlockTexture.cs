namespace Cubeweave;

/// <summary>The atlas tile of each face of a block type.</summary>
public sealed class BlockTexture
{
    /// <summary>The face toward −z.</summary>
    public int front;

    /// <summary>The face toward −x.</summary>
    public int left;

    /// <summary>The face toward +z.</summary>
    public int back;

    /// <summary>The face toward +x.</summary>
    public int right;

    /// <summary>The face toward +y.</summary>
    public int top;

    /// <summary>The face toward −y.</summary>
    public int bottom;

    /// <summary>The tile of face <paramref name="face"/> in meshing order: −z, −x, +z, +x, +y, −y.</summary>
    public int TileOfFace(int face) => face switch
    {
        0 => front,
        1 => left,
        2 => back,
        3 => right,
        4 => top,
        _ => bottom,
    };
}
