/*
 * Checks how the optional checkpoint list passes between map objects and JSON text, in both
 * directions. The shipped maps go from text to object and back to identical text. Small maps built
 * by hand fix the layout, the accepted spellings of the key and the refusal of a wrong value. The
 * last group fills a terrain, collects its blocks by chunk type and compares the length of the
 * written text with the level builder's estimate.
 */
using Cubeweave;
using Kiln;

namespace Cragstep.Game.Tests.Cubeweave;

/// <summary>The optional checkpoint list of a map: written only when there are checkpoints, read by both readers.</summary>
[Collection(EngineCollection.Name)]
public sealed class CheckpointMapTests
{
    /// <summary>The maps the tools write with the game's writer (the player check map is written by hand, compactly).</summary>
    public static TheoryData<string> ShippedMaps()
    {
        // xUnit calls this member to list the cases, apart from the test body, so it registers the
        // scenes assembly itself before listing its resources.
        Resources.Register(typeof(Cragstep.Scenes.GameScenes).Assembly);
        var data = new TheoryData<string>();
        foreach (var name in Resources.List("Levels/").Concat(Resources.List("Maps/")).Where(n => n.EndsWith(".json", StringComparison.Ordinal) && !n.EndsWith("levels.json", StringComparison.Ordinal) && !n.Contains("player_check", StringComparison.Ordinal)))
        {
            data.Add(name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedMaps))]
    public void Every_shipped_map_reads_and_writes_back_byte_for_byte(string resource)
    {
        Resources.Register(typeof(Cragstep.Scenes.GameScenes).Assembly);
        string text = Resources.LoadText(resource)!;
        var map = MapReading.ReadJson<MapFileObject>(text);
        Assert.Equal(text, map.ToJson());
        // The property must hold at least one block exactly when the key stands in the text, so a
        // reader that drops the list or invents one fails here too.
        Assert.Equal(text.Contains("\"CheckpointBlocks\"", StringComparison.Ordinal), map.CheckpointBlocks is { Count: > 0 });
    }

    [Fact]
    public void A_map_without_checkpoints_is_written_as_before_and_one_with_them_lists_them_before_the_start()
    {
        var start = new StartPositionInfo { posX = 0.5f, posY = 2f, posZ = 0.5f, rotY = 90f };
        // Start, ground, finish and hurt data are the same in each call, so two written maps can
        // differ only by the checkpoint argument.
        MapFileObject Map(List<BlockEntity>? checkpoints) =>
            new() { CommonBlocks = [new(2, 0, 0, 0)], FinishBlocks = [], HurtBlocks = [], CheckpointBlocks = checkpoints, StartPositionInfo = start };

        string plain = Map(null).ToJson();
        // A null list and an empty one must give the same text, with the key left out rather than
        // written as [].
        Assert.Equal(plain, Map([]).ToJson());
        Assert.DoesNotContain("Checkpoint", plain, StringComparison.Ordinal);

        string with = Map([new(24, 1, 2, 3)]).ToJson();
        // The expected piece fixes the key's place between HurtBlocks and StartPositionInfo as
        // well as the two-space indents and the \n line ends.
        Assert.Contains("  \"HurtBlocks\": [],\n  \"CheckpointBlocks\": [\n    {\n      \"id\": 24,\n      \"x\": 1,\n      \"y\": 2,\n      \"z\": 3\n    }\n  ],\n  \"StartPositionInfo\": {", with, StringComparison.Ordinal);
        // A missing key reads back as null, not as an empty list, so callers have to allow for
        // both.
        Assert.Null(MapReading.ReadJson<MapFileObject>(plain).CheckpointBlocks);
    }

    [Theory]
    [InlineData("{\"id\": 24, \"x\": 1, \"y\": 2, \"z\": 3}", "CheckpointBlocks")]
    // An unknown field in a block leaves the quick scan to the token reader.
    [InlineData("{\"id\": 24, \"x\": 1, \"y\": 2, \"z\": 3, \"note\": \"gate\"}", "checkpointblocks")]
    [InlineData("{\"Z\": 3, \"ID\": 24, \"Y\": 2, \"X\": 1}", "Checkpoint\\u0042locks")]
    public void Both_readers_read_the_checkpoint_list(string block, string name)
    {
        string text = $"{{\"CommonBlocks\": [], \"FinishBlocks\": [], \"HurtBlocks\": [], \"{name}\": [{block}], \"StartPositionInfo\": null}}";
        var map = MapReading.ReadJson<MapFileObject>(text);
        Assert.Equal([new BlockEntity(24, 1, 2, 3)], map.CheckpointBlocks);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void The_builder_s_length_estimate_is_the_written_length_with_or_without_checkpoints(int checkpoints)
    {
        using var world = new VoxelWorld();
        world.Terrain.SetBlockID(0, 0, 0, VoxelWorld.Stone, ChunkType.Common);
        // The x of -20 brings a minus sign and a second digit into the text, which the estimate
        // has to count.
        world.Terrain.SetBlockID(-20, 3, 7, VoxelWorld.Lava, ChunkType.Hurt);
        for (int i = 0; i < checkpoints; i++)
        {
            // Zero flags leave the key out, one gives a list without separators and three need
            // separators between entries, so each case exercises a different part of the length
            // sum.
            world.Terrain.SetBlockID(i, 1, 0, VoxelWorld.Flag, ChunkType.Checkpoint);
        }

        var start = new StartPositionInfo { posX = 0.5f, posY = 2.05f, posZ = 0.5f, rotY = 90f };
        var map = new MapFileObject
        {
            CommonBlocks = Cragstep.BuildingGame.BuildingLevelUtils.GetBlocks(world.Terrain, ChunkType.Common),
            FinishBlocks = Cragstep.BuildingGame.BuildingLevelUtils.GetBlocks(world.Terrain, ChunkType.Finish),
            HurtBlocks = Cragstep.BuildingGame.BuildingLevelUtils.GetBlocks(world.Terrain, ChunkType.Hurt),
            CheckpointBlocks = Cragstep.BuildingGame.BuildingLevelUtils.GetBlocks(world.Terrain, ChunkType.Checkpoint),
            StartPositionInfo = start,
        };
        // The match is exact, so any change to the writer's layout or number format must be
        // followed in TextLength.
        Assert.Equal(map.ToJson().Length, Cragstep.Edition.Builder.LevelLimits.TextLength(world.Terrain, start));
    }

    [Fact]
    public void A_checkpoint_list_that_is_not_a_list_of_blocks_refuses_the_map()
    {
        var ex = Assert.Throws<MapFormatException>(() => MapReading.ReadJson<MapFileObject>(
            "{\"CommonBlocks\": [], \"FinishBlocks\": [], \"HurtBlocks\": [], \"CheckpointBlocks\": 7, \"StartPositionInfo\": null}"));
        Assert.Contains("CheckpointBlocks", ex.Message, StringComparison.Ordinal);
    }
}
