/*
 * Plays whole builder sessions in a headless host to check every way of leaving: saving, not
 * saving, answering no, failing to save and failing to open. BuilderScene sets up the level and
 * its files; the tests edit the terrain, click through the pause menu and compare the files on
 * disk before and after. A save runs on over several frames once the question is answered: the
 * view is captured, the cover fades in, the map is written and the preview follows. Tests
 * therefore step the host until the list scene loads or an alert appears before they read any
 * result.
 */
using System.Numerics;
using Cragstep.BuildingGame;
using Cragstep.TestSupport;
using Cubeweave;
using Kiln;
using Kiln.Rendering;
using Kiln.Storage;
using Kiln.UI;

namespace Cragstep.Game.Tests.BuildingGame;

/// <summary>Leaving the builder: saving the preview, the map and the descriptor, leaving without saving, and the failures.</summary>
[Collection(EngineCollection.Name)]
public sealed class BuilderSaveTests
{
    /// <summary>
    /// Begins with the pause button, so the game must be running and not already paused. It returns
    /// right after the yes click, with the save still under way, so the caller has to step the host
    /// on.
    /// </summary>
    private static void SaveAndExit(BuilderScene scene)
    {
        BuilderScene.Click(scene.Canvas.PauseButton);
        BuilderScene.Click(scene.Canvas.ExitAndSaveButton);
        var question = scene.Alert<YesNoAlertController>();
        Assert.Equal("Save the level and leave the builder?", question.MessageText!.Text);
        BuilderScene.Click(question.YesButton);
    }

    [Fact]
    public void Setting_the_start_then_saving_writes_that_start_into_the_map_and_the_present_pose_into_the_descriptor()
    {
        using var scene = new BuilderScene();
        scene.Settle();
        // SetBlockID takes the coordinates first and the id fourth, while BlockEntity takes the id
        // first: this block is BlockEntity(4, 6, 3, -2) in the saved map.
        scene.Terrain.SetBlockID(6, 3, -2, 4, ChunkType.Common);
        scene.Terrain.SetBlockID(7, 3, -2, 18, ChunkType.Hurt);
        scene.Terrain.SetBlockID(8, 3, -2, 22, ChunkType.Finish);

        scene.MovePlayer(new Vector3(3.25f, 4f, -1.5f), 90f);
        BuilderScene.Click(scene.Canvas.PauseButton);
        BuilderScene.Click(scene.Canvas.SetStartingPositionButton);
        var told = scene.Alert<MessageAlertController>();
        // The start lies beside the lawn, over nothing: the pose is kept and the builder warns.
        Assert.Equal("The start position is now where you stand, but there is nothing below it: a test run from here falls straight away.", told.MessageText!.Text);
        BuilderScene.Click(told.OkButton);
        scene.Host.Step();
        Assert.False(scene.AlertShowing<MessageAlertController>());
        Assert.Equal(BuildingLevelUiState.GamePlay, scene.Controller.State);
        // Moves away from the start just set, so the two poses differ and a mix-up between map and
        // descriptor would show.
        scene.MovePlayer(new Vector3(-5f, 12.5f, 8f), 200f);

        SaveAndExit(scene);
        Assert.Equal("BuildingGameMyLevelsScene", scene.StepUntilLeft());

        var map = VoxelLoader.ReadJson<MapFileObject>(File.ReadAllText(scene.MapPath));
        Assert.Equal((3.25f, 4f, -1.5f, 90f), (map.StartPositionInfo!.posX, map.StartPositionInfo.posY, map.StartPositionInfo.posZ, map.StartPositionInfo.rotY));
        Assert.Contains(new BlockEntity(4, 6, 3, -2), map.CommonBlocks!);
        // The untouched level has 25 common blocks and one was added. The hurt and finish blocks
        // go to lists of their own and do not count here.
        Assert.Equal(26, map.CommonBlocks!.Count);
        Assert.Equal([new BlockEntity(18, 7, 3, -2)], map.HurtBlocks);
        Assert.Equal([new BlockEntity(22, 8, 3, -2)], map.FinishBlocks);
        Assert.EndsWith("}\n", File.ReadAllText(scene.MapPath), StringComparison.Ordinal);

        var listed = Assert.Single(MyLevelsUtils.MyLevels());
        var last = listed.LastPositionInfo!;
        Assert.Equal((-5f, 12.5f, 8f), (last.posX, last.posY, last.posZ));
        Assert.Equal(200f, last.rotY, 3);
        Assert.Equal(1, listed.LevelNumber);
        // The current level is static state, so leaving has to clear it or it would outlive the
        // scene.
        Assert.Null(BuildLevelContoller.CurrentLEvelInfo);
    }

    [Fact]
    public void Saving_stores_a_200_by_126_jpeg_of_the_view_captured_after_the_interface_was_hidden()
    {
        using var scene = new BuilderScene();
        scene.Settle();
        var renderer = (NullRenderer)scene.Host.Renderer;
        // Counted before the save, so that only the capture made by leaving is measured.
        int captures = renderer.Captures;

        SaveAndExit(scene);
        // Checked before another frame runs: the controls and the hand are already hidden, so the
        // frame captured next cannot contain them.
        Assert.False(BuilderScene.Shown(scene.Canvas.PlayerControlsPanel));
        Assert.False(scene.Hand.ActiveSelf);
        Assert.False(File.Exists(scene.PreviewPath));
        scene.Host.Step();

        Assert.Equal(captures + 1, renderer.Captures);

        // The map is written only once the cover is opaque, and the picture only after the map.
        Assert.Equal(Resources.LoadText(MyLevelsUtils.DefaultLevelResource), File.ReadAllText(scene.MapPath));
        Assert.False(File.Exists(scene.PreviewPath));
        scene.StepUntilLeft();
        Assert.NotEqual(Resources.LoadText(MyLevelsUtils.DefaultLevelResource), File.ReadAllText(scene.MapPath));
        // Equal times are accepted, since both files may be written within one tick of the file
        // system's clock.
        Assert.True(File.GetLastWriteTimeUtc(scene.PreviewPath) >= File.GetLastWriteTimeUtc(scene.MapPath));
        var preview = Texture2D.Decode(File.ReadAllBytes(scene.PreviewPath));
        Assert.Equal((200, 126), (preview.Width, preview.Height));
        // The capture stand-in: red rises to the right, green to the top.
        var topLeft = preview.Pixels[0];
        var bottomRight = preview.Pixels[^1];
        // The two corners together would expose a picture that is mirrored or upside down. The
        // margins leave room for what scaling and JPEG compression change.
        Assert.True(topLeft.R < 20 && topLeft.G > 235, $"top left {topLeft}");
        Assert.True(bottomRight.R > 235 && bottomRight.G < 20, $"bottom right {bottomRight}");
        Assert.InRange(topLeft.B, 54, 74);
    }

    [Fact]
    public void Leaving_without_saving_writes_nothing()
    {
        using var scene = new BuilderScene();
        scene.Settle();
        byte[] map = File.ReadAllBytes(scene.MapPath);
        byte[] info = File.ReadAllBytes(scene.InfoPath);
        // Three bytes that are no picture stand in as the old preview, so any new preview would be
        // noticed.
        File.WriteAllBytes(scene.PreviewPath, [9, 9, 9]);
        // Write times are kept as well as contents, to catch a file rewritten with the same bytes.
        // They are taken after the last setup write and before the first edit.
        var written = Directory.GetFiles(scene.LevelsDirectory).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        scene.Terrain.SetBlockID(5, 5, 5, 3, ChunkType.Common);
        scene.MovePlayer(new Vector3(9f, 9f, 9f), 10f);
        BuilderScene.Click(scene.Canvas.PauseButton);
        BuilderScene.Click(scene.Canvas.SetStartingPositionButton);
        BuilderScene.Click(scene.Alert<MessageAlertController>().OkButton);
        scene.Host.Step();

        BuilderScene.Click(scene.Canvas.PauseButton);
        BuilderScene.Click(scene.Canvas.ExitButton);
        var question = scene.Alert<YesNoAlertController>();
        Assert.Equal("Leave the builder without saving?", question.MessageText!.Text);

        // Keys and pad start on staying.
        scene.Host.Input.Pad.Connected = true;
        scene.Host.StepUntil(() => Kiln.UI.FocusNavigator.Current!.Focused is not null, 60, "the question to take the focus");
        Assert.Same(question.NoButton, Kiln.UI.FocusNavigator.Current!.Focused);
        BuilderScene.Click(question.YesButton);
        Assert.Equal("BuildingGameMyLevelsScene", scene.StepUntilLeft());

        Assert.Equal(map, File.ReadAllBytes(scene.MapPath));
        Assert.Equal(info, File.ReadAllBytes(scene.InfoPath));
        Assert.Equal([9, 9, 9], File.ReadAllBytes(scene.PreviewPath));
        // Comparing the whole listing also catches a file that was added or removed.
        Assert.Equal(written, Directory.GetFiles(scene.LevelsDirectory).ToDictionary(f => f, File.GetLastWriteTimeUtc));
    }

    [Fact]
    public void A_level_too_large_to_open_again_is_not_saved_and_the_builder_stays_open_with_the_reason()
    {
        using var scene = new BuilderScene();
        scene.Settle();
        byte[] before = File.ReadAllBytes(scene.MapPath);
        // Only chunks that hold blocks count towards the limit, so empty ones in the terrain are
        // left out.
        int lawn = scene.Terrain.chunks.Values.Count(c => c.GetBlocks().Count > 0);
        // One block in each of enough chunks to fill one more than the reader opens.
        int added = 4097 - lawn;
        for (int i = 0; i < added; i++)
        {
            // Steps of 16 put each block in a chunk of its own, in rows of 64: i = 65 gives x = 48
            // and z = 48. Starting at 32 keeps clear of the lawn's chunks, which would otherwise
            // be counted twice.
            scene.Terrain.SetBlockID(32 + (16 * (i % 64)), 3, 32 + (16 * (i / 64)), 4, ChunkType.Common);
        }

        SaveAndExit(scene);
        scene.Host.StepUntil(() => scene.AlertShowing<MessageAlertController>(), 200, "the reason");

        Assert.Equal("The level could not be saved: it is too large to be opened again; remove some blocks, the far-flung ones first. Your changes are still here: try again, or leave without saving.", scene.Alert<MessageAlertController>().MessageText!.Text);
        Assert.Equal(before, File.ReadAllBytes(scene.MapPath));
        BuilderScene.Click(scene.Alert<MessageAlertController>().OkButton);
        // Sixty more frames give a wrongly continued exit the time to load the list.
        scene.Host.Step(60);
        Assert.Equal(BuildLevelContoller.SceneName, Kiln.Scenes.ActiveName);
        Assert.False(scene.Canvas.FadeImage!.SceneObject.ActiveSelf);

        // Id -1 removes the block, which empties its chunk and brings the level down to exactly
        // 4096, the largest that can be saved.
        scene.Terrain.SetBlockID(32, 3, 32, -1, ChunkType.Common);
        // The failed save left the pause menu open, and SaveAndExit needs the running game to
        // press pause.
        BuilderScene.Click(scene.Canvas.ResumeButton);
        SaveAndExit(scene);
        Assert.Equal("BuildingGameMyLevelsScene", scene.StepUntilLeft());
        var saved = VoxelLoader.ReadJson<MapFileObject>(File.ReadAllText(scene.MapPath));
        Assert.Equal(25 + added - 1, saved.CommonBlocks!.Count);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void Both_ways_out_ask_for_ads_then_fade_in_and_show_loading_before_the_list_loads(bool saving, int ads)
    {
        using var scene = new BuilderScene();
        scene.Settle();
        int before = scene.Interstitials;
        BuilderScene.Click(scene.Canvas.PauseButton);
        BuilderScene.Click(saving ? scene.Canvas.ExitAndSaveButton : scene.Canvas.ExitButton);
        BuilderScene.Click(scene.Alert<YesNoAlertController>().YesButton);
        // The requests are counted straight after the click, before any frame of the fade, and
        // saving asks for one more than leaving without it.
        Assert.Equal(before + ads, scene.Interstitials);

        var loading = scene.Canvas.LoadingText!;
        var fade = scene.Canvas.FadeImage!;
        scene.Host.StepUntil(() => loading.SceneObject.ActiveSelf, 200, "the loading text");
        Assert.True(fade.SceneObject.ActiveSelf && fade.Color.A >= 0.99f, "The cover is opaque when loading shows.");
        Assert.Equal("BuildingGameMyLevelsScene", scene.StepUntilLeft(2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_closes_the_question_and_the_builder_stays(bool saving)
    {
        using var scene = new BuilderScene();
        scene.Settle();
        BuilderScene.Click(scene.Canvas.PauseButton);
        BuilderScene.Click(saving ? scene.Canvas.ExitAndSaveButton : scene.Canvas.ExitButton);

        // The safe answer is focused: Enter (or the pad's A) stays in the builder.
        var question = scene.Alert<YesNoAlertController>();
        Assert.Same(question.NoButton, FocusNavigator.Current!.Focused);

        BuilderScene.Click(question.NoButton);
        // Enough frames for an exit that had started anyway to show itself.
        scene.Host.Step(60);

        Assert.False(scene.AlertShowing<YesNoAlertController>());
        Assert.Equal(BuildLevelContoller.SceneName, Kiln.Scenes.ActiveName);
        // Answering no leads back to the pause menu, not into the game.
        Assert.Equal(BuildingLevelUiState.Pause, scene.Controller.State);
        Assert.False(File.Exists(scene.PreviewPath));
    }

    /// <summary>
    /// Spelt out here instead of looked up by key, so the tests also pin the wording the player
    /// sees.
    /// </summary>
    private const string Vague = "Something went wrong.";

    private const string Damaged = "This level's map is damaged and cannot be opened.";

    // A map that was read but cannot be placed is damaged; a file that cannot be read at all stays the vague error.
    public static TheoryData<string, Action<MyLevelInfo>?, bool, string> OpeningFailures => new()
    {
        { "no level", null, false, Vague },
        { "missing map", level => File.Delete(MapPathOf(level)), true, Vague },
        { "map cut short", level => File.WriteAllText(MapPathOf(level), "{ \"CommonBlocks\": [ { \"id\": "), true, Damaged },
        { "map that is not a map", level => File.WriteAllText(MapPathOf(level), "not a map"), true, Damaged },
        { "map that is a directory", level => { File.Delete(MapPathOf(level)); Directory.CreateDirectory(MapPathOf(level)); }, true, Vague },
        { "name outside the levels directory", level => level.LevelFileName = "../outside.map", true, Vague },
    };

    /// <summary>
    /// Uses the file name the level has at the time of the call, so a row that changes
    /// LevelFileName would get a different path afterwards.
    /// </summary>
    private static string MapPathOf(MyLevelInfo level) => Path.Combine(BuildingLevelUtils.GetMyLevelsDirectoryInfo().FullName, level.LevelFileName!);

    [Theory]
    [MemberData(nameof(OpeningFailures))]
    public void A_level_that_cannot_be_opened_shows_the_error_and_leads_back_to_the_list_writing_nothing(string what, Action<MyLevelInfo>? prepare, bool withLevel, string message)
    {
        string? outside = null;
        using var scene = new BuilderScene(level =>
        {
            // This is just where "../outside.map" leads from the levels directory. The file really
            // exists, so that row fails because of the name and not because nothing is there.
            outside = Path.Combine(BuildingLevelUtils.GetMyLevelsDirectoryInfo().Parent!.FullName, "outside.map");
            File.WriteAllText(outside, "{ \"not\": \"touched\" }");
            prepare?.Invoke(level);
        }, withLevel);
        // Taken after the scene has run the preparation, so the damage done on purpose belongs to
        // the expected state.
        var before = Snapshot();
        scene.Host.Step(90);

        var alert = scene.Alert<MessageAlertController>();
        Assert.Equal(message, alert.MessageText!.Text);
        // The failed level must leave nothing to play with: no editing, no movement, no controls
        // and no blocks. The row's name is passed along to tell which case failed.
        Assert.False(scene.Editor.Enabled, what);
        Assert.False(scene.Movement.Enabled, what);
        Assert.False(BuilderScene.Shown(scene.Canvas.PlayerControlsPanel), what);
        Assert.Empty(BuildingLevelUtils.GetBlocks(scene.Terrain, ChunkType.Common));

        BuilderScene.Click(alert.OkButton);
        Assert.Equal("BuildingGameMyLevelsScene", scene.StepUntilLeft());
        Assert.Equal(before, Snapshot());
        if (outside is not null)
        {
            Assert.Equal("{ \"not\": \"touched\" }", File.ReadAllText(outside));
        }
    }

    /// <summary>
    /// Saves while the files cannot be written: the player stays in the builder with the edit, is told why, gets
    /// the menu back, and a second save once the fault is gone writes the map, the descriptor and then the picture.
    /// </summary>
    private static void SaveWhileTheFilesCannotBeWritten(Action<BuilderScene> breakFiles, Action<BuilderScene> mendFiles, string reason)
    {
        using var scene = new BuilderScene();
        scene.Settle();
        scene.Terrain.SetBlockID(6, 3, -2, 4, ChunkType.Common);
        File.WriteAllBytes(scene.PreviewPath, [9, 9, 9]);
        // Read before the files are broken, because that step may move the data directory;
        // InfoPath then leads to the copy, which must hold the same bytes.
        byte[] info = File.ReadAllBytes(scene.InfoPath);
        breakFiles(scene);

        SaveAndExit(scene);
        scene.Host.StepUntil(() => scene.AlertShowing<MessageAlertController>(), 200, "the error");
        var alert = scene.Alert<MessageAlertController>();
        Assert.Equal(
            $"The level could not be saved: {StringsManager.Instance().GetString(reason)}. Your changes are still here: try again, or leave without saving.",
            alert.MessageText!.Text);
        scene.Host.Step(60);
        Assert.Equal(BuildLevelContoller.SceneName, Kiln.Scenes.ActiveName);
        Assert.False(scene.Controller.Failed);
        Assert.Equal(4, scene.Terrain.GetBlockID(6, 3, -2, ChunkType.Common));
        // The map is written first, so its failure has to stop the save before the descriptor and
        // the preview are touched.
        Assert.Equal(info, File.ReadAllBytes(scene.InfoPath));
        Assert.Equal([9, 9, 9], File.ReadAllBytes(scene.PreviewPath));
        // Either an inactive cover or one faded to almost nothing will do.
        Assert.False(scene.Canvas.FadeImage!.SceneObject.ActiveSelf && scene.Canvas.FadeImage.Color.A > 0.01f, "The cover has lifted.");
        // A failed write must not leave its temporary file behind in the levels directory.
        Assert.Empty(Directory.GetFiles(scene.LevelsDirectory, ".*.tmp"));

        BuilderScene.Click(alert.OkButton);
        scene.Host.Step();
        Assert.Equal(BuildingLevelUiState.Pause, scene.Controller.State);
        Assert.True(BuilderScene.Shown(scene.Canvas.ExitAndSaveButton));
        Assert.True(BuilderScene.Shown(scene.Canvas.ExitButton));

        mendFiles(scene);
        // Clicked directly and not through SaveAndExit, because the pause menu is still open after
        // the failure.
        BuilderScene.Click(scene.Canvas.ExitAndSaveButton);
        BuilderScene.Click(scene.Alert<YesNoAlertController>().YesButton);
        Assert.Equal("BuildingGameMyLevelsScene", scene.StepUntilLeft());
        var map = VoxelLoader.ReadJson<MapFileObject>(File.ReadAllText(scene.MapPath));
        Assert.Contains(new BlockEntity(4, 6, 3, -2), map.CommonBlocks!);
        Assert.NotEqual([9, 9, 9], File.ReadAllBytes(scene.PreviewPath));
    }

    [Fact]
    public void A_save_blocked_by_a_folder_in_the_map_file_keeps_the_player_and_the_edits_and_can_be_tried_again()
    {
        SaveWhileTheFilesCannotBeWritten(
            scene =>
            {
                // A directory under the map's name makes the write fail without any change of
                // permissions. Mending only removes it, so the second save has to create the map
                // from nothing.
                File.Delete(scene.MapPath);
                Directory.CreateDirectory(scene.MapPath);
            },
            scene => Directory.Delete(scene.MapPath),
            "reason_unknown");
    }

    [SmallDiskFact]
    public void A_save_on_a_full_disk_says_the_disk_is_full_keeps_the_edits_and_saves_once_there_is_room()
    {
        // Declared outside the helper, so the disk is released only after the scene that keeps its
        // files there has been disposed.
        using var disk = SmallDisk.Mount(1024);
        SaveWhileTheFilesCannotBeWritten(
            scene =>
            {
                // Both old directories are noted before the override, since the same expressions
                // lead to the small disk afterwards. The files are copied before the disk is
                // filled, while there is still room for them.
                string levels = scene.LevelsDirectory;
                string previews = BuildingLevelUtils.GetPreviewsDirectoryInfo().FullName;
                AppPaths.Override(Path.Combine(disk.Path, "data"), Path.Combine(disk.Path, "cache"));
                CopyFiles(levels, scene.LevelsDirectory);
                CopyFiles(previews, BuildingLevelUtils.GetPreviewsDirectoryInfo().FullName);
                disk.Fill();
            },
            _ => disk.Free(),
            "reason_disk_full");
    }

    /// <summary>
    /// Copies the files directly in the directory, without subdirectories. The target must exist
    /// and must not yet hold a file of the same name, or File.Copy throws.
    /// </summary>
    private static void CopyFiles(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
    }

    /// <summary>
    /// Starts one level above the levels directory, so outside.map is included. Files ending in
    /// .json or .log are left out and may change without failing the comparison. Contents are kept
    /// as hex text, so two snapshots compare by value.
    /// </summary>
    private static Dictionary<string, string> Snapshot()
    {
        var root = BuildingLevelUtils.GetMyLevelsDirectoryInfo().Parent!.FullName;
        return Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".json", StringComparison.Ordinal) && !f.EndsWith(".log", StringComparison.Ordinal))
            .ToDictionary(f => f, f => Convert.ToHexString(File.ReadAllBytes(f)));
    }
}
