/*
 * Runs the level file functions against real directories and checks what ends up on disk as well
 * as the records returned. xUnit builds a new instance for each test case, so a case starts with
 * its own host, which Dispose releases afterwards. Levels are made through MyLevelsUtils, their
 * files are then changed or damaged directly, and listing, deleting or saving is checked against
 * the result. Several cases supply names that would lead out of the levels directory and expect
 * them to be left out of the listing or refused with an ArgumentException. The later tests fill a
 * VoxelTerrain by hand to check how its blocks are gathered and written.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Cragstep.BuildingGame;
using Cubeweave;
using Kiln;

namespace Cragstep.Game.Tests.BuildingGame;

/// <summary>The files of user levels: descriptors, map files and previews in their two directories.</summary>
[Collection(EngineCollection.Name)]
public sealed partial class LevelStorageTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The default map is read through Resources, so its assembly has to be registered before a
    /// test compares a new level with it.
    /// </summary>
    public LevelStorageTests() => Resources.Register(typeof(MyLevelsUtils).Assembly);

    public void Dispose() => _host.Dispose();

    private string LevelsDirectory => Path.Combine(_host.DataDirectory, "MyLevels");

    private string PreviewsDirectory => Path.Combine(_host.CacheDirectory, "MyLevelsPreviews");

    /// <summary>
    /// Matches 32 lowercase hex digits, a GUID written without dashes, followed by the extension.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{32}\\.map$")]
    private static partial Regex MapName();

    [Fact]
    public void A_new_level_writes_its_descriptor_and_the_default_map_under_a_fresh_uuid_name()
    {
        var info = MyLevelsUtils.CreateLevel(7);
        var other = MyLevelsUtils.CreateLevel(8);

        Assert.Matches(MapName(), info.LevelFileName);
        Assert.NotEqual(info.LevelFileName, other.LevelFileName);
        Assert.Null(info.LastPositionInfo);
        Assert.False(info.Uploaded);

        // The descriptor's path is the map's full name with ".info" added, so x.map is described
        // by x.map.info.
        string map = Path.Combine(LevelsDirectory, info.LevelFileName!);
        Assert.Equal(Resources.LoadBytes(MyLevelsUtils.DefaultLevelResource), File.ReadAllBytes(map));

        using var descriptor = JsonDocument.Parse(File.ReadAllText(map + ".info"));
        var root = descriptor.RootElement;
        // The four keys first; a level made without a name gets only the time it was made after them.
        Assert.Equal(["LevelNumber", "LevelFileName", "LastPositionInfo", "Uploaded", "Edited"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(7, root.GetProperty("LevelNumber").GetInt32());
        Assert.Equal(info.LevelFileName, root.GetProperty("LevelFileName").GetString());
        Assert.False(root.GetProperty("Uploaded").GetBoolean());
        // The record in memory has a null position, yet the descriptor holds an object of four
        // zeros. A level that is listed again therefore comes back with a zero position instead of
        // null.
        var last = root.GetProperty("LastPositionInfo");
        Assert.Equal(["posX", "posY", "posZ", "rotY"], last.EnumerateObject().Select(p => p.Name));
        Assert.All(last.EnumerateObject(), p => Assert.Equal(0, p.Value.GetDouble()));
        // A line feed inside the text shows that the JSON is indented over several lines.
        Assert.Contains('\n', File.ReadAllText(map + ".info"));
        Assert.False(File.ReadAllBytes(map + ".info").AsSpan().StartsWith(Encoding.UTF8.Preamble), "No byte-order mark.");
    }

    [Fact]
    public void Listing_a_missing_directory_makes_it_and_finds_nothing()
    {
        // Guards the test itself: if the directory were already there, the check after the listing
        // would prove nothing.
        Assert.False(Directory.Exists(LevelsDirectory));

        Assert.Empty(MyLevelsUtils.MyLevels());
        Assert.True(Directory.Exists(LevelsDirectory));
    }

    [Fact]
    public void Listing_reads_every_descriptor_again_and_keeps_a_level_whose_map_is_missing()
    {
        var a = MyLevelsUtils.CreateLevel(1);
        var b = MyLevelsUtils.CreateLevel(2);
        // These values have exact binary forms, so they can be compared after the trip through
        // JSON without a tolerance.
        b.LastPositionInfo = new StartPositionInfo { posX = 1.5f, posY = 2f, posZ = -3.25f, rotY = 90f };
        MyLevelsUtils.UpdateLevelInfo(b);
        // Only the map goes. The descriptor stays, and it alone decides whether the level is
        // listed.
        File.Delete(Path.Combine(LevelsDirectory, a.LevelFileName!));

        var listed = MyLevelsUtils.MyLevels().OrderBy(l => l.LevelNumber).ToList();

        Assert.Equal([1, 2], listed.Select(l => l.LevelNumber));
        Assert.Equal([a.LevelFileName, b.LevelFileName], listed.Select(l => l.LevelFileName));
        Assert.True(listed[0].LastPositionInfo!.IsZeroPosition());
        var last = listed[1].LastPositionInfo!;
        Assert.Equal((1.5f, 2f, -3.25f, 90f), (last.posX, last.posY, last.posZ, last.rotY));
        // Listing builds new records from the files, so a change to one of them reaches the disk
        // only through UpdateLevelInfo.
        Assert.NotSame(b, listed[1]);
    }

    /// <summary>
    /// Pairs of file name and content. The first group is broken or wrongly shaped JSON, the next
    /// has map names that leave the directory or are not valid text, such as a lone surrogate. The
    /// last two hold acceptable content, but their own names do not end in ".info".
    /// </summary>
    public static TheoryData<string, string> UnlistedFiles => new()
    {
        { "broken.map.info", "{ \"LevelNumber\": " },
        { "array.map.info", "[1, 2]" },
        { "wrong-type.map.info", "{ \"LevelNumber\": \"three\", \"LevelFileName\": \"x.map\" }" },
        { "empty.map.info", "" },
        { "no-name.map.info", "{}" },
        { "climbs-out.map.info", "{ \"LevelNumber\": 3, \"LevelFileName\": \"../../escape.map\" }" },
        { "rooted.map.info", "{ \"LevelNumber\": 3, \"LevelFileName\": \"/etc/passwd\" }" },
        { "nested.map.info", "{ \"LevelNumber\": 3, \"LevelFileName\": \"sub/inner.map\" }" },
        { "backslash.map.info", "{ \"LevelNumber\": 3, \"LevelFileName\": \"..\\\\x.map\" }" },
        { "dots.map.info", "{ \"LevelNumber\": 3, \"LevelFileName\": \"..\" }" },
        { "half-a-pair.map.info", "{ \"LevelNumber\": 3, \"LevelFileName\": \"a\\ud800.map\" }" },
        { "a-map.map", "{ \"LevelNumber\": 4, \"LevelFileName\": \"a-map.map\" }" },
        { "notes.txt", "{ \"LevelNumber\": 5, \"LevelFileName\": \"notes.map\" }" },
    };

    [Theory]
    [MemberData(nameof(UnlistedFiles))]
    public void Files_that_are_not_readable_safe_descriptors_are_left_out(string fileName, string content)
    {
        // The good level makes the directory for the next write, and it shows that a bad neighbour
        // is skipped without ending the whole listing.
        var kept = MyLevelsUtils.CreateLevel(9);
        File.WriteAllText(Path.Combine(LevelsDirectory, fileName), content);

        var listed = Assert.Single(MyLevelsUtils.MyLevels());

        Assert.Equal(kept.LevelFileName, listed.LevelFileName);
    }

    [Fact]
    public void Readers_accept_any_whitespace_any_key_order_and_unknown_keys()
    {
        // No level has been made here, so the test creates the directory itself. There is no x.map
        // beside the descriptor, and the level is still expected in the list.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(LevelsDirectory).FullName, "x.map.info"),
            "{\"Uploaded\":true,\"Extra\":{\"a\":[1]},\"LevelFileName\":\"x.map\",\n\n\t\"LevelNumber\" :  12 }");

        var level = Assert.Single(MyLevelsUtils.MyLevels());

        Assert.Equal((12, "x.map", true), (level.LevelNumber, level.LevelFileName, level.Uploaded));
        // An absent key stays null, unlike the zeros that a newly made level writes.
        Assert.Null(level.LastPositionInfo);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Deleting_removes_the_descriptor_the_map_and_any_preview(bool withPreview)
    {
        var doomed = MyLevelsUtils.CreateLevel(1);
        var kept = MyLevelsUtils.CreateLevel(2);
        string preview = BuildingLevelUtils.GetSpriteFile(doomed);
        if (withPreview)
        {
            File.WriteAllBytes(preview, [1, 2, 3]);
        }

        MyLevelsUtils.DeleteLevel(doomed);
        // The second call finds the files already gone and must pass quietly, without touching the
        // other level.
        MyLevelsUtils.DeleteLevel(doomed);

        // Directory.GetFiles promises no order. The descriptor's name is five characters longer
        // than the map's, so sorting by falling length puts it first.
        Assert.Equal(
            [kept.LevelFileName + ".info", kept.LevelFileName],
            Directory.GetFiles(LevelsDirectory).Select(Path.GetFileName).OrderByDescending(n => n!.Length));
        Assert.False(File.Exists(preview));
    }

    [Theory]
    [InlineData("../outside.map")]
    [InlineData("/tmp/outside.map")]
    [InlineData("sub/inner.map")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData(null)]
    public void A_record_naming_anything_but_a_plain_file_is_never_opened_written_or_deleted(string? name)
    {
        // With this directory in place, "sub/inner.map" is a path that could really be written, so
        // the refusal must come from the name check and not from a missing directory.
        Directory.CreateDirectory(Path.Combine(LevelsDirectory, "sub"));
        // Lies one level above the levels directory, exactly where "../outside.map" would lead.
        string outside = Path.Combine(_host.DataDirectory, "outside.map");
        File.WriteAllText(outside, "keep me");
        var info = new MyLevelInfo { LevelNumber = 1, LevelFileName = name };

        // Assert.Throws accepts only this exact type, so a null name must not surface as the
        // derived ArgumentNullException.
        Assert.Throws<ArgumentException>(() => MyLevelsUtils.DeleteLevel(info));
        Assert.Throws<ArgumentException>(() => MyLevelsUtils.CreateLevelInfoFile(info));
        Assert.Throws<ArgumentException>(() => MyLevelsUtils.CreateLevelFile(name!));
        Assert.Throws<ArgumentException>(() => BuildingLevelUtils.GetSpriteOfLevel(info));

        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Empty(Directory.GetFiles(LevelsDirectory, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// A space is allowed, but "a..b" is refused although it has no separator, so the rule is
    /// stricter than staying inside the directory. A drive path and a NUL character are refused as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef.map", true)]
    [InlineData("level one.map", true)]
    [InlineData("a..b", false)]
    [InlineData(".", false)]
    [InlineData("c:\\x.map", false)]
    [InlineData("x.map\0", false)]
    public void Plain_file_names(string name, bool plain) => Assert.Equal(plain, MyLevelsUtils.IsPlainFileName(name));

    [Fact]
    public void Saving_writes_every_layer_as_gathered_with_the_given_start_and_one_line_feed()
    {
        var terrainObject = new SceneObject("Terrain");
        var terrain = terrainObject.AddComponent<VoxelTerrain>();
        BlockContent.Configure(terrain);
        // The arguments are x, y, z and then the block id, while a BlockEntry starts with the id:
        // this call is expected in the file as new(3, 1, 0, 1).
        terrain.SetBlockID(1, 0, 1, 3, ChunkType.Common);
        terrain.SetBlockID(20, 0, 1, 2, ChunkType.Common);
        terrain.SetBlockID(2, 5, 2, 18, ChunkType.Hurt);
        var info = MyLevelsUtils.CreateLevel(1);
        var start = new StartPositionInfo { posX = 1.5f, posY = 2f, posZ = 3f, rotY = 45f };

        // Replaces the default map that CreateLevel has just written under the same name.
        BuildingLevelUtils.SaveLevel(terrain, info, start);

        byte[] bytes = File.ReadAllBytes(Path.Combine(LevelsDirectory, info.LevelFileName!));
        string text = Encoding.UTF8.GetString(bytes);
        Assert.EndsWith("}\n", text, StringComparison.Ordinal);
        Assert.False(text.EndsWith("\n\n", StringComparison.Ordinal));
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble));
        var expected = new MapFileObject
        {
            CommonBlocks = [new(3, 1, 0, 1), new(2, 20, 0, 1)],
            FinishBlocks = [],
            HurtBlocks = [new(18, 2, 5, 2)],
            StartPositionInfo = start,
        };
        Assert.Equal(expected.ToJson() + "\n", text);
        // A layer without blocks is still written, as an empty array.
        Assert.Contains("\"FinishBlocks\": []", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Blocks_are_gathered_chunk_by_chunk_in_the_order_the_chunks_were_made()
    {
        var terrainObject = new SceneObject("Terrain");
        var terrain = terrainObject.AddComponent<VoxelTerrain>();
        BlockContent.Configure(terrain);
        // The block at x 40 makes the first chunk and the one at x 0 the second. The block at x 41
        // is set last but falls into the first chunk, so the gathered order is 40, 41, 0.
        terrain.SetBlockID(40, 0, 0, 1, ChunkType.Common);
        terrain.SetBlockID(0, 0, 0, 2, ChunkType.Common);
        // Shares its position with the Common block 2. The layers are separate, so neither
        // replaces the other.
        terrain.SetBlockID(0, 0, 0, 22, ChunkType.Finish);
        terrain.SetBlockID(41, 0, 0, 4, ChunkType.Common);

        var common = BuildingLevelUtils.GetBlocks(terrain, ChunkType.Common);

        Assert.Equal([new(1, 40, 0, 0), new(4, 41, 0, 0), new(2, 0, 0, 0)], common);
        Assert.Equal([new BlockEntity(22, 0, 0, 0)], BuildingLevelUtils.GetBlocks(terrain, ChunkType.Finish));
        Assert.Empty(BuildingLevelUtils.GetBlocks(terrain, ChunkType.Hurt));
    }

    [Fact]
    public void A_preview_that_is_missing_or_not_an_image_gives_no_picture()
    {
        var info = MyLevelsUtils.CreateLevel(1);
        Assert.Null(BuildingLevelUtils.GetSpriteOfLevel(info));

        // The file now exists but cannot be decoded, which must give null just as a missing one
        // does, not an exception.
        File.WriteAllText(BuildingLevelUtils.GetSpriteFile(info), "not a jpeg");
        Assert.Null(BuildingLevelUtils.GetSpriteOfLevel(info));
        Assert.StartsWith(PreviewsDirectory, BuildingLevelUtils.GetSpriteFile(info), StringComparison.Ordinal);
    }
}
