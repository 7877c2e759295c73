using System.Globalization;
using System.Text;

namespace Cragstep.Game.Tests.Levels;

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
    public void Map_files_are_written_in_the_map_text_layout(string name)
    {
        string text = BuiltInContent.Text(name);
        Assert.Equal(Layout(BuiltInContent.Map(name), text), text);
    }

    [Fact]
    public void The_default_level_is_a_five_by_five_lawn_with_the_player_standing_on_it()
    {
        var map = BuiltInContent.Map("Maps/default_level.json");
        Assert.Equal(25, map.Common.Count);
        Assert.All(map.Common.Keys, c => Assert.True(c.Y == 0 && Math.Abs(c.X) <= 2 && Math.Abs(c.Z) <= 2));
        Assert.Single(map.Common.Values.Distinct());
        Assert.Empty(map.Finish);
        Assert.Empty(map.Hurt);
        Assert.Equal((0.5f, 2.1f, 0.5f, 0f), map.Start);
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

    /// <summary>
    /// The text the game's writer produces for these blocks: two-space indent, lists Common, Finish,
    /// Hurt, the start last, floats always with a decimal point, no line end after the last brace.
    /// The blocks keep the order in which the file lists them.
    /// </summary>
    private static string Layout(LevelMap map, string original)
    {
        var order = ListedOrder(original);
        var sb = new StringBuilder("{\n");
        foreach (var (name, layer, last) in new[] { ("CommonBlocks", map.Common, false), ("FinishBlocks", map.Finish, false), ("HurtBlocks", map.Hurt, true) })
        {
            sb.Append($"  \"{name}\": ");
            if (layer.Count == 0)
            {
                sb.Append("[]");
            }
            else
            {
                sb.Append("[\n");
                sb.Append(string.Join(",\n", order[name].Select(c =>
                    $"    {{\n      \"id\": {layer[c]},\n      \"x\": {c.X},\n      \"y\": {c.Y},\n      \"z\": {c.Z}\n    }}")));
                sb.Append("\n  ]");
            }

            sb.Append(",\n");
            _ = last;
        }

        sb.Append("  \"StartPositionInfo\": ");
        if (map.Start is { } s)
        {
            sb.Append($"{{\n    \"posX\": {F(s.X)},\n    \"posY\": {F(s.Y)},\n    \"posZ\": {F(s.Z)},\n    \"rotY\": {F(s.RotY)}\n  }}\n");
        }
        else
        {
            sb.Append("null\n");
        }

        return sb.Append('}').ToString();
    }

    private static string F(float v)
    {
        string t = v.ToString("R", CultureInfo.InvariantCulture);
        return t.Contains('.', StringComparison.Ordinal) || t.Contains('E', StringComparison.Ordinal) ? t : t + ".0";
    }

    private static Dictionary<string, List<Cell>> ListedOrder(string text)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        return new[] { "CommonBlocks", "FinishBlocks", "HurtBlocks" }.ToDictionary(n => n, n => doc.RootElement.GetProperty(n).EnumerateArray()
            .Select(b => new Cell(b.GetProperty("x").GetInt32(), b.GetProperty("y").GetInt32(), b.GetProperty("z").GetInt32())).ToList());
    }
}
