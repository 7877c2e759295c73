using Cragstep.Tools.LevelGen.World;
using static Cragstep.Tools.LevelGen.World.Names;

namespace Cragstep.Tools.LevelGen.Series;

/// <summary>The two maps that are not levels: the main menu's scenery and the builder's empty start.</summary>
public static class Extras
{
    /// <summary>A new user level: a 5×5 lawn at height 0, the player on its back row looking across it (from the middle the lawn is below the view).</summary>
    public static VoxelWorld DefaultLevel(BlockPalette palette)
    {
        var kit = new LevelKit(palette, 1);
        kit.Slab(-2, -2, 2, 2, 0, Grass);
        kit.Start(0, 0, -2, 0);
        return kit.World;
    }

    public static VoxelWorld MenuBackground(BlockPalette palette) => MenuScenery.Build(palette);
}
