using System.Numerics;
using Cubeweave;

namespace Cragstep.Game.Tests.Level;

/// <summary>Small maps for the play scene: a stone floor with a finish flag and a lava block standing on it.</summary>
internal static class TestLevels
{
    public const short Stone = 2, Lava = 18, Flag = 22;

    /// <summary>Where the player starts: standing on the floor's centre, facing +z.</summary>
    public static readonly Vector3 Start = new(0.5f, 2.05f, 0.5f);

    /// <summary>Centres of the cells at mid-body height that hold the finish flag, the lava, and both.</summary>
    public static readonly Vector3 FinishCell = new(3.5f, 2.5f, 0.5f);
    public static readonly Vector3 HazardCell = new(-3.5f, 2.5f, 0.5f);
    public static readonly Vector3 BothCell = new(0.5f, 2.5f, 4.5f);

    public static string Map(float rotY = 0f)
    {
        var common = new List<BlockEntity>();
        for (int x = -6; x <= 6; x++)
        {
            for (int z = -6; z <= 6; z++)
            {
                common.Add(new BlockEntity(Stone, x, 0, z));
            }
        }

        return new MapFileObject
        {
            CommonBlocks = common,
            FinishBlocks = [Cell(Flag, FinishCell), Cell(Flag, BothCell)],
            HurtBlocks = [Cell(Lava, HazardCell), Cell(Lava, BothCell)],
            StartPositionInfo = new StartPositionInfo { posX = Start.X, posY = Start.Y, posZ = Start.Z, rotY = rotY },
        }.ToJson();
    }

    private static BlockEntity Cell(short id, Vector3 p) => new(id, (int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));

    /// <summary>A chain of playable levels on the test map ending in a terminal entry without a map.</summary>
    public static LevelInfo[] Chain(int playable)
    {
        var levels = new LevelInfo[playable + 1];
        for (int i = 0; i < levels.Length; i++)
        {
            levels[i] = new LevelInfo { Id = i < playable ? $"t{i + 1}" : "t-end", Number = i + 1, File = i < playable ? Map() : null };
        }

        for (int i = 0; i < playable; i++)
        {
            levels[i].NextLevel = levels[i + 1];
        }

        return levels;
    }
}
