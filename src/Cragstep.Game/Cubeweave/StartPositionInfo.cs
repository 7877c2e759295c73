namespace Cubeweave;

/// <summary>The player's start pose: a world position and a heading about the vertical axis, in degrees.</summary>
public sealed class StartPositionInfo
{
    public float posX;

    public float posY;

    public float posZ;

    public float rotY;

    /// <summary>True when all four values are exactly zero (−0 counts as zero): a level without a remembered position.</summary>
    public bool IsZeroPosition() => posX == 0f && posY == 0f && posZ == 0f && rotY == 0f;
}
