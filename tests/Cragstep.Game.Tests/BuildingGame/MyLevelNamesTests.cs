/*
 * Drives the my-levels screen by clicks and typed text, then checks both the titles it shows and
 * the descriptors on disk. The tests share the _host and _screen fields and the Open, Create,
 * Delete and Items helpers of the class, and Open has to run before anything reads _screen. A
 * typical path goes from clicking an item to its actions panel, then to the name form or the
 * delete question, and ends in changed files. Where nothing may change, AllFiles takes a snapshot
 * beforehand and AssertSameFiles compares it with the directories afterwards.
 */
using System.Text.Json;
using Cragstep.BuildingGame;
using Kiln.UI;

namespace Cragstep.Game.Tests.BuildingGame;

// Named levels: the name asked at creation, the list's order, rename, duplicate, and a delete that asks and can be undone.
[Collection(EngineCollection.Name)]
public sealed partial class MyLevelsScreenTests
{
    /// <summary>
    /// Worked out on each use, because a stored static path would outlive the host whose directory
    /// it named.
    /// </summary>
    private static string LevelsDirectory => BuildingLevelUtils.GetMyLevelsDirectoryInfo().FullName;

    /// <summary>Every file of both directories with its bytes and time.</summary>
    private static Dictionary<string, (byte[] Bytes, DateTime Written)> AllFiles() =>
        new[] { LevelsDirectory, BuildingLevelUtils.GetPreviewsDirectoryInfo().FullName }
            .SelectMany(d => Directory.GetFiles(d))
            .ToDictionary(f => f, f => (File.ReadAllBytes(f), File.GetLastWriteTimeUtc(f)));

    /// <summary>
    /// Write times are compared along with the bytes, so a file that was rewritten with the same
    /// content still fails.
    /// </summary>
    private static void AssertSameFiles(Dictionary<string, (byte[] Bytes, DateTime Written)> expected)
    {
        var now = AllFiles();
        // Comparing the paths first reports a missing or extra file by name, before the loop looks
        // paths up in the dictionary.
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), now.Keys.Order(StringComparer.Ordinal));
        foreach (var (path, (bytes, written)) in expected)
        {
            Assert.Equal(bytes, now[path].Bytes);
            Assert.Equal(written, now[path].Written);
        }
    }

    /// <summary>
    /// Reads the file and not the record passed in, which only supplies the name. Clone detaches
    /// the element from its JsonDocument, so it can be returned on its own.
    /// </summary>
    private static JsonElement Descriptor(MyLevelInfo level) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(LevelsDirectory, level.LevelFileName + ".info"))).RootElement.Clone();

    /// <summary>
    /// Single fails on a missing title and also on a repeated one, so a test must keep the title it
    /// chooses unique. The click opens the actions panel for that level.
    /// </summary>
    private void Choose(string title) => BuilderScene.Click(Items().Single(i => i.TitleText!.Text == title).Button);

    /// <summary>
    /// Covers plain ASCII, Chinese with Japanese, an accented letter with an emoji joined from
    /// several code points, and Cyrillic. Each must come back unchanged from both the screen and
    /// the JSON.
    /// </summary>
    public static TheoryData<string> Names => new() { "Lava Run", "熔岩跑酷 ステージ", "Café 🏃‍♀️ run", "Пещера" };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_new_level_is_named_as_it_is_made_and_the_name_comes_back_from_its_descriptor(string name)
    {
        Open();
        BuilderScene.Click(_screen.CreateLevelButton);
        var form = _screen.NameForm!;
        Assert.True(form.IsOpen);
        // The offered name carries the next number of the stored counter, which starts at 1.
        Assert.Equal("My level 1", form.NameField!.Text);
        form.NameField.Text = name;
        BuilderScene.Click(form.OkButton);

        Assert.False(form.IsOpen);
        Assert.Equal([name], Titles());
        var level = Assert.Single(MyLevelsUtils.MyLevels());
        Assert.Equal(name, level.Name);
        var root = Descriptor(level);
        // The order of the keys is checked too: Name comes between Uploaded and Edited, and a
        // level made without a name leaves it out.
        Assert.Equal(["LevelNumber", "LevelFileName", "LastPositionInfo", "Uploaded", "Name", "Edited"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(name, root.GetProperty("Name").GetString());

        // A fresh visit reads it back.
        Open();
        Assert.Equal([name], Titles());
    }

    [Fact]
    public void The_name_form_takes_typing_as_it_opens_for_a_new_level_and_for_rename()
    {
        Open();
        BuilderScene.Click(_screen.CreateLevelButton);
        // Nothing clicks the field first, so the form must give it the focus as it opens, with the
        // caret after the offered text. Otherwise the result could not read "My level 1 Ridge".
        Type(" Ridge");
        BuilderScene.Click(_screen.NameForm!.OkButton);
        Assert.Equal(["My level 1 Ridge"], Titles());

        Choose("My level 1 Ridge");
        BuilderScene.Click(_screen.LevelActionsController!.RenameButton);
        Type(" Пик");
        BuilderScene.Click(_screen.NameForm.OkButton);
        Assert.Equal(["My level 1 Ridge Пик"], Titles());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Esc_on_the_name_form_cancels_it_typed_into_or_not(bool typed)
    {
        // One level is needed so that its title can show that the cancelled rename changed
        // nothing.
        Open();
        Create("Cliffs");
        Choose("Cliffs");
        BuilderScene.Click(_screen.LevelActionsController!.RenameButton);
        if (typed)
        {
            Type(" edge");
        }

        // The key is held for one frame and released for another, so that the second press further
        // down counts as a new one. A single press must close the form even after typing.
        _host.Input.Press(Kiln.Input.Key.Escape);
        _host.Step();
        _host.Input.Release(Kiln.Input.Key.Escape);
        _host.Step();
        Assert.False(_screen.NameForm!.IsOpen);
        Assert.Equal(["Cliffs"], Titles());

        // The same key on the form for a new level must add nothing, so the list still holds only
        // the first level.
        BuilderScene.Click(_screen.CreateLevelButton);
        _host.Input.Press(Kiln.Input.Key.Escape);
        _host.Step();
        _host.Input.Release(Kiln.Input.Key.Escape);
        _host.Step();
        Assert.False(_screen.NameForm.IsOpen);
        Assert.Equal(["Cliffs"], Titles());
    }

    private void Type(string text)
    {
        _host.Input.TypedText = text;
        _host.Step();
        // The text is cleared after one frame, as a further Step would otherwise type it again.
        _host.Input.TypedText = "";
        _host.Step();
    }

    [Fact]
    public void Cancel_on_the_name_makes_no_level()
    {
        Open();
        BuilderScene.Click(_screen.CreateLevelButton);
        BuilderScene.Click(_screen.NameForm!.CancelButton);
        Assert.Empty(LevelFiles());
        // The default of 1 covers a counter that was never stored. Either way, a cancelled form
        // must not use up a number.
        Assert.Equal(1, Kiln.Storage.KeyValueStore.GetInt(BuildingGameMyLevelsSceneController.IncrementKey, 1));
    }

    [Fact]
    public void An_older_descriptor_without_name_or_time_is_titled_by_its_number_and_keeps_keys_it_does_not_know()
    {
        string map = "0123456789abcdef0123456789abcdef.map";
        File.WriteAllText(Path.Combine(LevelsDirectory, map), "{}");
        // Written by hand because CreateLevel would add the time. It has no Name or Edited and
        // carries one key the program does not know.
        File.WriteAllText(Path.Combine(LevelsDirectory, map + ".info"),
            $"{{\"LevelNumber\": 3, \"LevelFileName\": \"{map}\", \"LastPositionInfo\": {{\"posX\": 0, \"posY\": 0, \"posZ\": 0, \"rotY\": 0}}, \"Uploaded\": false, \"Colour\": \"teal\"}}");
        Open();
        Assert.Equal(["My level 3"], Titles());

        var level = Assert.Single(MyLevelsUtils.MyLevels());
        Assert.Null(level.Name);
        // The spaces around the name are trimmed before it is written.
        MyLevelNames.Rename(level, "  Teal  ");
        var root = Descriptor(level);
        Assert.Equal("Teal", root.GetProperty("Name").GetString());
        // The unknown key has to survive being read into a record and written out again.
        Assert.Equal("teal", root.GetProperty("Colour").GetString());
        // Renaming does not count as editing, so no time is added.
        Assert.False(root.TryGetProperty("Edited", out _));
    }

    [Fact]
    public void The_list_is_last_edited_first_and_equal_times_keep_one_order()
    {
        // CreateLevel stamps the current time, so the times are replaced below with fixed ones.
        // The twins get the same time, and the later made Twin B, number 4, is expected before
        // Twin A, number 3.
        var old = MyLevelsUtils.CreateLevel(1, "Old");
        var fresh = MyLevelsUtils.CreateLevel(2, "Fresh");
        var twinA = MyLevelsUtils.CreateLevel(3, "Twin A");
        var twinB = MyLevelsUtils.CreateLevel(4, "Twin B");
        (old.Edited, fresh.Edited) = ("2026-01-01T10:00:00.0000000Z", "2026-06-01T10:00:00.0000000Z");
        (twinA.Edited, twinB.Edited) = ("2026-03-01T10:00:00.0000000Z", "2026-03-01T10:00:00.0000000Z");
        foreach (var level in new[] { old, fresh, twinA, twinB })
        {
            // The screen lists what the descriptors say, so the times must be on disk before it
            // opens.
            MyLevelsUtils.UpdateLevelInfo(level);
        }

        Open();
        Assert.Equal(["Fresh", "Twin B", "Twin A", "Old"], Titles());
        // A second visit reads the files afresh, and the tie has to come out the same way.
        Open();
        Assert.Equal(["Fresh", "Twin B", "Twin A", "Old"], Titles());
    }

    [Fact]
    public void Rename_writes_the_new_name_and_duplicate_a_fresh_level_with_the_same_map_first_in_the_list()
    {
        var first = MyLevelsUtils.CreateLevel(1, "Cliffs");
        // An old fixed time lets the test see that renaming leaves it alone, and that the copy,
        // stamped when it is made, sorts first.
        first.Edited = "2026-01-01T10:00:00.0000000Z";
        MyLevelsUtils.UpdateLevelInfo(first);
        // Not a real level, which shows that duplicating takes over the map's content as it
        // stands.
        File.WriteAllText(Path.Combine(LevelsDirectory, first.LevelFileName!), "{\"the\": \"map\"}");
        File.WriteAllBytes(BuildingLevelUtils.GetSpriteFile(first), [9, 8, 7]);
        // The first level was made without the screen, so the counter is moved on by hand. The
        // copy then takes 2 and leaves 3.
        Kiln.Storage.KeyValueStore.SetInt(BuildingGameMyLevelsSceneController.IncrementKey, 2);
        Open();

        Choose("Cliffs");
        BuilderScene.Click(_screen.LevelActionsController!.RenameButton);
        Assert.Equal("Cliffs", _screen.NameForm!.NameField!.Text);
        _screen.NameForm.NameField.Text = "高い崖";
        BuilderScene.Click(_screen.NameForm.OkButton);
        Assert.Equal(["高い崖"], Titles());
        Assert.Equal("高い崖", Descriptor(first).GetProperty("Name").GetString());
        Assert.Equal("2026-01-01T10:00:00.0000000Z", Descriptor(first).GetProperty("Edited").GetString());

        Choose("高い崖");
        BuilderScene.Click(_screen.LevelActionsController.DuplicateButton);
        Assert.Equal(["高い崖 (copy)", "高い崖"], Titles());
        var copy = MyLevelsUtils.MyLevels().Single(l => l.Name == "高い崖 (copy)");
        Assert.NotEqual(first.LevelFileName, copy.LevelFileName);
        Assert.Equal(2, copy.LevelNumber);
        Assert.Equal(3, Kiln.Storage.KeyValueStore.GetInt(BuildingGameMyLevelsSceneController.IncrementKey));
        Assert.Equal("{\"the\": \"map\"}", File.ReadAllText(Path.Combine(LevelsDirectory, copy.LevelFileName!)));
        Assert.Equal([9, 8, 7], File.ReadAllBytes(BuildingLevelUtils.GetSpriteFile(copy)));

        // Records and ghosts are kept by the map's file name: the copy has none of the original's.
        Assert.Null(Cragstep.Edition.Play.RecordBook.Find(Cragstep.Edition.Play.RecordShelf.MyLevels, copy.LevelFileName!));
    }

    [Fact]
    public void Delete_asks_with_no_focused_and_no_keeps_everything()
    {
        MyLevelsUtils.CreateLevel(1, "Keep me");
        var before = AllFiles();
        Open();
        Choose("Keep me");
        BuilderScene.Click(_screen.LevelActionsController!.DeleteLevelButton);
        var question = _screen.GetComponentInChildren<YesNoAlertController>()!;
        Assert.Equal("Delete “Keep me”?", question.MessageText!.Text);
        // The focus is read only after two frames, once the question has opened.
        _host.Step(2);
        Assert.Same(question.NoButton, FocusNavigator.Current!.Focused);

        BuilderScene.Click(question.NoButton);
        _host.Step();
        AssertSameFiles(before);
        Assert.Equal(["Keep me"], Titles());
    }

    [Fact]
    public void An_undone_delete_leaves_every_file_as_it_was_and_the_chance_goes_after_a_few_seconds()
    {
        var level = MyLevelsUtils.CreateLevel(1, "Gone soon");
        MyLevelsUtils.CreateLevel(2, "Neighbour");
        File.WriteAllBytes(BuildingLevelUtils.GetSpriteFile(level), [1, 2, 3, 4]);
        // A time in the past makes a careless restore visible: a map written back without its old
        // time would carry the present one.
        File.SetLastWriteTimeUtc(Path.Combine(LevelsDirectory, level.LevelFileName!), new DateTime(2025, 5, 5, 5, 5, 5, DateTimeKind.Utc));
        var before = AllFiles();
        Open();

        Choose("Gone soon");
        Delete();
        var notice = _screen.DeletedNotice!;
        Assert.True(notice.IsShowing);
        Assert.Equal("“Gone soon” deleted.", notice.MessageText!.Text);
        // Five files existed, and the descriptor, map and preview of the deleted level are gone at
        // once, before the next frame.
        Assert.Equal(3, before.Count - AllFiles().Count);
        _host.Step();
        Assert.Equal(["Neighbour"], Titles());

        BuilderScene.Click(notice.UndoButton);
        _host.Step();
        Assert.False(notice.IsShowing);
        AssertSameFiles(before);
        // The restored descriptor keeps its old Edited time, so the level returns to its place
        // behind the newer one.
        Assert.Equal(["Neighbour", "Gone soon"], Titles());

        // Deleted again, the notice goes by itself and the level stays deleted.
        Choose("Gone soon");
        Delete();
        Assert.True(notice.IsShowing);
        // The limit is counted in frames, 60 to a second, with two seconds to spare beyond the
        // notice's own time.
        _host.StepUntil(() => !notice.IsShowing, (int)((UndoNotice.Seconds + 2) * 60), "the notice to go");
        Assert.Equal(["Neighbour"], MyLevelsUtils.MyLevels().Select(MyLevelNames.Title));
    }

    [Fact]
    public void A_level_whose_map_the_guarded_reader_refuses_is_still_deleted_without_an_undo()
    {
        var level = MyLevelsUtils.CreateLevel(1, "Linked");
        string outside = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "{}");
        try
        {
            string map = Path.Combine(LevelsDirectory, level.LevelFileName!);
            // A link cannot be created over an existing file, so the map goes first.
            File.Delete(map);
            File.CreateSymbolicLink(map, outside);
            Open();
            Choose("Linked");
            Delete();
            _host.Step();

            Assert.Empty(LevelFiles());
            // An undo would need the map's content, which the reader refused to give, so none is
            // offered.
            Assert.False(_screen.DeletedNotice!.IsShowing);
            // Deleting removes the link itself and leaves its target alone.
            Assert.Equal("{}", File.ReadAllText(outside));
        }
        finally
        {
            // The target lies in the system's temporary directory, outside the levels directory,
            // so the test removes it even when an assertion fails.
            File.Delete(outside);
        }
    }
}
