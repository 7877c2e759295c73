/*
 * Pins down the map file format in both directions: the exact text that MapFileObject.ToJson
 * writes and what MapReading.ReadJson accepts, fills in or refuses. The writing tests compare
 * whole strings, so a change in indentation, property order or number style fails them. The
 * reading tests cover round trips, loose name matching, defaults for missing values and a table of
 * malformed texts that must end in MapFormatException. One last test covers the zero check of
 * StartPositionInfo.
 */
using Cubeweave;

namespace Cragstep.Game.Tests.Cubeweave;

public sealed class MapFileObjectTests
{
    [Fact]
    public void Empty_lists_and_a_start_position_are_written_exactly()
    {
        var map = new MapFileObject
        {
            CommonBlocks = [],
            FinishBlocks = [],
            HurtBlocks = [],
            StartPositionInfo = new StartPositionInfo { posX = 0.5f, posY = 2f, posZ = 0.5f, rotY = 90f },
        };

        // Whole floats keep a decimal part ("2.0", "90.0"), lines end in a bare \n on every
        // platform, and an empty list stays on one line.
        Assert.Equal(
            "{\n  \"CommonBlocks\": [],\n  \"FinishBlocks\": [],\n  \"HurtBlocks\": [],\n  \"StartPositionInfo\": {\n    \"posX\": 0.5,\n    \"posY\": 2.0,\n    \"posZ\": 0.5,\n    \"rotY\": 90.0\n  }\n}",
            map.ToJson());
    }

    [Fact]
    public void Blocks_and_an_absent_start_are_written_exactly()
    {
        var map = new MapFileObject
        {
            CommonBlocks = [new BlockEntity(3, -1, 0, 7), new BlockEntity(12, 2147483647, -5, 0)],
            FinishBlocks = [new BlockEntity(22, 4, 5, 6)],
            HurtBlocks = [],
        };

        // The raw string takes its line breaks from the source file, which may be checked out with
        // \r\n, so they are normalised to the \n that ToJson writes. An absent start position is
        // written as null and not left out.
        Assert.Equal(
            """
            {
              "CommonBlocks": [
                {
                  "id": 3,
                  "x": -1,
                  "y": 0,
                  "z": 7
                },
                {
                  "id": 12,
                  "x": 2147483647,
                  "y": -5,
                  "z": 0
                }
              ],
              "FinishBlocks": [
                {
                  "id": 22,
                  "x": 4,
                  "y": 5,
                  "z": 6
                }
              ],
              "HurtBlocks": [],
              "StartPositionInfo": null
            }
            """.Replace("\r\n", "\n"),
            map.ToJson());
    }

    /// <summary>
    /// Negative zero keeps its sign, and the text check is what proves it, since 0 and -0 compare
    /// equal as floats. NaN has no JSON form and is written as "0.0", so the read-back check is
    /// limited to finite values.
    /// </summary>
    [Theory]
    [InlineData(2f, "2.0")]
    [InlineData(-0f, "-0.0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1e20f, "1E+20")]
    [InlineData(-3.4028235e38f, "-3.4028235E+38")]
    [InlineData(1.17549435e-38f, "1.1754944E-38")]
    [InlineData(123456.79f, "123456.79")]
    [InlineData(float.NaN, "0.0")]
    public void Floats_are_written_to_read_back_the_same_value(float value, string text)
    {
        Assert.Equal(text, MapFileObject.Float(value));
        if (float.IsFinite(value))
        {
            Assert.Equal(value, float.Parse(text, System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void Written_maps_read_back_equal()
    {
        // The ids -32768 and 32767 and the coordinates int.MinValue and int.MaxValue are the ends
        // of their types, so a reader with a narrower range would fail here.
        var map = new MapFileObject
        {
            CommonBlocks = [new BlockEntity(1, 2, 3, 4), new BlockEntity(-32768, int.MinValue, 0, int.MaxValue)],
            FinishBlocks = [new BlockEntity(32767, 0, 0, 0)],
            HurtBlocks = [new BlockEntity(5, -9, 8, -7)],
            StartPositionInfo = new StartPositionInfo { posX = 1.1f, posY = -2.25f, posZ = 1e-7f, rotY = 359.99f },
        };

        var read = MapReading.ReadJson<MapFileObject>(map.ToJson());

        Assert.Equal(map.CommonBlocks, read.CommonBlocks);
        Assert.Equal(map.FinishBlocks, read.FinishBlocks);
        Assert.Equal(map.HurtBlocks, read.HurtBlocks);
        // Comparing the rewritten text also covers the start position, which the list checks above
        // leave out.
        Assert.Equal(map.ToJson(), read.ToJson());
    }

    [Fact]
    public void Names_match_in_any_letter_case_in_any_order_and_unknown_ones_are_ignored()
    {
        // The unknown "extra" property holds a nested array and object, so the reader has to skip
        // a whole value and not just one token.
        const string text = """
            { "startpositioninfo": { "ROTY": 90, "posx": 0.5 }, "extra": [1, {"a": null}],
              "hurtblocks": [], "FINISHBLOCKS": [ { "Z": 3, "ID": 2, "x": 1, "y": 2 } ], "commonBlocks": [] }
            """;

        var map = MapReading.ReadJson<MapFileObject>(text);

        Assert.Empty(map.CommonBlocks!);
        Assert.Empty(map.HurtBlocks!);
        Assert.Equal([new BlockEntity(2, 1, 2, 3)], map.FinishBlocks);
        Assert.Equal(90f, map.StartPositionInfo!.rotY);
        Assert.Equal(0.5f, map.StartPositionInfo.posX);
        Assert.Equal(0f, map.StartPositionInfo.posY);
    }

    [Fact]
    public void Missing_properties_leave_lists_absent_and_numbers_zero()
    {
        // An absent list stays null and is not turned into an empty one. The loader depends on
        // that difference to report a missing list.
        var map = MapReading.ReadJson<MapFileObject>("""{ "CommonBlocks": [ { "id": 4 } ] }""");

        Assert.Equal([new BlockEntity(4, 0, 0, 0)], map.CommonBlocks);
        Assert.Null(map.FinishBlocks);
        Assert.Null(map.HurtBlocks);
        Assert.Null(map.StartPositionInfo);
    }

    /// <summary>
    /// Covers empty text, wrong root types, cut-off text, wrong value types, trailing commas,
    /// comments, a second root value and deep nesting. Numbers are strict: 32768 is one past the
    /// range of an id, and 2.0 and 1e3 are refused for a coordinate although their values are
    /// whole.
    /// </summary>
    public static TheoryData<string> BadTexts => new()
    {
        "",
        "   \n\t ",
        "[]",
        "null",
        "42",
        "\"map\"",
        "{",
        "{\"CommonBlocks\": [",
        "{\"CommonBlocks\": 5}",
        "{\"CommonBlocks\": {\"id\": 1}}",
        "{\"CommonBlocks\": [{\"id\": 32768}]}",
        "{\"CommonBlocks\": [{\"id\": -32769}]}",
        "{\"CommonBlocks\": [{\"id\": 1.5}]}",
        "{\"CommonBlocks\": [{\"x\": 2.0}]}",
        "{\"CommonBlocks\": [{\"x\": 1e3}]}",
        "{\"CommonBlocks\": [{\"x\": \"1\"}]}",
        "{\"CommonBlocks\": [{\"x\": 2147483648}]}",
        "{\"CommonBlocks\": [{\"x\": null}]}",
        "{\"CommonBlocks\": [{\"x\": true}]}",
        "{\"CommonBlocks\": [], }",
        "{\"CommonBlocks\": [] /* note */ }",
        "{\"StartPositionInfo\": {\"posX\": 1e39}}",
        "{\"StartPositionInfo\": {\"posX\": NaN}}",
        "{\"StartPositionInfo\": 3}",
        "{} {}",
        "{\"extra\": " + new string('[', 200) + new string(']', 200) + "}",
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void Malformed_texts_are_refused_with_a_reason(string text)
    {
        var error = Assert.Throws<MapFormatException>(() => MapReading.ReadJson<MapFileObject>(text));

        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public void A_huge_text_is_refused_before_it_is_parsed()
    {
        // The padding is plain white space, so the text is valid JSON and its length is the one
        // reason to refuse it. The brackets around it push the total past MaxTextLength.
        string huge = "{\"CommonBlocks\": [" + new string(' ', MapReading.MaxTextLength) + "]}";

        var error = Assert.Throws<MapFormatException>(() => MapReading.ReadJson<MapFileObject>(huge));

        Assert.Contains("characters long", error.Message);
    }

    /// <summary>
    /// The comparison has no tolerance: 1e-30 is not zero, while -0 is. A rotation alone, such as
    /// 90 at the origin, also makes the position count as set.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 90f, false)]
    [InlineData(0f, -0f, 0f, 0f, true)]
    [InlineData(0f, 0f, 1e-30f, 0f, false)]
    public void Zero_position_means_all_four_values_are_zero(float x, float y, float z, float rot, bool zero) =>
        Assert.Equal(zero, new StartPositionInfo { posX = x, posY = y, posZ = z, rotY = rot }.IsZeroPosition());
}
