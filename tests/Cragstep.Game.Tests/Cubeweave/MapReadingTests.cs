/*
 * Compares MapReading.ReadJson with System.Text.Json on the same texts, then checks fault
 * messages, the limit on new chunks and the placing of blocks. Reference and Read each turn a text
 * into one string, either "refused" or the output of Describe, so a single string comparison
 * covers both the decision and the values. Crafted texts aim at known edge cases, while Mutate
 * derives random ones from a small seed and a larger generated map. The placing tests work on a
 * real terrain, and Cells turns its chunks into text for comparison.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Cubeweave;

namespace Cragstep.Game.Tests.Cubeweave;

/// <summary>The map reader takes and refuses exactly what the serializer's default rules take and refuse, with the same result.</summary>
[Collection(EngineCollection.Name)]
public sealed class MapReadingTests
{
    private const string Seed =
        """{"CommonBlocks": [{"id": 1, "x": 0, "y": 0, "z": 0}, {"id": 2, "x": -17, "y": 3, "z": 40}], "FinishBlocks": [{"id": 5, "x": 1, "y": 1, "z": 1}], "HurtBlocks": [{"id": 4, "x": 2, "y": 0, "z": -2}], "StartPositionInfo": {"posX": 0.5, "posY": 1.0, "posZ": -3.25, "rotY": 90.0}}""";

    /// <summary>
    /// Many entries sit on an edge: 32767 and 32768 around the range of a 16-bit id, 1e39 beyond a
    /// float, and property names written in other cases, with escapes, or with letters such as ı
    /// and ſ that resemble ASCII ones. They test whether names and numbers are matched by the same
    /// rules on both sides.
    /// </summary>
    private static readonly string[] Fragments =
    [
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "-1", "-0", "0", "1.5", "2.0", "1e3", "1E+2", "1e39", "-1e-50", "32767",
        "32768", "-32769", "2147483648", "-2147483649", "\"id\"", "\"ID\"", "\"Id\"", "\"\\u0069d\"", "\"\\u0049\\u0044\"", "\"ıd\"",
        "\"x\"", "\"X\"", "\"\\u0078\"", "\"posx\"", "\"POSY\"", "\"poſX\"", "\"rotY\"", "\"commonblocks\"", "\"HURTBLOCKS\"",
        "\"FinishBlocks\"", "\"startpositioninfo\"", "\"\\ud800\"", "\"\\udc00\\ud800\"", "\"\\ud83d\\ude00\"", "\"é\"", "\\u0000",
        "\"\"", "{}", "[]", "[null]", " ", "\n", "\t", "\r", "NaN", "//", "/**/", "\uFEFF", "\u00A0",
    ];

    /// <summary>
    /// Repeated properties, escaped names, nulls and lone surrogates are cases where a hand-written
    /// reader easily departs from the serializer. The two texts with long runs of brackets form a
    /// pair: 63 arrays inside the outer object make depth 64, the serializer's default limit, and
    /// 64 arrays make 65.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        Seed,
        """{"commonblocks": [], "FINISHBLOCKS": [], "hurtBlocks": [], "startPositionInfo": null}""",
        """{"CommonBlocks": [{"ıd": 5, "ID": 6}], "FinishBlocks": [], "HurtBlocks": [], "StartPoſitionInfo": {"posX": 1}}""",
        """{"CommonBlocks": [{"\u0069D": 5, "\u0058": 7}], "Finish\u0042locks": [], "HurtBlocks": []}""",
        """{"\udc00": 1, "CommonBlocks": [], "FinishBlocks": [], "HurtBlocks": []}""",
        """{"skip": "\udc00", "CommonBlocks": [], "FinishBlocks": [], "HurtBlocks": []}""",
        """{"CommonBlocks": [{"id": 1}], "CommonBlocks": [{"id": 2}, {"id": 3}], "FinishBlocks": [], "HurtBlocks": []}""",
        """{"CommonBlocks": [{"id": 1, "id": 2, "x": 4, "x": -4}], "FinishBlocks": [], "HurtBlocks": []}""",
        """{"CommonBlocks": [{"id": 100000, "id": 2}], "FinishBlocks": [], "HurtBlocks": []}""",
        """{"CommonBlocks": [null, {"id": -0, "x": -0}], "FinishBlocks": null, "HurtBlocks": []}""",
        """{"CommonBlocks": [{"id": 1, "extra": {"deep": [[{"id": 9}]]}, "y": 2}], "FinishBlocks": [], "HurtBlocks": []}""",
        """{"CommonBlocks": [], "FinishBlocks": [], "HurtBlocks": [], "StartPositionInfo": {"posX": 1e-50, "rotY": -0.0, "posZ": 3}}""",
        """{"CommonBlocks": [], "FinishBlocks": [], "HurtBlocks": [], "StartPositionInfo": {"posX": 1e39}}""",
        """{"CommonBlocks": [], "FinishBlocks": [], "HurtBlocks": [], "StartPositionInfo": {"posX": "1"}}""",
        """{"CommonBlocks": [[1]], "FinishBlocks": [], "HurtBlocks": []}""",
        """{"CommonBlocks": [{"x": 01}], "FinishBlocks": [], "HurtBlocks": []}""",
        """{"CommonBlocks": [{"x": 1.0e0}], "FinishBlocks": [], "HurtBlocks": []}""",
        """{"CommonBlocks": [], "FinishBlocks": [], "HurtBlocks": []} x""",
        "\uFEFF{\"CommonBlocks\": [], \"FinishBlocks\": [], \"HurtBlocks\": []}",
        "{\"CommonBlocks\": [], \"FinishBlocks\": [], \"HurtBlocks\": [], \"note\": \"\ud800\"}",
        "{\"extra\": " + new string('[', 63) + new string(']', 63) + ", \"CommonBlocks\": [], \"FinishBlocks\": [], \"HurtBlocks\": []}",
        "{\"extra\": " + new string('[', 64) + new string(']', 64) + ", \"CommonBlocks\": [], \"FinishBlocks\": [], \"HurtBlocks\": []}",
        "null",
        "{\"CommonBlocks\": [], \"FinishBlocks\": [], \"HurtBlocks\": [], \"é\u00fc\": {\"\u4e2d\": [1, 2.5, \"\u00e9\"]}}",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Crafted_texts_read_as_the_serializer_reads_them(string text) =>
        Assert.Equal(Reference(text), Read(text));

    [Fact]
    public void Mutated_texts_read_as_the_serializer_reads_them()
    {
        var random = new Random(7341);
        // Big draws from the same generator as the mutations, so a change in how many numbers it
        // takes also changes every text that follows.
        var seeds = new[] { Seed, Big(random) };
        int accepted = 0;
        for (int i = 0; i < 6000; i++)
        {
            string text = Mutate(seeds[random.Next(seeds.Length)], random);
            string expected = Reference(text);

            Assert.True(expected == Read(text), $"Text {i} reads differently: {text}");
            // Refusal by both sides counts as agreement, so this tally is needed to show that
            // complete maps were compared too. At least 600 of the 6000 must be accepted.
            accepted += expected == "refused" ? 0 : 1;
        }

        // Both outcomes must be common, or the comparison proves little.
        Assert.InRange(accepted, 600, 5400);
    }

    [Theory]
    [InlineData("{\n  \"CommonBlocks\": [\n    {\"id\": 1},\n    {\"id\": 40000}\n  ]\n}", "CommonBlocks[1].id", "line 4")]
    [InlineData("{\n  \"CommonBlocks\": [\n    {\"id\": 1},\n    {\"id\": 2}\n  ],\n  \"StartPositionInfo\": {\"rotY\": \"a\"}\n}", "StartPositionInfo.rotY", "line 6")]
    [InlineData("{\n  \"CommonBlocks\": [\n    {\"id\": 1}\n  ],\n  \"HurtBlocks\": [],\n  \"FinishBlocks\": [}\n}", "'}'", "LineNumber: 5")]
    public void Faults_name_the_record_and_where_it_stands(string text, string what, string where)
    {
        var error = Assert.Throws<MapFormatException>(() => MapReading.ReadJson<MapFileObject>(text));

        Assert.Contains(what, error.Message);
        Assert.Contains(where, error.Message);
    }

    /// <summary>
    /// The C# escape puts the bare surrogate itself into the text, not a JSON escape for one. Such
    /// a string can't be encoded as UTF-8, and the failure must still come out as a
    /// MapFormatException.
    /// </summary>
    [Fact]
    public void A_text_with_a_lone_surrogate_is_refused_as_a_map_fault() =>
        Assert.Throws<MapFormatException>(() => MapReading.ReadJson<MapFileObject>("{\"CommonBlocks\": [], \"x\": \"\ud800\"}"));

    [Fact]
    public void Emptying_records_do_not_hide_new_chunks_from_the_limit()
    {
        using var world = new VoxelWorld();
        var (loader, events) = LoaderTests.Loader(world);
        // Each step of 16 along x opens another chunk, giving one more than the limit. The first
        // record for each chunk has id -1, which creates nothing, and the second places a block
        // beside it. A count that judged a chunk by its first record alone would miss them all.
        var blocks = Enumerable.Range(0, MapReading.MaxNewChunks + 1)
            .SelectMany(i => new[] { new BlockEntity(-1, i * 16, 0, 0), new BlockEntity(1, (i * 16) + 1, 0, 0) })
            .ToList();

        loader.Load(new MapFileObject { CommonBlocks = blocks, FinishBlocks = [], HurtBlocks = [] }.ToJson());

        // The refusal must come before any placing, so the terrain is still without chunks.
        Assert.Equal(["error"], events);
        Assert.Empty(world.Terrain.chunks);
    }

    [Fact]
    public void Placing_across_chunks_in_any_order_matches_placing_block_by_block()
    {
        var random = new Random(99);
        // Ids run from -1 to 4, so some records remove blocks, and the narrow ranges make cells
        // repeat, where the later record has to win. Negative coordinates and a z that jumps on
        // every seventh record keep switching between chunks.
        var blocks = Enumerable.Range(0, 3000)
            .Select(i => new BlockEntity((short)(random.Next(6) - 1), random.Next(-40, 40), random.Next(-3, 20), i % 7 == 0 ? random.Next(-40, 40) : i % 37))
            .ToList();
        // The three layers share records 100 to 199, so the same cells are written in each layer
        // and a mix-up between layers would show.
        var map = new MapFileObject { CommonBlocks = blocks, FinishBlocks = [.. blocks.Take(200)], HurtBlocks = [.. blocks.Skip(100).Take(300)] };

        using var world = new VoxelWorld();
        MapReading.Place(world.Terrain, map);
        // The result is kept as text because the same terrain is cleared and filled again one
        // block at a time.
        var placed = Cells(world.Terrain);
        world.Terrain.Clear();
        world.Host.Step();
        foreach (var (list, layer) in new[] { (map.CommonBlocks, ChunkType.Common), (map.FinishBlocks, ChunkType.Finish), (map.HurtBlocks, ChunkType.Hurt) })
        {
            list.ForEach(b => world.Terrain.SetBlock(b, layer));
        }

        Assert.Equal(Cells(world.Terrain), placed);
    }

    /// <summary>
    /// Chunks are joined in the order the terrain lists them, without sorting, so two terrains
    /// match only if their chunks were also created in the same order.
    /// </summary>
    private static string Cells(VoxelTerrain terrain) =>
        string.Join(" ", terrain.chunks.Select(e => $"{e.Key}:{string.Join(",", e.Value.GetBlocks())}"));

    private static string Reference(string text)
    {
        try
        {
            var map = JsonSerializer.Deserialize(text, MapJsonContext.Default.MapFileObject);
            var s = map?.StartPositionInfo;
            // The serializer can turn 1e39 into infinity without an error, and the text "null"
            // into a null map. The map reader refuses both, so they are counted as refused here as
            // well.
            return map is null || (s is not null && !(float.IsFinite(s.posX) && float.IsFinite(s.posY) && float.IsFinite(s.posZ) && float.IsFinite(s.rotY)))
                ? "refused"
                : Describe(map);
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
            // ArgumentException belongs with JsonException because that is how the serializer
            // reports text with a lone surrogate, which it can't convert to UTF-8.
            return "refused";
        }
    }

    // Only a map fault may come out of the reader; anything else fails the comparison.
    private static string Read(string text)
    {
        try
        {
            return Describe(MapReading.ReadJson<MapFileObject>(text));
        }
        catch (MapFormatException)
        {
            return "refused";
        }
    }

    private static string Describe(MapFileObject map)
    {
        // A missing list, an empty list and a null entry stay distinct, as "none", "[]" and
        // "[null]".
        static string List(List<BlockEntity>? blocks) =>
            blocks is null ? "none" : "[" + string.Join(" ", blocks.Select(b => b?.ToString() ?? "null")) + "]";

        // The raw bits show differences that printed numbers may hide: 0.0 gives 00000000 and -0.0
        // gives 80000000, while 1.25 gives 3FA00000.
        static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("X8", CultureInfo.InvariantCulture);

        var s = map.StartPositionInfo;
        string start = s is null ? "none" : $"{Bits(s.posX)} {Bits(s.posY)} {Bits(s.posZ)} {Bits(s.rotY)}";
        return $"{List(map.CommonBlocks)} {List(map.FinishBlocks)} {List(map.HurtBlocks)} {start}";
    }

    private static string Big(Random random)
    {
        var blocks = Enumerable.Range(0, 40).Select(_ => new BlockEntity((short)random.Next(-1, 30), random.Next(-99, 99), random.Next(99), random.Next(-99, 99))).ToList();
        return new MapFileObject { CommonBlocks = blocks, FinishBlocks = [.. blocks.Take(3)], HurtBlocks = [], StartPositionInfo = new() { posX = 1.25f } }.ToJson();
    }

    private static string Mutate(string text, Random random)
    {
        var chars = new StringBuilder(text);
        int edits = 1 + random.Next(3);
        for (int e = 0; e < edits; e++)
        {
            int at = random.Next(chars.Length + 1);
            switch (random.Next(5))
            {
                case 0 when chars.Length > 0:
                    // The position may equal the length, which is valid for an insertion but not
                    // for a removal, so it steps back to the last character.
                    at = Math.Min(at, chars.Length - 1);
                    chars.Remove(at, Math.Min(1 + random.Next(8), chars.Length - at));
                    break;
                case 1 when chars.Length > 0:
                    chars[Math.Min(at, chars.Length - 1)] = (char)random.Next(32, 127);
                    break;
                case 2:
                    // Rename a property, the way authors' tools might write it.
                    int quote = text.IndexOf('"', Math.Min(at, text.Length - 1));
                    // The quote is searched for in the unedited text, so after an earlier edit its
                    // offset can point anywhere in chars or past the end, hence the bound.
                    if (quote >= 0 && quote < chars.Length)
                    {
                        // A whole property goes in before the quote, and the old one stays: "id":
                        // 1 can become "ID":0,"id": 1, which also tests repeated names.
                        chars.Insert(quote, Fragments[random.Next(Fragments.Length)] + ":0,");
                    }

                    break;
                default:
                    chars.Insert(at, Fragments[random.Next(Fragments.Length)]);
                    break;
            }
        }

        return chars.ToString();
    }
}
