/*
 * Covers the text table: how its XML is read, what a lookup gives when a key or the table is
 * missing, how labels take their text, and how values are filled into places. Most tests install a
 * table through HostWithTable, and the first call to Instance then parses it. The built-in table
 * is tested after GameScenes.RegisterAll instead, with the source left alone. Since the manager
 * keeps what its first lookup loaded, the source has to be set before that call.
 */
using Cragstep.Scenes;
using Kiln;
using Kiln.UI;

namespace Cragstep.Game.Tests.App;

/// <summary>
/// Tests in one xUnit collection do not run side by side, which these need because TableSource is
/// static and shared.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class StringsManagerTests
{
    /// <summary>
    /// A null table stands for a missing resource. The caller owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost HostWithTable(string? xml)
    {
        var host = new HeadlessHost();
        StringsManager.TableSource = () => xml;
        return host;
    }

    /// <summary>
    /// The rows fix these rules: the root must be resources, a missing en section does not fall
    /// back to ru, comments and loose text are skipped, and nested markup is dropped while its text
    /// is kept.
    /// </summary>
    public static TheoryData<string, string, string?> Tables => new()
    {
        // table, key, expected text (null: absent)
        { "<resources><ru><s name='pause'>Пауза</s></ru><en><s name='pause'>Paused</s></en></resources>", "pause", "Paused" },
        { "<resources><ru><s name='pause'>Пауза</s></ru></resources>", "pause", null },
        { "<resources><en>\n  <!-- a note -->\n  <s name='a'>A</s>\n  text between\n  <s name='b'>B</s></en></resources>", "b", "B" },
        { "<resources><en><s name='rich'>one <b>two</b> three</s></en></resources>", "rich", "one two three" },
        { "<other><en><s name='a'>A</s></en></other>", "a", null },
        { "<resources><en><item name='any'>Element names are not examined</item></en></resources>", "any", "Element names are not examined" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_en_table_is_read_whatever_stands_around_it(string xml, string key, string? expected)
    {
        using var host = HostWithTable(xml);
        var strings = StringsManager.Instance();
        // An absent key gives an empty string from the one-argument lookup and the caller's own
        // text from the other, never null.
        Assert.Equal(expected ?? "", strings.GetString(key));
        Assert.Equal(expected ?? "fallback", strings.GetString(key, "fallback"));
    }

    /// <summary>
    /// A repeated name, an empty value and an entry without a name each stop the parse, and the
    /// message gives the key or element with the language.
    /// </summary>
    [Theory]
    [InlineData("<resources><en><s name='a'>A</s><s name='a'>again</s></en></resources>", "a exists in the dictionary. language: en")]
    [InlineData("<resources><en><s name='pause'></s></en></resources>", "pause value IsNullOrEmpty. language: en")]
    [InlineData("<resources><en><s name='a'>A</s><entry>no key</entry></en></resources>", "<entry> has no name attribute. language: en")]
    public void A_broken_table_fails_the_first_lookup_and_leaves_an_empty_table(string xml, string message)
    {
        using var host = HostWithTable(xml);
        var failure = Assert.ThrowsAny<Exception>(() => StringsManager.Instance());
        Assert.Equal(message, failure.Message);

        // The manager stays registered with nothing in it: no second parse, only fallbacks.
        StringsManager.TableSource = () => "<resources><en><s name='a'>A</s></en></resources>";
        // The key a stood correctly in two of the broken tables, yet it is not found: entries read
        // before the error are dropped too.
        Assert.Equal("", StringsManager.Instance().GetString("a"));
        Assert.Equal("x", StringsManager.Instance().GetString("a", "x"));
    }

    [Fact]
    public void A_missing_resource_gives_an_empty_table_and_languages_are_listed_in_order()
    {
        using var host = HostWithTable(null);
        Assert.Equal("", StringsManager.Instance().GetString("level"));
        // The list follows the source set just now, although the manager was already in use with
        // the null table.
        StringsManager.TableSource = () => "<resources><ru/><en/><de/></resources>";
        Assert.Equal(["ru", "en", "de"], StringsManager.Instance().GetLanguages());
    }

    /// <summary>Keys the screens look up at run time and the ones the scene data puts on static labels.</summary>
    public static TheoryData<string> GameKeys => new(
        "available", "not_available", "level", "level_passed", "level_not_passed", "pause", "error_has_occurred",
        "can_not_load_a_level", "my_level", "building_mode", "passing_mode", "exit_with_save", "exit_without_save",
        "starting_position_was_changed", "level_name_is_empty", "your_nickname_is_empty",
        "watch_video_question", "video_has_been_watched", "yes", "no", "ok", "loading", "back");

    [Theory]
    [MemberData(nameof(GameKeys))]
    public void The_built_in_table_has_an_english_text_for_every_key(string key)
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        // An absent key would give an empty string, so this fails for a key that is missing from
        // the table.
        Assert.NotEqual("", StringsManager.Instance().GetString(key));
    }

    [Fact]
    public void The_built_in_table_has_the_same_keys_in_every_language()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        var strings = StringsManager.Instance();
        var english = strings.GetStringsOf("en", "en");
        var russian = strings.GetStringsOf("ru", "en");
        Assert.Equal(["ru", "en"], strings.GetLanguages());
        // Sorted first, because only the set of keys has to match, not their order in the table.
        Assert.Equal(english.Keys.Order(), russian.Keys.Order());
        Assert.Equal("Paused", english["pause"]);
        Assert.Equal("Пауза", russian["pause"]);
    }

    /// <summary>
    /// When no text can be found the label keeps its design text and a warning says why; a missing
    /// text component is also only a warning, not an exception.
    /// </summary>
    [Theory]
    [InlineData("pause", true, "Paused", null)]
    [InlineData("", true, "design", "WordKey is empty!")]
    [InlineData("pause", false, null, "Not found Text Component")]
    [InlineData("no_such_key", true, "design", "Not found text for key: no_such_key")]
    public void A_localised_label_takes_its_text_when_it_first_runs(string key, bool withLabel, string? expected, string? warning)
    {
        using var host = HostWithTable("<resources><en><s name='pause'>Paused</s></en></resources>");
        var canvas = UiBuilder.Canvas("Canvas");
        var label = UiBuilder.Element("Label", canvas.Transform).SceneObject;
        var text = withLabel ? label.AddComponent<TextLabel>() : null;
        text?.Text = "design";
        // The key is set after the component is added and before the first frame, which works
        // because the text is fetched when the component first runs.
        label.AddComponent<LocalizedText>().WordKey = key;
        host.Step();

        Assert.Equal(expected, text?.Text);
        if (warning is null)
        {
            Assert.DoesNotContain(host.Capture.Entries, e => e.Level == LogLevel.Warning);
        }
        else
        {
            Assert.True(host.Capture.Contains(LogLevel.Warning, warning), $"expected the warning '{warning}'");
        }
    }

    /// <summary>
    /// Text is filled in a single pass: the value "{1}" put into place 0 stays "{1}" and is not
    /// replaced by b. A place without a value, such as {2} with one value given, stays as written,
    /// and so do stray braces.
    /// </summary>
    [Theory]
    [InlineData("{0} and {1}", "a|b", "a and b")]
    [InlineData("{1} before {0}, {0} again", "a|b", "b before a, a again")]
    [InlineData("{0}", "{1}|b", "{1}")]
    [InlineData("{0} of {2}", "a", "a of {2}")]
    [InlineData("{x} {} { {0", "a", "{x} {} { {0")]
    [InlineData("}{0}{", "a", "}a{")]
    [InlineData("no places", "a", "no places")]
    public void Fill_puts_each_value_in_its_place_once_and_leaves_everything_else_as_written(string text, string values, string filled) =>
        Assert.Equal(filled, StringsManager.Fill(text, values.Split('|')));
}
