/*
 * Holds the map files to what the game relies on: text that survives a read and a write unchanged,
 * a default level of a known shape, and menu scenery with a free column over the origin. The round
 * trip compares raw text, while the other two tests query the parsed LevelMap.
 */
using Cubeweave;

namespace Cragstep.Game.Tests.Levels;

[Collection(EngineCollection.Name)]
public class MapTextTests
{
    public static TheoryData<string> Maps()
    {
        var data = new TheoryData<string> { "Maps/menu_background.json", "Maps/default_level.json" };
        foreach (var level in BuiltInContent.Playable())
        {
            data.Add(level.Map!);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Map_files_read_back_through_the_game_and_write_out_byte_for_byte(string name)
    {
        // The generator writes its own map text; the game's reader and writer must agree with it exactly.
        string text = BuiltInContent.Text(name);
        Assert.Equal(text, MapReading.ReadJson<MapFileObject>(text).ToJson());
    }

    [Fact]
    public void The_default_level_is_a_five_by_five_lawn_with_the_player_on_its_back_row_facing_across()
    {
        var map = BuiltInContent.Map("Maps/default_level.json");
        Assert.Equal(25, map.Common.Count);
        // Keys are distinct, so 25 of them inside a 5 × 5 square at height 0 leave no hole in the
        // lawn.
        Assert.All(map.Common.Keys, c => Assert.True(c.Y == 0 && Math.Abs(c.X) <= 2 && Math.Abs(c.Z) <= 2));
        Assert.Single(map.Common.Values.Distinct());
        Assert.Empty(map.Finish);
        Assert.Empty(map.Hurt);
        // z = -1.5 falls in cell -2, the lowest row, and a heading of 0 looks along +z over the
        // rest.
        Assert.Equal((0.5f, 2.1f, -1.5f, 0f), map.Start);
    }

    [Fact]
    public void The_menu_scenery_leaves_room_for_the_camera_above_the_origin()
    {
        var map = BuiltInContent.Map("Maps/menu_background.json");
        Assert.InRange(map.Count, 2000, 10000);
        for (int y = 2; y <= 24; y++)
        {
            Assert.True(map.Empty(new Cell(0, y, 0)), $"The cell (0, {y}, 0) above the origin is taken.");
        }
    }
}
