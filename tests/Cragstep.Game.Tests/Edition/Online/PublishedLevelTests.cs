/*
 * Exercises the record that ties one of the player's levels to the server it was published on.
 * Every test creates a level, puts a record beside it with Save or as raw text, and reads it with
 * For or Load. Between them they cover matching by server, keeping unknown keys, damaged and
 * oversized files, and what delete, undo and duplicate do to the record.
 */
using Cragstep.BuildingGame;
using Cragstep.Edition.Online;
using Kiln;

namespace Cragstep.Game.Tests.Edition.Online;

/// <summary>The record of where one of the player's levels is online: kept beside it, read as outside data, gone with it.</summary>
[Collection(EngineCollection.Name)]
public sealed class PublishedLevelTests : IDisposable
{
    private static readonly Uri Server = new("http://127.0.0.1:8431");

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test has its own host.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static PublishedLevel Record(int version = 1) => new() { Server = "http://127.0.0.1:8431", Code = "K7M2QX9P", Version = version, LevelName = "Lava Run", Description = "Mind the gap" };

    [Fact]
    public void A_record_reads_back_for_its_server_only_and_a_new_one_keeps_keys_it_does_not_know()
    {
        var level = MyLevelsUtils.CreateLevel(1);
        Assert.Null(PublishedLevel.For(level, Server));
        PublishedLevel.Save(level, Record());
        // The inserted text ends in a comma, so it stays valid JSON as long as a property follows
        // the brace.
        File.WriteAllText(PublishedLevel.PathOf(level), File.ReadAllText(PublishedLevel.PathOf(level)).Replace("{", "{\n  \"later\": [1, 2],", StringComparison.Ordinal));

        // Save has to merge with the file on disk: the version becomes 2 while "later" survives.
        PublishedLevel.Save(level, Record(version: 2));

        var read = PublishedLevel.For(level, new Uri("http://127.0.0.1:8431/"))!;
        Assert.Equal(("K7M2QX9P", 2, "Lava Run", "Mind the gap"), (read.Code, read.Version, read.LevelName, read.Description));
        // Another port is another server. The record is not damaged, so its file stays in place
        // for the next check.
        Assert.Null(PublishedLevel.For(level, new Uri("http://127.0.0.1:9999")));
        Assert.Contains("\"later\"", File.ReadAllText(PublishedLevel.PathOf(level)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Rows two to four are valid JSON with a single bad or missing field, so the check on that
    /// field has to refuse them.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "not JSON", "{ nope" },
        { "a code that is not one", """{ "server": "http://127.0.0.1:8431", "code": "../../x", "version": 1 }""" },
        { "a server that is not an address", """{ "server": "file:///etc", "code": "K7M2QX9P", "version": 1 }""" },
        { "no version", """{ "server": "http://127.0.0.1:8431", "code": "K7M2QX9P" }""" },
        { "an array", "[1]" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_record_is_kept_aside_and_the_level_counts_as_not_published(string what, string text)
    {
        var level = MyLevelsUtils.CreateLevel(1);
        File.WriteAllText(PublishedLevel.PathOf(level), text);

        Assert.Null(PublishedLevel.For(level, Server));

        Assert.False(File.Exists(PublishedLevel.PathOf(level)), what);
        // Single also needs the folder to be free of files set aside by earlier rows.
        string aside = Assert.Single(Directory.GetFiles(BuildingLevelUtils.GetMyLevelsDirectoryInfo().FullName, "*.online.unreadable-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        // The file set aside must not show up as a second level.
        Assert.Single(MyLevelsUtils.MyLevels());
    }

    [Fact]
    public void A_record_over_its_cap_is_not_read()
    {
        var level = MyLevelsUtils.CreateLevel(1);
        // The wrapping adds 10 characters, so the file is MaxFileBytes + 10 bytes.
        File.WriteAllText(PublishedLevel.PathOf(level), "{\"pad\":\"" + new string('x', PublishedLevel.MaxFileBytes) + "\"}");
        Assert.Null(PublishedLevel.For(level, Server));
    }

    [Fact]
    public void The_record_goes_with_its_level_comes_back_with_an_undo_and_stays_off_a_duplicate()
    {
        var level = MyLevelsUtils.CreateLevel(1);
        PublishedLevel.Save(level, Record());
        var copy = MyLevelNames.Duplicate(level, 2);
        // Load takes no server, so null here means that the copy has no record at all.
        Assert.Null(PublishedLevel.Load(copy));

        var deleted = DeletedLevel.Delete(level);
        Assert.False(File.Exists(PublishedLevel.PathOf(level)));
        deleted.Restore();
        Assert.Equal("K7M2QX9P", PublishedLevel.For(level, Server)!.Code);
    }
}
