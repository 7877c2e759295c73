namespace Cragstep.Tools.LevelGen.World;

/// <summary>The player's start: capsule centre in world units and heading in degrees (0 faces +z, 90 faces +x).</summary>
public readonly record struct StartPose(float X, float Y, float Z, float RotY)
{
    /// <summary>Centre height of a capsule 2 tall with 0.08 skin standing on a floor top; set a hair higher so it settles.</summary>
    public const float StandHeight = 2.1f;

    /// <summary>A pose standing on the block at (x, y, z), in the middle of its top face.</summary>
    public static StartPose OnBlock(int x, int y, int z, float rotY) => new(x + 0.5f, y + StandHeight, z + 0.5f, rotY);

    /// <summary>The block the pose stands on.</summary>
    public Cell SupportCell => new((int)MathF.Floor(X), (int)MathF.Floor(Y - StandHeight), (int)MathF.Floor(Z));
}
