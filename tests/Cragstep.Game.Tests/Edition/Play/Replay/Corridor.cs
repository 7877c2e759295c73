using Cragstep.Game.Tests.Level;
using Cubeweave;

namespace Cragstep.Game.Tests.Edition.Play.Replay;

/// <summary>
/// A long straight floor: a one-high checkpoint on the ground across it, a single hazard block at body height in the
/// middle of the lane further on (reached at full run), and a one-high finish on the ground at the end.
/// </summary>
internal static class Corridor
{
    public const short Checkpoint = 24;
    public const int GateZ = 12, HazardZ = 34, FinishZ = 52;

    public static readonly StartPositionInfo Start = new() { posX = 0.5f, posY = 2.08f, posZ = 0.5f, rotY = 0f };

    public static string Map(bool hazard = true, BlockEntity? groundHazard = null)
    {
        var common = new List<BlockEntity>();
        for (int x = -4; x <= 4; x++)
        {
            for (int z = -2; z <= FinishZ + 4; z++)
            {
                common.Add(new BlockEntity(TestLevels.Stone, x, 0, z));
            }
        }

        var gate = new List<BlockEntity>();
        var finish = new List<BlockEntity>();
        for (int x = -4; x <= 4; x++)
        {
            gate.Add(new BlockEntity(Checkpoint, x, 1, GateZ));
            finish.Add(new BlockEntity(TestLevels.Flag, x, 1, FinishZ));
        }

        return new MapFileObject
        {
            CommonBlocks = common,
            FinishBlocks = finish,
            HurtBlocks = [.. hazard ? [new BlockEntity(TestLevels.Lava, 0, 2, HazardZ)] : Array.Empty<BlockEntity>(), .. groundHazard is null ? [] : new[] { groundHazard }],
            CheckpointBlocks = gate,
            StartPositionInfo = Start,
        }.ToJson();
    }

    public static LevelInfo Level(bool hazard = true) => new() { Id = "corridor", Number = 1, File = Map(hazard) };
}
