using Cragstep.Tools.LevelGen.World;
using Cubeweave;

namespace Cragstep.Tools.LevelGen.Maps;

/// <summary>
/// Turns a world into the game's own map object and writes it with the game's writer, so a generated
/// level is the very text the builder would save: one writer, one format.
/// </summary>
public static class MapText
{
    public static string Write(VoxelWorld world) => ToMap(world).ToJson();

    public static MapFileObject ToMap(VoxelWorld world) => new()
    {
        CommonBlocks = Entities(world.Common),
        FinishBlocks = Entities(world.Finish),
        HurtBlocks = Entities(world.Hurt),
        CheckpointBlocks = Entities(world.Checkpoint),
        StartPositionInfo = world.Start is { } s ? new StartPositionInfo { posX = s.X, posY = s.Y, posZ = s.Z, rotY = s.RotY } : null,
    };

    private static List<BlockEntity> Entities(IReadOnlyDictionary<Cell, BlockKind> blocks) =>
        [.. Ordered(blocks).Select(b => new BlockEntity(b.Value.Id, b.Key.X, b.Key.Y, b.Key.Z))];

    /// <summary>Bottom layer first, then rows along z: a stable order so regenerating gives the same text.</summary>
    public static IEnumerable<KeyValuePair<Cell, BlockKind>> Ordered(IReadOnlyDictionary<Cell, BlockKind> blocks) =>
        blocks.OrderBy(b => b.Key.Y).ThenBy(b => b.Key.Z).ThenBy(b => b.Key.X);
}
