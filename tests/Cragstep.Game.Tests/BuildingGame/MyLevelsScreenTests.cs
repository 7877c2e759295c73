/*
 * Tests the my-levels screen from the outside: Open loads its scene in a headless host and keeps
 * the controller in _screen, clicks go through BuilderScene, and results are read from the scene
 * objects, the level files and the key-value store. Open must come before the helpers that use
 * _screen, and levels made directly through MyLevelsUtils before it are listed from disk. Some
 * effects, such as an item or alert disappearing, are visible only after _host.Step has run a
 * frame. The Collection attribute on the class's other declaration covers these tests too, which
 * matters because settings such as Application.TouchMode are static.
 */
using Cragstep.BuildingGame;
using Cragstep.Scenes;
using Cragstep.TestSupport;
using Cubeweave;
using Kiln;
using Kiln.Rendering;
using Kiln.Storage;

namespace Cragstep.Game.Tests.BuildingGame;

/// <summary>The my-levels screen: listing, creating up to ten, opening, deleting, the hint and the upload form.</summary>
public sealed partial class MyLevelsScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Null until Open runs. Each further call of Open replaces it, and items taken from the
    /// earlier screen should not be used after that.
    /// </summary>
    private BuildingGameMyLevelsSceneController _screen = null!;

    /// <summary>
    /// The scenes have to be registered before the host can load them by name.
    /// </summary>
    public MyLevelsScreenTests() => GameScenes.RegisterAll();

    public void Dispose() => _host.Dispose();

    private void Open()
    {
        _host.Load(SceneUtils.BuildingGameMyLevelsScene);
        // Single also checks that no controller of an earlier visit is left in the scene.
        _screen = SceneObject.FindComponents<BuildingGameMyLevelsSceneController>().Single();
    }

    /// <summary>
    /// Reads the children of the scroll content in their order, which is what lets Titles check the
    /// sorting. Objects that are no longer alive are skipped.
    /// </summary>
    private MyLevelItem[] Items() =>
        [.. _screen.ScrollRect!.Content!.Children.Select(c => c.SceneObject).Where(o => o.IsAlive).Select(o => o.GetComponent<MyLevelItem>()!)];

    private string[] Titles() => [.. Items().Select(i => i.TitleText!.Text)];

    /// <summary>
    /// Takes the parents into account, so a hint under a hidden parent counts as not shown.
    /// </summary>
    private bool HintShown => _screen.EmplyLevelsHelpText!.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Null when no alert is open, which tests use to check that OK has closed it.
    /// </summary>
    private MessageAlertController? Alert() => _screen.GetComponentInChildren<MessageAlertController>();

    /// <summary>New level, then OK on the name it offers (or on the name given).</summary>
    private void Create(string? name = null)
    {
        BuilderScene.Click(_screen.CreateLevelButton);
        // With ten levels listed, the click brings up an alert and no form. The helper then stops
        // here and leaves the alert to the test.
        if (_screen.NameForm is { IsOpen: true } form)
        {
            if (name is not null)
            {
                form.NameField!.Text = name;
            }

            BuilderScene.Click(form.OkButton);
        }
    }

    /// <summary>Delete in the actions panel, then Yes to the question.</summary>
    private void Delete()
    {
        // An item must have been clicked before, since that is what opens the actions panel.
        BuilderScene.Click(_screen.LevelActionsController!.DeleteLevelButton);
        var question = _screen.GetComponentInChildren<YesNoAlertController>();
        Assert.NotNull(question);
        BuilderScene.Click(question.YesButton);
    }

    /// <summary>
    /// Ordinal order puts a map directly before its own descriptor, because the map's name is the
    /// beginning of the descriptor's.
    /// </summary>
    private string[] LevelFiles() => [.. Directory.GetFiles(BuildingLevelUtils.GetMyLevelsDirectoryInfo().FullName).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    [Fact]
    public void A_first_visit_shows_the_hint_and_creating_a_level_lists_it_and_counts_on()
    {
        Open();
        Assert.True(HintShown);
        Assert.Empty(Items());

        Create();

        Assert.False(HintShown);
        Assert.Equal(["My level 1"], Titles());
        // Level 1 took the number 1 and left 2 for the next. The key is written out here, so
        // changing it in the program, which would lose counts already stored, makes this test
        // fail.
        Assert.Equal(2, KeyValueStore.GetInt("my_level_increment"));
        var level = Assert.Single(MyLevelsUtils.MyLevels());
        Assert.Equal(1, level.LevelNumber);
        Assert.Equal([level.LevelFileName!, level.LevelFileName + ".info"], LevelFiles());
    }

    [Theory]
    [InlineData(false, "No levels yet. Click \"New level\" to make your first one.")]
    [InlineData(true, "No levels yet. Tap \"New level\" to make your first one.")]
    public void The_empty_list_hint_says_click_with_a_mouse_and_tap_on_a_touch_screen(bool touch, string hint)
    {
        // Static, so it is put back in the finally block. Otherwise a failed assertion would leave
        // later tests in touch mode.
        Application.TouchMode = touch;
        try
        {
            Open();
            _host.Step();
            Assert.True(HintShown);
            Assert.Equal(hint, _screen.EmplyLevelsHelpText!.Text);
        }
        finally
        {
            Application.TouchMode = false;
        }
    }

    [Fact]
    public void The_list_holds_at_most_ten_and_the_eleventh_shows_max_10()
    {
        Open();
        for (int i = 0; i < 10; i++)
        {
            Create();
        }

        // Taken with ten levels on disk, to show that the refused eleventh writes nothing.
        var files = LevelFiles();
        Create();

        var alert = Alert();
        Assert.NotNull(alert);
        Assert.Equal("Max 10", alert.MessageText!.Text);
        Assert.Equal(10, Items().Length);
        Assert.Equal(files, LevelFiles());
        // The ten levels used the numbers 1 to 10, and the refused attempt must not move the
        // counter past 11.
        Assert.Equal(11, KeyValueStore.GetInt("my_level_increment"));
        BuilderScene.Click(alert.OkButton);
        _host.Step();
        Assert.Null(Alert());
    }

    [Fact]
    public void Deleting_the_only_level_removes_its_files_and_item_and_shows_the_hint_at_the_end_of_the_frame()
    {
        // Made before the screen opens, so the item comes from reading the directory and not from
        // the New level button.
        MyLevelsUtils.CreateLevel(1);
        Open();
        Assert.False(HintShown);
        BuilderScene.Click(Items()[0].Button);
        Assert.True(_screen.LevelActionsController!.SceneObject.ActiveInHierarchy);
        Assert.Equal("My level 1", _screen.LevelActionsController.LevelNameText!.Text);
        Assert.True(_screen.LevelActionsController.UploadToServerButton!.SceneObject.ActiveSelf, "A community server is set by default.");

        Delete();
        // The files are gone and the panel is closed within the click itself, while the item and
        // the hint are checked after the next frame.
        Assert.Empty(LevelFiles());
        Assert.False(_screen.LevelActionsController.SceneObject.ActiveInHierarchy);
        Assert.True(_screen.CreateLevelButton!.SceneObject.ActiveInHierarchy);
        Assert.Null(_screen.SelectedLevel);
        _host.Step();

        Assert.Empty(Items());
        Assert.True(HintShown);
    }

    [Fact]
    public void A_deleted_number_is_never_given_again()
    {
        Open();
        Create();
        Create();
        Create();
        // Deletes the highest number on purpose. Counting on from the levels that remain, 1 and 2,
        // would give 3 again, while the stored counter gives 4.
        BuilderScene.Click(Items().Single(i => i.TitleText!.Text == "My level 3").Button);
        Delete();
        _host.Step();

        Create();

        Assert.Equal(["My level 4", "My level 2", "My level 1"], Titles());
        // The numbers are sorted because the directory listing promises no order.
        Assert.Equal([1, 2, 4], MyLevelsUtils.MyLevels().Select(l => l.LevelNumber).Order());
    }

    [Fact]
    public void Cancel_closes_the_actions_and_keeps_the_selection()
    {
        MyLevelsUtils.CreateLevel(5);
        Open();
        var item = Items()[0];
        BuilderScene.Click(item.Button);

        BuilderScene.Click(_screen.LevelActionsController!.CancelButton);

        Assert.False(_screen.LevelActionsController.SceneObject.ActiveInHierarchy);
        // Only the panel closes: the item and its record stay selected.
        Assert.Same(item, _screen.SelectedLevelItem);
        Assert.Equal(5, _screen.SelectedLevel!.LevelNumber);
    }

    [Fact]
    public void An_item_shows_its_preview_when_there_is_one_and_the_template_look_otherwise()
    {
        var with = MyLevelsUtils.CreateLevel(1);
        MyLevelsUtils.CreateLevel(2);
        var picture = NullRenderer.KnownPicture(200, 126);
        // Written before the screen opens, as a real JPEG. Its unusual size of 200 by 126 is how
        // the test recognises it on the item.
        File.WriteAllBytes(BuildingLevelUtils.GetSpriteFile(with), picture.EncodeToJpg(100));
        Open();

        var items = Items().ToDictionary(i => i.TitleText!.Text);
        var shown = items["My level 1"].Image!;
        Assert.NotNull(shown.Sprite);
        Assert.Equal((200, 126), (shown.Sprite.Texture.Width, shown.Sprite.Texture.Height));
        // White leaves the picture's own colours as they are, whereas an item without a preview
        // keeps the colour of the template.
        Assert.Equal(Color.White, shown.Color);
        var plain = items["My level 2"].Image!;
        Assert.Null(plain.Sprite);
        Assert.Equal(BuildingGameMyLevelsScene.ItemColor, plain.Color);
    }

    [Fact]
    public void Play_hands_the_clicked_record_itself_to_the_builder()
    {
        Open();
        Create();
        BuilderScene.Click(Items()[0].Button);
        var chosen = _screen.SelectedLevel;
        // A record read back from disk would hold a zero position here. Null shows that the list
        // keeps the very record that creating the level returned.
        Assert.Null(chosen!.LastPositionInfo);

        BuilderScene.Click(_screen.LevelActionsController!.PlayButton);
        _host.StepUntil(() => Kiln.Scenes.ActiveName == BuildLevelContoller.SceneName, 200, "the builder");

        // The builder gets the same object through a static property and not a copy, so both work
        // on one record.
        Assert.Same(chosen, BuildLevelContoller.CurrentLEvelInfo);
        Assert.Equal(BuildingLevelUiState.GamePlay, SceneObject.FindComponents<BuildLevelContoller>().Single().State);
    }

    [Fact]
    public void Back_returns_to_the_main_menu_and_help_shows_only_its_panel()
    {
        Open();
        BuilderScene.Click(_screen.HelpButton);
        Assert.True(_screen.HelpPanelController!.SceneObject.ActiveInHierarchy);
        Assert.False(_screen.BackButton!.SceneObject.ActiveInHierarchy);
        Assert.False(_screen.ScrollRect!.SceneObject.ActiveInHierarchy);

        BuilderScene.Click(_screen.HelpPanelController.BackButton);
        Assert.False(_screen.HelpPanelController.SceneObject.ActiveInHierarchy);
        Assert.True(_screen.ScrollRect.SceneObject.ActiveInHierarchy);
        // The hint is checked only after a frame has run with the list visible again.
        _host.Step();
        Assert.True(HintShown);

        BuilderScene.Click(_screen.BackButton);
        _host.StepUntil(() => Kiln.Scenes.ActiveName == SceneUtils.MainScene, 200, "the main menu");
    }

    [Fact]
    public void Upload_refuses_a_level_never_saved_and_the_form_checks_nickname_then_name()
    {
        var saved = MyLevelsUtils.CreateLevel(1);
        // A position other than zero is what marks this level as saved in the builder. Level 2
        // keeps the zeros it was made with and is refused.
        saved.LastPositionInfo = new StartPositionInfo { posX = 1, posY = 2, posZ = 3 };
        MyLevelsUtils.UpdateLevelInfo(saved);
        MyLevelsUtils.CreateLevel(2);
        // The nickname used last is stored under this key and fills the form when it opens.
        KeyValueStore.SetString("last_nick_name", "climber");
        Open();
        // The items are looked up once and clicked until the end of the test, which works only as
        // long as nothing rebuilds the list in between.
        var items = Items().ToDictionary(i => i.TitleText!.Text);
        var actions = _screen.LevelActionsController!;
        var form = _screen.UploadLevelController!;

        BuilderScene.Click(items["My level 2"].Button);
        actions.UploadToServerButton!.OnClick.Invoke();
        Assert.Equal("Save this level in the builder before uploading it.", Alert()!.MessageText!.Text);
        Assert.False(form.SceneObject.ActiveInHierarchy);
        BuilderScene.Click(Alert()!.OkButton);
        _host.Step();

        BuilderScene.Click(items["My level 1"].Button);
        actions.UploadToServerButton.OnClick.Invoke();
        Assert.True(form.SceneObject.ActiveInHierarchy);
        Assert.Equal("climber", form.YourNameInputField!.Text);
        Assert.Equal(NeedsTestRun, form.NoticeText!.Text);

        form.YourNameInputField.Text = "";
        BuilderScene.Click(form.UploadButton);
        // The level has no name yet either, but the nickname is checked first and only one message
        // appears.
        Assert.Equal("Enter your nickname.", Alert()!.MessageText!.Text);
        BuilderScene.Click(Alert()!.OkButton);
        _host.Step();

        // A single space passes as a nickname, so the check moves on to the missing level name.
        form.YourNameInputField.Text = " ";
        BuilderScene.Click(form.UploadButton);
        Assert.Equal("Give the level a name.", Alert()!.MessageText!.Text);
        BuilderScene.Click(Alert()!.OkButton);
        _host.Step();

        // A level never finished in a test run has no proof to send: nothing leaves, nothing changes.
        var before = LevelFiles();
        form.LevelNameInputField!.Text = "Tower";
        // The notice has shown this same text since the form opened. Clearing it makes the next
        // check prove that the Upload click wrote it again.
        form.NoticeText.Text = "";
        BuilderScene.Click(form.UploadButton);
        Assert.Equal(NeedsTestRun, form.NoticeText.Text);
        Assert.False(form.LevelUploadingPanel!.ActiveInHierarchy);
        Assert.False(_screen.IsUploading);
        Assert.Equal(before, LevelFiles());
        Assert.False(MyLevelsUtils.MyLevels().Single(l => l.LevelNumber == 1).Uploaded);
        // The nickname typed for the refused upload must not replace the stored one.
        Assert.Equal("climber", KeyValueStore.GetString("last_nick_name"));

        BuilderScene.Click(form.BackButton);
        Assert.Equal(("", "", "", ""), (form.YourNameInputField.Text, form.LevelNameInputField.Text, form.ShortDescriptionInputField!.Text, form.NoticeText.Text));
        Assert.True(_screen.CreateLevelButton!.SceneObject.ActiveInHierarchy);

        // The setting changes while the screen is open, and clicking the item again is what brings
        // the button up to date.
        Cragstep.Edition.Menus.GameSettings.CommunityServer.Value = "";
        BuilderScene.Click(items["My level 1"].Button);
        Assert.False(actions.UploadToServerButton.SceneObject.ActiveSelf, "Without a community server there is nowhere to upload to.");
    }

    /// <summary>
    /// Expected twice: as soon as the form opens for a level without a finished run, and again when
    /// Upload is clicked.
    /// </summary>
    private const string NeedsTestRun = "Finish the level in a test run first: the best run on the map as saved goes with it as the proof.";

    /// <summary>
    /// Steps one frame after the answer, so that the item has left the list or an alert about a
    /// failure can be read.
    /// </summary>
    private void DeleteItem(string title)
    {
        BuilderScene.Click(Items().Single(i => i.TitleText!.Text == title).Button);
        Delete();
        _host.Step();
    }

    [Theory]
    [InlineData("names the same map", "")]
    [InlineData("names the other level's descriptor as its map", ".info")]
    public void Deleting_a_level_whose_descriptor_points_at_another_levels_files_removes_only_its_own_descriptor(string what, string suffix)
    {
        var kept = MyLevelsUtils.CreateLevel(1);
        string levels = BuildingLevelUtils.GetMyLevelsDirectoryInfo().FullName;
        // The stray descriptor names either the other level's map or that level's descriptor.
        // Deleting whatever file it names would destroy part of the level to be kept, so the
        // delete must go by where the descriptor itself lies.
        File.WriteAllText(Path.Combine(levels, "stray.info"), MyLevelsUtils.ToJson(new MyLevelInfo { LevelNumber = 2, LevelFileName = kept.LevelFileName + suffix }));
        // Preview paths are derived from the map name, so when both descriptors name the same map
        // they also share this preview, and it must survive.
        File.WriteAllBytes(BuildingLevelUtils.GetSpriteFile(kept), [1, 2, 3]);
        Open();
        Assert.Equal(["My level 1", "My level 2"], Titles().Order(StringComparer.Ordinal));

        DeleteItem("My level 2");

        Assert.Equal(["My level 1"], Titles());
        Assert.Equal([kept.LevelFileName!, kept.LevelFileName + ".info"], LevelFiles());
        Assert.Equal([1, 2, 3], File.ReadAllBytes(BuildingLevelUtils.GetSpriteFile(kept)));
        // A fresh visit shows that the stray descriptor is gone from disk and not merely from the
        // list on screen.
        Open();
        Assert.True(Titles().SequenceEqual(["My level 1"]), what);
    }

    [SmallDiskFact]
    public void A_delete_the_disk_refuses_keeps_the_item_and_says_why()
    {
        using var disk = SmallDisk.Mount();
        // Moves both directories onto the mounted disk. This has to happen before the level is
        // made, or its files would lie elsewhere and the delete would succeed.
        AppPaths.Override(Path.Combine(disk.Path, "data"), Path.Combine(disk.Path, "cache"));
        MyLevelsUtils.CreateLevel(1);
        Open();
        var files = LevelFiles();
        // Done only now, because making the level and opening the screen may need to write.
        disk.MakeReadOnly();

        DeleteItem("My level 1");

        var alert = Alert();
        Assert.NotNull(alert);
        Assert.Equal("The level could not be deleted: the disk is read-only.", alert.MessageText!.Text);
        // The item must stay because its files do, so the list keeps matching the disk after the
        // failure.
        Assert.Equal(["My level 1"], Titles());
        Assert.Equal(files, LevelFiles());
        BuilderScene.Click(alert.OkButton);
        _host.Step();
        Assert.Null(Alert());
        Assert.True(_screen.CreateLevelButton!.SceneObject.ActiveInHierarchy);
        // Lifted while the disk is still mounted, as the using declaration disposes it when the
        // method ends.
        disk.MakeWritable();
    }
}
