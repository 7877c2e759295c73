/*
 * Tests how the level catalogue is read from JSON, linked into a chain and searched by number.
 * Small catalogues go through the Read helper, whose lookups stand in for the map and logo files,
 * and the built-in one is read after a host is made and the scenes are registered. The faulty ones
 * must fail with a message that names the first fault. The last two tests hold the quick search,
 * which reads only the list, to the answers of the full catalogue.
 */
using Cragstep.Scenes;
using Kiln;
using Cragstep.Edition.Menus;

namespace Cragstep.Game.Tests.Edition.Menus;

[Collection(EngineCollection.Name)]
public sealed class CatalogueTests
{
    /// <summary>
    /// A map exists if its name starts with "map", and its text names it, so a test can tell which
    /// one was loaded. Other maps, and all logos, come back as null and count as missing.
    /// </summary>
    private static LevelCatalogue Read(string json) => LevelCatalogue.Read(json, name => name.StartsWith("map", StringComparison.Ordinal) ? $"{{\"of\": \"{name}\"}}" : null, _ => null);

    [Fact]
    public void The_built_in_series_is_a_chain_of_playable_levels_ending_in_the_terminal_entry()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        var catalogue = LevelCatalogue.BuiltIn;
        var playable = catalogue.Bundle.Levels;

        Assert.True(playable.Length >= 15, $"The series has {playable.Length} levels.");
        // The numbers must run from 1 without a gap, in the order of the bundle.
        Assert.Equal(playable.Select(l => l.Number), Enumerable.Range(1, playable.Length));
        Assert.Equal(playable.Length, playable.Select(l => l.Id).Distinct().Count());
        for (int i = 0; i < playable.Length; i++)
        {
            var level = playable[i];
            Assert.False(string.IsNullOrEmpty(level.File), $"Level {level.Id} has no map.");
            Assert.NotNull(level.LogoSprite);
            Assert.NotNull(level.NextLevel);
            // The last level has no playable successor; its link leads to the terminal entry,
            // checked after the loop.
            if (i + 1 < playable.Length)
            {
                Assert.Same(playable[i + 1], level.NextLevel);
            }
        }

        var terminal = playable[^1].NextLevel!;
        Assert.Null(terminal.File);
        Assert.Null(terminal.NextLevel);
        // The terminal entry is reached only through NextLevel and must not be offered as a level
        // itself.
        Assert.DoesNotContain(terminal, playable);
        Assert.Equal([playable[0], playable[1]], catalogue.FirstInitLevels);
    }

    [Fact]
    public void Entries_are_linked_by_id_in_any_order_and_the_terminal_entry_has_no_map()
    {
        // Level 2 comes first and points to an entry further down, so links can only be made once
        // all entries are known.
        var catalogue = Read("""
            {"levels": [
              {"id": "2", "number": 2, "map": "map2", "next": "end"},
              {"id": "1", "number": 1, "map": "map1", "next": "2"},
              {"id": "end", "number": 3, "map": null, "next": null}],
             "bundle": ["1", "2"], "firstRun": ["1"]}
            """);
        // The bundle sets the order, so level 1 is first here although the list begins with level
        // 2.
        var first = catalogue.Bundle.Levels[0];
        Assert.Equal("1", first.Id);
        Assert.Equal("""{"of": "map1"}""", first.File);
        Assert.Equal("2", first.NextLevel!.Id);
        Assert.Null(first.NextLevel.NextLevel!.File);
        Assert.Same(first, catalogue.FirstInitLevels.Single());
        Assert.Same(first, catalogue.FindByNumber(1));
        // Number 3 is in the list, but its entry has no map, so the search does not give it.
        Assert.Null(catalogue.FindByNumber(3));
    }

    [Theory]
    [InlineData("""{"levels": [{"id": "1", "map": "map1", "next": "2"}]}""", "'2'")]
    [InlineData("""{"levels": [{"id": "1", "map": "map1"}], "bundle": ["9"]}""", "'9'")]
    [InlineData("""{"levels": [{"id": "1", "map": "map1"}], "firstRun": ["x"]}""", "'x'")]
    [InlineData("""{"levels": [{"id": "1", "map": "map1"}, {"id": "1", "map": "map1"}]}""", "twice")]
    [InlineData("""{"levels": [{"id": "1", "map": "missing"}]}""", "'missing'")]
    [InlineData("""{"levels": [{"id": "1", "map": "map1", "logo": "nowhere.png"}]}""", "'nowhere.png'")]
    [InlineData("""{"levels": [{"number": 1}]}""", "no id")]
    [InlineData("""{"levels": [""", "not valid JSON")]
    public void A_broken_catalogue_names_what_is_wrong(string json, string named)
    {
        // The message has to carry the id, map or logo at fault, as that is what leads the reader
        // to the entry in the file.
        var error = Assert.Throws<InvalidDataException>(() => Read(json));
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{"levels": [{"id": "1", "map": "map1"}, {"id": "2", "map": "lost2"}, {"id": "3", "map": "lost3"}]}""", "'lost2'", "lost3")]
    [InlineData("""{"levels": [{"id": "1", "map": "map1", "logo": "gone.png"}, {"id": "2", "map": "lost2"}]}""", "'gone.png'", "lost2")]
    [InlineData("""{"levels": [{"id": "1", "map": "map1"}, {"id": "1", "map": "map1"}, {"id": "3", "map": "lost3"}]}""", "twice", "lost3")]
    [InlineData("""{"levels": [{"id": "1", "map": "map1"}, {"number": 2, "map": "lost2"}, {"id": "3", "map": "lost3"}]}""", "no id", "lost")]
    public void Of_several_faults_the_first_in_file_order_is_named(string json, string named, string notNamed)
    {
        var error = Assert.Throws<InvalidDataException>(() => Read(json));
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
        // The later entries are broken too, so a reader that checked maps ahead of ids, logos or
        // repeats would name one of them. In the last row "lost" rules out even the map of the
        // entry that has no id.
        Assert.DoesNotContain(notNamed, error.Message, StringComparison.Ordinal);
    }

    // The list alone is read with the bare reader: it must find what the whole catalogue finds, however the text is laid out.
    [Theory]
    [InlineData("""{"levels": [{"id": "1", "number": 1, "map": "map1"}, {"id": "2", "number": 2, "map": null}]}""")]
    [InlineData("""{"bundle": ["1"], "levels": [{"id": "1", "logo": null, "number": 1, "map": "map1", "next": null}], "firstRun": []}""")]
    [InlineData("""{"levels": [{"id": "0", "map": "map0"}, {"id": "3", "number": 3}]}""")]
    [InlineData("""{"levels": [{"id": "1", "number": 1, "map": "map1", "number": 2}, {"id": "4", "map": null, "number": 4, "map": "map4"}]}""")]
    [InlineData("""
        // the series
        {"levels": [
          {"id": "1", "number": 1, /* first */ "map": "map1",},
          {"id": "2", "number": 2, "map": "map2"},
        ],}
        """)]
    [InlineData("""{"levels": []}""")]
    [InlineData("""{}""")]
    public void The_list_read_alone_finds_what_the_whole_catalogue_finds(string json)
    {
        var catalogue = Read(json);
        byte[] utf8 = System.Text.Encoding.UTF8.GetBytes(json);
        // The numbers go past both ends of the lists, and 0 is there for entries that give no
        // number.
        foreach (int number in (int[])[-1, 0, 1, 2, 3, 4, 5])
        {
            // The pattern binds tighter than the equals sign, so two booleans are compared.
            // Property order, repeated properties, comments and trailing commas must all lead both
            // readers to the same answer.
            Assert.True(catalogue.FindByNumber(number) is not null == LevelCatalogue.Lists(utf8, number), $"level {number}");
        }
    }

    [Fact]
    public void The_list_alone_finds_the_same_playable_levels_as_the_whole_catalogue()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        // Clears the static state first, so that the quick search is asked before this test loads
        // the whole catalogue.
        LevelCatalogue.ResetStatics();
        int last = 40;
        // The collection is filled at once, ahead of the read of BuiltIn on the next line. It
        // covers 40 numbers, from -1 to 38.
        bool[] listed = [.. Enumerable.Range(-1, last).Select(LevelCatalogue.ListsBuiltIn)];
        var catalogue = LevelCatalogue.BuiltIn;

        Assert.Equal(Enumerable.Range(-1, last).Select(n => catalogue.FindByNumber(n) is not null), listed);
        // Without this, two searches that found nothing would agree and pass.
        Assert.Contains(true, listed);
        // The terminal entry has a number but no map: it is not a level to start on.
        var terminal = catalogue.Bundle.Levels[^1].NextLevel!;
        Assert.False(LevelCatalogue.ListsBuiltIn(terminal.Number));
    }
}
