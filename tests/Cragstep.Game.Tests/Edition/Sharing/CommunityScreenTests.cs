/*
 * Drives the community, play, my-levels and main menu screens in a headless game, with real
 * package files as input. A test usually writes packages into the imports folder through Package,
 * loads a scene, clicks its buttons and then reads back labels, alerts, records and files. The
 * importing is done by the community screen when it opens or when files are dropped on it, so a
 * package has to be on disk before the scene is loaded. The SceneScript in _s owns the host, its
 * frames and its input, and nothing in the game moves on until a test asks it for frames.
 */
using Cragstep.BuildingGame;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Ghosts;
using Cragstep.Edition.Sharing;
using Cragstep.Game.Tests.BuildingGame;
using Cragstep.Game.Tests.Level;
using Cragstep.Level;
using Cragstep.Scenes;
using Kiln.Input;
using Kiln.Storage;

namespace Cragstep.Game.Tests.Edition.Sharing;

/// <summary>The community screen, the play scene and the my-levels screen, with packages shared as files.</summary>
[Collection(EngineCollection.Name)]
public sealed class CommunityScreenTests : IDisposable
{
    private readonly SceneScript _s = new();

    /// <summary>
    /// Scenes are registered before a test body runs, because the tests load them by name.
    /// </summary>
    public CommunityScreenTests() => GameScenes.RegisterAll();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Looked up again on each use, so it gives the list of the scene now loaded. A reference kept
    /// across a scene load would still point at the old screen.
    /// </summary>
    private CommunityLevelList List => _s.Find<CommunityLevelList>();

    /// <summary>
    /// Rows that are destroyed or switched off can still be children of the scroll content, so they
    /// are filtered out before their component is read. The result is the rows a player would see,
    /// in the order of the content's children.
    /// </summary>
    private CommunityLevelItem[] Items() =>
        [.. List.ScrollRect!.Content!.Children.Select(c => c.SceneObject).Where(o => o.IsAlive && o.ActiveSelf).Select(o => o.GetComponent<CommunityLevelItem>()!)];

    /// <summary>
    /// Loads the scene and gives the screen two frames to import its folder and build its rows
    /// before a test reads it.
    /// </summary>
    private void OpenCommunity()
    {
        _s.Load(SceneUtils.CommunityLevelsScene);
        _s.Frames(2);
    }

    /// <summary>
    /// Writes a package into the imports folder and returns its path. The file is named after the
    /// level, "Lava Run" giving Lava-Run.cragstep, so two packages of one name overwrite each
    /// other. A null creatorTime leaves out both the claimed time and the ghost, which makes the
    /// level import as unverified.
    /// </summary>
    private static string Package(string map, long? creatorTime = 900, string name = "Lava Run")
    {
        var entries = SharingFixture.GoodEntries(map);
        // Replaces the manifest by position: SharingFixture.GoodEntries puts the manifest first
        // and the map second. The fingerprint is taken from the same map text that travels, as a
        // claimed time only counts for the map it was made on.
        entries[0] = (LevelPackage.ManifestEntry, new PackageManifest { LevelName = name, CreatorName = "Ada", ShortDescription = "Jump!", MapFingerprint = MapFingerprint.Of(map), CreatorCentiseconds = creatorTime }.ToJson());
        entries.Add((LevelPackage.PreviewEntry, SharingFixture.PreviewJpeg()));
        if (creatorTime is { } time)
        {
            // The ghost gets the same map and time as the manifest, since a ghost of another run
            // would make the level unverified.
            entries.Add((LevelPackage.GhostEntry, GhostFile.Write(SharingFixture.Ghost(map, time))));
        }

        return SharingFixture.WriteImport(name.Replace(' ', '-') + ".cragstep", SharingFixture.Zip([.. entries]));
    }

    [Fact]
    public void The_screen_imports_its_folder_lists_the_levels_and_marks_the_unverified_one()
    {
        Package(TestLevels.Map(), creatorTime: 900);
        // The other start rotation gives this package a map text of its own, so the two files are
        // two levels and not one level sent twice.
        Package(TestLevels.Map(rotY: 180f), creatorTime: null, name: "Rough Draft");

        OpenCommunity();

        _s.Check("both packages were imported and said so", () => Assert.Contains("2 new community levels", List.OpenAlert!.MessageText!.Text, StringComparison.Ordinal));
        var items = Items();
        // Titles are sorted before the comparison, so the order in which the screen shows its rows
        // is not part of this test.
        Assert.Equal(["Lava Run", "Rough Draft"], items.Select(i => i.TitleText!.Text).Order(StringComparer.Ordinal));
        var verified = items.Single(i => i.TitleText!.Text == "Lava Run");
        var draft = items.Single(i => i.TitleText!.Text == "Rough Draft");
        Assert.Equal("by Ada", verified.CreatorText!.Text);
        // 900 centiseconds are 9 seconds, shown as 0:09.00. The player has not run the level yet,
        // so the best time shows its placeholder.
        Assert.Equal("Creator 0:09.00   Your best --:--", verified.TimesText!.Text);
        Assert.False(verified.UnverifiedMark!.ActiveSelf);
        Assert.True(draft.UnverifiedMark!.ActiveSelf);
        Assert.NotNull(verified.Image!.Sprite);
        Assert.False(List.EmptyText!.SceneObject.ActiveSelf);
        Assert.Contains(CommunityLevels.ImportsFolder, List.ImportsText!.Text, StringComparison.Ordinal);

        // Both files are still in the imports folder when the screen opens again. No alert and
        // still two rows show that a known package is neither added nor announced a second time.
        _s.Load(SceneUtils.MainScene);
        OpenCommunity();
        _s.Check("a second visit imports nothing twice and says nothing", () => Assert.Null(List.OpenAlert));
        Assert.Equal(2, Items().Length);
    }

    [Fact]
    public void The_panel_steps_through_the_ghost_to_race_and_keeps_the_pick_for_that_level()
    {
        Package(TestLevels.Map());
        OpenCommunity();
        BuilderScene.Click(List.OpenAlert!.OkButton);
        BuilderScene.Click(Items()[0].Button);
        string stem = List.Selected!.Stem;
        // Reads the button through List on each call, so the same function also works on the new
        // screen after the scene is loaded again.
        string Caption() => List.Actions!.GhostButton!.GetComponentInChildren<Kiln.UI.TextLabel>()!.Text;
        Assert.Equal("Race: the faster ghost", Caption());

        // Clicks move the choice one step at a time: from the faster ghost to the player's own,
        // then to the creator's.
        BuilderScene.Click(List.Actions!.GhostButton);
        Assert.Equal("Race: your ghost", Caption());
        BuilderScene.Click(List.Actions.GhostButton);
        Assert.Equal("Race: the creator's ghost", Caption());
        // The pick is stored under the level's stem, which is how the reopened screen below finds
        // it again.
        Assert.Equal(RaceGhost.Theirs, RaceGhostChoice.Get(stem));

        // Loading the scene builds a new list and panel, so the caption can only come from the
        // stored choice.
        OpenCommunity();
        BuilderScene.Click(Items()[0].Button);
        Assert.Equal("Race: the creator's ghost", Caption());
    }

    [Fact]
    public void A_dropped_file_is_imported_and_a_bad_one_is_refused_with_its_reason()
    {
        OpenCommunity();
        Assert.True(List.EmptyText!.SceneObject.ActiveSelf);
        string good = Package(TestLevels.Map());
        string bad = SharingFixture.WriteImport("bad.cragstep", "not a zip"u8.ToArray());
        // Package has put the file into the imports folder. It is moved out, so that the drop is
        // the only way it can reach the list.
        File.Move(good, Path.Combine(_s.Host.DataDirectory, "dropped.cragstep"));

        // Both files arrive in one drop and are answered by one alert with a line for each, in the
        // order dropped. The imported one is called by its level name, the refused one by its file
        // name.
        _s.Host.Input.DroppedFiles.AddRange([Path.Combine(_s.Host.DataDirectory, "dropped.cragstep"), bad]);
        _s.Frames();

        Assert.Equal("\"Lava Run\" was added to the community levels.\n\"bad.cragstep\" was not imported: it is not a level package.", List.OpenAlert!.MessageText!.Text);
        Assert.Single(Items());
        Assert.False(List.EmptyText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_manifest_with_half_a_character_pair_refuses_that_package_alone_and_the_list_stays()
    {
        // The first visit imports this level and the scene is then left, so the next visit meets a
        // list that already has an entry and a folder with two new files.
        Package(TestLevels.Map(), name: "Lava Run");
        OpenCommunity();
        _s.Load(SceneUtils.MainScene);

        // Escaped in the JSON itself: a high surrogate with nothing after it.
        var entries = SharingFixture.GoodEntries(TestLevels.Map(rotY: 90f));
        // In a raw literal the backslash sequence stays as plain ASCII characters. The entry is
        // therefore valid UTF-8, and the fault only shows when the JSON string is decoded.
        entries[0] = (LevelPackage.ManifestEntry, """{"format": 1, "levelName": "a\ud800b", "creatorName": "Eve"}"""u8.ToArray());
        SharingFixture.WriteImport("half.cragstep", SharingFixture.Zip([.. entries]));
        Package(TestLevels.Map(rotY: 180f), name: "Rough Draft");

        OpenCommunity();

        _s.Check("the bad package is named with its reason", () => Assert.Contains("\"half.cragstep\" was not imported: its manifest cannot be read ('levelName' is not valid text)", List.OpenAlert!.MessageText!.Text, StringComparison.Ordinal));
        Assert.Contains("\"Rough Draft\" was added", List.OpenAlert!.MessageText!.Text, StringComparison.Ordinal);
        // The refused package sits between an older level and a good new one. Both being listed
        // shows that one refusal neither stops the import of the others nor costs the list its
        // entries.
        Assert.Equal(["Lava Run", "Rough Draft"], Items().Select(i => i.TitleText!.Text).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Direction_changing_marks_are_dropped_from_an_imported_name_creator_and_description()
    {
        var entries = SharingFixture.GoodEntries(TestLevels.Map());
        // The escapes are left for the JSON reader to decode. Marks are removed with nothing put
        // in their place, so the creator "A", mark, "d", mark, "a" becomes "Ada" without gaps.
        string manifest = """{"format": 1, "levelName": "Lava\u202e Run\u200f", "creatorName": "\u2066A\u202bd\u061ca\u2069", "shortDescription": "Jump\u200e\u202a!\u2067\u2068\u202c\u202d"}""";
        entries[0] = (LevelPackage.ManifestEntry, System.Text.Encoding.UTF8.GetBytes(manifest));
        SharingFixture.WriteImport("marks.cragstep", SharingFixture.Zip([.. entries]));

        OpenCommunity();

        // Checks the stored level first and then the row, so a screen that cleaned the text only
        // for display would not pass.
        var level = Assert.Single(CommunityLevels.List());
        Assert.Equal(("Lava Run", "Ada", "Jump!"), (level.Info.Name, level.Info.CreatorName, level.Info.ShortDescription));
        var item = Assert.Single(Items());
        Assert.Equal(("Lava Run", "by Ada"), (item.TitleText!.Text, item.CreatorText!.Text));
    }

    [Fact]
    public void Play_runs_the_level_records_the_time_on_its_own_shelf_and_next_level_returns_to_the_list()
    {
        Package(TestLevels.Map());
        // Remembers which built-in levels are available before the run, to show afterwards that
        // finishing a shared level has not unlocked or locked any.
        bool[] Progress() => [.. LevelCatalogue.BuiltIn.All.Select(l => l.HasAvailable())];
        var progress = Progress();
        OpenCommunity();
        BuilderScene.Click(List.OpenAlert!.OkButton);
        BuilderScene.Click(Items()[0].Button);
        Assert.EndsWith("Verified", List.Actions!.DetailsText!.Text, StringComparison.Ordinal);
        string stem = List.Selected!.Stem;

        BuilderScene.Click(List.Actions!.PlayButton);
        _s.UntilScene(LevelScene.SceneName);
        var controller = _s.Find<LevelController>();
        Assert.IsType<CommunityLevelInfo>(controller.LevelInfo);
        // The floor's colliders come from mesh workers that headless frames outrun: each frame waits for them.
        for (int frame = 0; frame < 300 && controller.GetComponent<LevelRuns>()!.Record is null; frame++)
        {
            Assert.True(SpinWait.SpinUntil(() => global::Cubeweave.Chunk.RunningWorkers == 0, TimeSpan.FromSeconds(30)), "The mesh workers did not finish within 30 s.");
            _s.Frames();
        }

        _s.Check("the map has loaded", () => Assert.NotNull(controller.GetComponent<LevelRuns>()!.Record));
        // 900 is Package's default creator time. The player has no run of their own here, so the
        // creator's ghost is the one that is raced.
        _s.Check("the creator's ghost is there to race", () => Assert.Equal(900, controller.GetComponent<LevelGhost>()!.Ghost!.Centiseconds));
        _s.Frames(30);
        _s.Host.Input.Press(Key.D);
        _s.Until("the walk reaches the finish flag", () => controller.State == LevelUiState.Finish, 600);
        _s.Host.Input.Release(Key.D);

        // The same stem is looked up on two shelves: the time has to be on the community shelf and
        // must not appear among the built-in records.
        Assert.NotNull(RecordBook.Find(RecordShelf.Community, stem)?.Best);
        Assert.Null(RecordBook.Find(RecordShelf.BuiltIn, stem));
        Assert.Equal(progress, Progress());
        Assert.False(controller.LevelInfo!.HasAvailable(), "A shared level leaves no progress key of its own.");
        // A shared level has no successor in the catalogue, so the button leads back to the
        // community list.
        BuilderScene.Click(_s.Find<LevelRootCanvasController>().NextLevelButton);
        _s.UntilScene(SceneUtils.CommunityLevelsScene);
        _s.Frames(2);
        // The row is built anew on return. Without the placeholder, it shows both the creator's
        // time and the player's new best.
        Assert.DoesNotContain("--:--", Items()[0].TimesText!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Copy_makes_a_user_level_the_builder_lists_and_a_full_list_says_max_10()
    {
        Package(TestLevels.Map());
        OpenCommunity();
        BuilderScene.Click(List.OpenAlert!.OkButton);
        BuilderScene.Click(Items()[0].Button);

        BuilderScene.Click(List.Actions!.CopyButton);

        var copy = Assert.Single(MyLevelsUtils.MyLevels());
        Assert.Equal("\"Lava Run\" is now one of your levels: My level 1.", List.OpenAlert!.MessageText!.Text);
        Assert.Equal(TestLevels.Map(), File.ReadAllText(MyLevelsUtils.LevelPath(copy.LevelFileName, "")));
        Assert.True(File.Exists(BuildingLevelUtils.GetSpriteFile(copy)));
        // Package writes no descriptor entry, yet the copy still has to come with a last position
        // that is not zero.
        Assert.False(copy.LastPositionInfo!.IsZeroPosition());
        // The copy used number 1, so the counter for the next new level stands at 2.
        Assert.Equal(2, KeyValueStore.GetInt(BuildingGameMyLevelsSceneController.IncrementKey));

        // Nine more levels, numbered 2 to 10, join the copy and fill the list to its limit of ten.
        for (int i = 0; i < 9; i++)
        {
            MyLevelsUtils.CreateLevel(i + 2);
        }

        // Taken after the list is full and before the click, so an equal snapshot shows that the
        // refused copy added or resized no file.
        var before = SharingFixture.Snapshot();
        BuilderScene.Click(List.OpenAlert!.OkButton);
        BuilderScene.Click(List.Actions!.CopyButton);
        Assert.Equal("Max 10", List.OpenAlert!.MessageText!.Text);
        Assert.Equal(before, SharingFixture.Snapshot());

        _s.Load(SceneUtils.BuildingGameMyLevelsScene);
        _s.Frames(2);
        Assert.Contains("Lava Run", _s.Find<BuildingGameMyLevelsSceneController>().ScrollRect!.Content!.Children.Select(c => c.SceneObject.GetComponent<MyLevelItem>()!.TitleText!.Text));
    }

    [Fact]
    public void The_export_button_writes_a_package_says_where_and_warns_when_unverified()
    {
        // The name is stored before the scene is loaded, and the form then offers it as the
        // creator's name.
        KeyValueStore.SetString(BuildingGameMyLevelsSceneController.LastNickNameKey, "Ada");
        // Without a best test run there is nothing to prove the level, which is what brings up the
        // warning checked below.
        SharingFixture.SavedLevel(preview: false, bestCentiseconds: null);
        _s.Load(SceneUtils.BuildingGameMyLevelsScene);
        _s.Frames(2);
        var screen = _s.Find<BuildingGameMyLevelsSceneController>();
        var form = screen.Transform.Find("ExportLevelPanel")!.SceneObject.GetComponent<LevelExportForm>()!;
        // The level has to be selected first, as the form takes the level to export and its name
        // from the selection.
        BuilderScene.Click(screen.ScrollRect!.Content!.Children.First().SceneObject.GetComponent<MyLevelItem>()!.Button);
        BuilderScene.Click(form.OpenButton);
        Assert.Equal(("Ada", "My level 1"), (form.YourNameInputField!.Text, form.LevelNameInputField!.Text));
        // A name different from the stored one shows that the export remembers what was typed and
        // not what was filled in.
        form.YourNameInputField.Text = "Grace";

        BuilderScene.Click(form.ExportButton);

        string path = Assert.Single(Directory.GetFiles(LevelExport.ExportsFolder));
        Assert.Equal(path, form.LastExportPath);
        Assert.StartsWith("my-level-1-", Path.GetFileName(path), StringComparison.Ordinal);
        string message = form.OpenAlert!.MessageText!.Text;
        Assert.Contains(path, message, StringComparison.Ordinal);
        Assert.Contains("Unverified", message, StringComparison.Ordinal);
        Assert.Equal("Grace", KeyValueStore.GetString(BuildingGameMyLevelsSceneController.LastNickNameKey));
        Assert.False(form.SceneObject.ActiveSelf);
        Assert.True(screen.CreateLevelButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_main_menus_community_button_leads_to_the_community_screen()
    {
        _s.Load(SceneUtils.MainScene);
        var menu = _s.Find<MainSceneController>();
        // The cover is waited out first, because a tap during the fade could meet the cover and
        // not the button.
        _s.Until("the entry cover has faded", () => !menu.FadeImage!.SceneObject.ActiveSelf);
        _s.Tap(menu.CommunityLevelsButton!);
        _s.UntilScene(SceneUtils.CommunityLevelsScene);
    }
}
