/*
 * Plays editing sessions in the real builder scene and checks undo and redo, the box tools, their
 * limits and questions, key bindings, block picking and the start marker. Most sessions open a
 * scene, aim the camera or mark corners by coordinates, run a tool, and then read the terrain, the
 * history counts and the status text. Whole maps are compared by saving them and reading the
 * file's bytes. After an edit the terrain's meshes and colliders lag behind, so a test that aims
 * at the changed blocks waits for them first. Blocks live in separate layers, so a cell is read by
 * position and layer.
 */
using System.Numerics;
using Cragstep.BuildingGame;
using Cragstep.Edition.Builder;
using Cragstep.Edition.Input;
using Cragstep.Game.Tests.BuildingGame;
using Cragstep.Game.Tests.Cubeweave;
using Cragstep.TestSupport;
using Cubeweave;
using Kiln;
using Kiln.Input;
using Kiln.Rendering;
using Kiln.Storage;

namespace Cragstep.Game.Tests.Edition.Builder;

/// <summary>Undo and redo, the box tools, pick block and the start marker, through the real builder scene.</summary>
public sealed partial class BuilderToolsTests
{
    // Palette items by dictionary index: 0 grass, 5 a plain common block, 18 a hazard.
    private const int Grass = 0;
    /// <summary>
    /// These numbers serve both as the index given to Select and as the id expected from
    /// GetBlockID, so a palette item must have the same index and id for the tests to hold.
    /// </summary>
    private const int Plain = 5;
    private const int Hazard = 18;

    private static BuilderTools Tools(BuilderScene scene) => scene.Controller.GetComponent<BuilderTools>()!;

    /// <summary>The map as the builder's save would write it now, start included.</summary>
    private static byte[] SavedMap(BuilderScene scene)
    {
        // Writes through the game's own save and reads the result back, so each call overwrites
        // the map file at MapPath. Equal bytes then mean that blocks and start are both the same.
        BuildingLevelUtils.SaveLevel(scene.Terrain, scene.Level!, scene.Teleport.StartPositionInfo);
        return File.ReadAllBytes(scene.MapPath);
    }

    private static void Open(BuilderScene scene)
    {
        // Aiming by hand needs the look script off, so that it does not turn the camera back, and
        // colliders in place for the view to hit.
        scene.Settle();
        scene.Player.GetComponent<global::navkit.FP_CameraLook>()!.Enabled = false;
        WaitForColliders(scene);
    }

    private static void WaitForColliders(BuilderScene scene)
    {
        // Needed between an edit and an aim that depends on it: a hazard can be put on top of new
        // grass once that grass can be hit.
        VoxelWorld.StepUntilDone(scene.Host, () => !scene.Terrain.dirty, "the meshes and colliders");
        scene.Host.Step(2);
    }

    /// <summary>Looks straight down onto the top of the cell's block.</summary>
    private static void LookDownAt(int x, int z, float height = 8f)
    {
        var camera = Camera.Main!.Transform;
        // Half a unit puts the camera over the middle of the cell, also for negative cells: -2
        // gives -1.5. No frame is stepped, so a caller that needs per-frame state must step one
        // itself.
        camera.Position = new Vector3(x + 0.5f, height, z + 0.5f);
        camera.EulerAngles = new Vector3(90f, 0f, 0f);
    }

    private static void Press(global::navkit.FP_Button button)
    {
        // Down and up come with no frame between them, and callers read the terrain right
        // afterwards.
        button.PointerDown(Vector2.Zero);
        button.PointerUp();
    }

    private static void Chord(BuilderScene scene, params Key[] keys)
    {
        // The keys are held together for one frame. The second frame, after the release, makes a
        // repeat of the same chord count as a new press.
        foreach (var key in keys)
        {
            scene.Host.Input.Press(key);
        }

        scene.Host.Step();
        foreach (var key in keys)
        {
            scene.Host.Input.Release(key);
        }

        scene.Host.Step();
    }

    /// <summary>
    /// Fails at once when the palette refuses the index, before a tool can run with the wrong
    /// block.
    /// </summary>
    private static void Select(BuilderScene scene, int index) => Assert.True(scene.Controller.SelectBlockAt(index));

    [Fact]
    public void A_scripted_session_undone_to_the_end_saves_the_map_it_opened_with_and_redone_the_map_it_ended_with()
    {
        using var scene = new BuilderScene();
        Open(scene);
        var tools = Tools(scene);
        byte[] opened = SavedMap(scene);

        // Place grass on the lawn, a hazard on top of it, break a lawn block.
        LookDownAt(1, 1);
        Press(scene.Canvas.PlaceBlockButton!);
        // The hazard goes one cell higher, to (1, 2, 1), so the grass just placed at (1, 1, 1)
        // must be there for the view to hit.
        WaitForColliders(scene);
        Select(scene, Hazard);
        Press(scene.Canvas.PlaceBlockButton!);
        Assert.Equal(Hazard, scene.Terrain.GetBlockID(1, 2, 1, ChunkType.Hurt));
        LookDownAt(-1, -1);
        Press(scene.Canvas.DestroyBlockButton!);
        Assert.Equal(-1, scene.Terrain.GetBlockID(-1, 0, -1, ChunkType.Common));
        WaitForColliders(scene);

        // A box from a lawn corner up to the hazard, filled with plain blocks (the hazard stays in its own layer).
        LookDownAt(-2, -2);
        Assert.True(tools.Run(BuilderKeys.CornerOne));
        LookDownAt(1, 1);
        Assert.True(tools.Run(BuilderKeys.CornerTwo));
        // The corners are the cells under the crosshair, the lawn at (-2, 0, -2) and the hazard at
        // (1, 2, 1), so the box covers 4 × 3 × 4 cells.
        Assert.Equal(new BlockBox((-2, 0, -2), (1, 2, 1)), tools.Box);
        Select(scene, Plain);
        Assert.True(tools.Run(BuilderKeys.Fill));
        // The lawn cell broken above is inside the box and is filled again, while (2, 0, 2) lies
        // just outside and keeps its grass.
        Assert.Equal(Plain, scene.Terrain.GetBlockID(-1, 0, -1, ChunkType.Common));
        Assert.Equal(Plain, scene.Terrain.GetBlockID(1, 2, 1, ChunkType.Common));
        Assert.Equal(Hazard, scene.Terrain.GetBlockID(1, 2, 1, ChunkType.Hurt));
        Assert.Equal(Grass, scene.Terrain.GetBlockID(2, 0, 2, ChunkType.Common));
        WaitForColliders(scene);

        // Replace the plain blocks (the kind under the crosshair) by hazards: they move to the hazard layer.
        Select(scene, Hazard);
        LookDownAt(-2, -2);
        Assert.True(tools.Run(BuilderKeys.Replace));
        // Changing the kind also changes the layer, so both are checked: the common one must be
        // emptied and the hazard one filled.
        Assert.Equal(-1, scene.Terrain.GetBlockID(-2, 1, -2, ChunkType.Common));
        Assert.Equal(Hazard, scene.Terrain.GetBlockID(-2, 1, -2, ChunkType.Hurt));
        WaitForColliders(scene);

        // A new start, then a clear of part of the box.
        scene.MovePlayer(new Vector3(4.5f, 3.1f, 4.5f), 135f);
        // The start is taken from where the player stands. Setting it is a step in the same
        // history as the block edits, so undo has to bring the old pose back too.
        BuilderScene.Click(scene.Canvas.PauseButton);
        BuilderScene.Click(scene.Canvas.SetStartingPositionButton);
        BuilderScene.Click(scene.Alert<MessageAlertController>().OkButton);
        scene.Host.Step();
        Assert.Equal(BuildingLevelUiState.GamePlay, scene.Controller.State);
        tools.MarkCorner(1, (-2, 1, -2));
        tools.MarkCorner(2, (0, 2, 0));
        Assert.True(tools.Run(BuilderKeys.Clear));
        Assert.Equal(-1, scene.Terrain.GetBlockID(-1, 2, -1, ChunkType.Hurt));

        var history = tools.History!;
        // Two placed blocks, one broken, a fill, a replace, the new start and a clear make seven
        // steps, whatever number of cells each one changed.
        Assert.Equal(7, history.UndoCount);
        var endStart = scene.Teleport.StartPositionInfo;
        byte[] ended = SavedMap(scene);
        Assert.NotEqual(opened, ended);
        // Ties the length computed from the terrain and start to the real file, which is one byte
        // longer.
        Assert.Equal(ended.Length, LevelLimits.TextLength(scene.Terrain, endStart) + 1);

        // Undo: twice by Ctrl+Z, the rest from the on-screen button; one more finds nothing.
        Chord(scene, Key.LeftControl, Key.Z);
        Chord(scene, Key.LeftControl, Key.Z);
        Assert.Equal(5, history.UndoCount);
        var undoButton = SceneObject.FindComponents<Kiln.UI.Button>().Single(b => b.Name == "UNDOButton");
        while (history.UndoCount > 0)
        {
            BuilderScene.Click(undoButton);
        }

        // The history is empty by now, so this extra click must do no more than report that.
        BuilderScene.Click(undoButton);
        Assert.Equal("Nothing to undo.", tools.StatusText);
        Assert.Equal(opened, SavedMap(scene));
        // The pose the level opened with; the start set during the session has been undone along
        // with the blocks.
        Assert.Equal((0.5f, 2.1f, -1.5f, 0f), Pose(scene.Teleport.StartPositionInfo));

        // Redo: Ctrl+Y and Ctrl+Shift+Z both; Z alone does nothing.
        Chord(scene, Key.Z);
        // Seven steps wait to be redone and Z without Ctrl takes none. The two chords that follow
        // bring the count to five.
        Assert.Equal(7, history.RedoCount);
        Chord(scene, Key.LeftControl, Key.Y);
        Chord(scene, Key.LeftControl, Key.LeftShift, Key.Z);
        Assert.Equal(5, history.RedoCount);
        while (history.Redo() is not null)
        {
        }

        Assert.Equal(ended, SavedMap(scene));
        Assert.Equal(Pose(endStart), Pose(scene.Teleport.StartPositionInfo));
    }

    /// <summary>
    /// Puts the four numbers in a tuple, which compares by value, so the result does not depend on
    /// how StartPositionInfo defines equality.
    /// </summary>
    private static (float, float, float, float) Pose(StartPositionInfo s) => (s.posX, s.posY, s.posZ, s.rotY);

    [Fact]
    public void A_rebound_tool_key_runs_the_tool_the_old_key_does_not_and_ctrl_with_it_stays_undo()
    {
        using var scene = new BuilderScene();
        Open(scene);
        var tools = Tools(scene);
        // Fill now shares its letter with Ctrl+Z, the case where a tool key and a chord could be
        // mixed up.
        Assert.True(KeyBindings.TryBind(BuilderKeys.BindingId(BuilderKeys.Fill), InputChord.Of(Key.Z), out _));
        Select(scene, Plain);
        tools.MarkCorner(1, (-2, 1, -2));
        tools.MarkCorner(2, (-1, 1, -1));

        Chord(scene, Key.F);
        Chord(scene, Key.LeftControl, Key.Z);
        // An empty history shows that neither chord filled the box: F is no longer bound to it,
        // and Ctrl+Z was taken as undo, as its message confirms.
        Assert.Equal(0, tools.History!.UndoCount);
        Assert.Equal(-1, scene.Terrain.GetBlockID(-2, 1, -2, ChunkType.Common));
        Assert.Equal("Nothing to undo.", tools.StatusText);

        Chord(scene, Key.Z);
        Assert.Equal(1, tools.History.UndoCount);
        Assert.Equal(Plain, scene.Terrain.GetBlockID(-2, 1, -2, ChunkType.Common));

        // The hint under the view names the keys as bound.
        var hint = SceneObject.FindComponents<Kiln.UI.TextLabel>().Single(t => t.Name == "ToolKeysHint");
        Assert.Contains("Z fill", hint.Text, StringComparison.Ordinal);
        Assert.StartsWith("Ctrl+Z undo  Ctrl+Y redo  1 2 box corners", hint.Text, StringComparison.Ordinal);

        // A pad button bound to a tool runs it in building too.
        scene.Host.Input.Pad.Connected = true;
        // The fill made by Z is the one step in the history, so the count falling to zero shows
        // that the pad button ran the undo.
        Assert.True(KeyBindings.TryBind(BuilderKeys.BindingId(BuilderKeys.Undo), InputChord.OfPad(PadButton.DPadLeft), out _));
        scene.Host.Input.Pad.Press(PadButton.DPadLeft);
        scene.Host.Step();
        scene.Host.Input.Pad.Release(PadButton.DPadLeft);
        scene.Host.Step();
        Assert.Equal(0, tools.History.UndoCount);
    }

    [Fact]
    public void An_undo_rebuilds_only_the_chunk_it_touched()
    {
        using var scene = new BuilderScene();
        Open(scene);
        var tools = Tools(scene);
        LookDownAt(1, 1);
        Press(scene.Canvas.PlaceBlockButton!);
        WaitForColliders(scene);
        // Taken after the placed block's own rebuild has finished, or that rebuild would be blamed
        // on the undo. A chunk whose m is null is recorded as -1.
        var versions = scene.Terrain.chunks.Values.ToDictionary(c => c, c => c.m?.Version ?? -1);

        tools.Undo();
        WaitForColliders(scene);

        var touched = scene.Terrain.FindChunk(1, 1, 1, ChunkType.Common)!;
        Assert.NotEqual(versions[touched], touched.m?.Version ?? -1);
        // The touched chunk is left out, as it has to change. A chunk that first appears during
        // the undo has no recorded version, so the lookup would throw and fail the test too.
        var rebuilt = scene.Terrain.chunks.Values.Where(c => c != touched && (c.m?.Version ?? -1) != versions[c]).Select(c => c.pos).ToList();
        Assert.True(rebuilt.Count == 0, $"Chunks the undo did not touch were rebuilt: {string.Join(", ", rebuilt)}");
    }

    [SmallDiskFact]
    public void After_a_save_on_a_full_disk_fails_undo_and_redo_still_work_on_the_level_in_memory()
    {
        using var disk = SmallDisk.Mount(1024);
        // Declared after the disk and therefore disposed before it, so the scene is gone when the
        // disk is released.
        using var scene = new BuilderScene();
        Open(scene);
        var tools = Tools(scene);
        tools.MarkCorner(1, (-2, 1, -2));
        tools.MarkCorner(2, (2, 3, 2));
        Select(scene, Plain);
        Assert.True(tools.Run(BuilderKeys.Fill));

        // Read before the paths are overridden, as LevelsDirectory is asked again in the loop for
        // the folder to copy into.
        string levels = scene.LevelsDirectory;
        AppPaths.Override(Path.Combine(disk.Path, "data"), Path.Combine(disk.Path, "cache"));
        foreach (string file in Directory.GetFiles(levels))
        {
            File.Copy(file, Path.Combine(scene.LevelsDirectory, Path.GetFileName(file)));
        }

        // Filled after the level files are copied, so that the copy succeeds and the save is what
        // fails.
        disk.Fill();
        BuilderScene.Click(scene.Canvas.PauseButton);
        BuilderScene.Click(scene.Canvas.ExitAndSaveButton);
        BuilderScene.Click(scene.Alert<YesNoAlertController>().YesButton);
        scene.Host.StepUntil(() => scene.AlertShowing<MessageAlertController>(), 200, "the save failure");
        BuilderScene.Click(scene.Alert<MessageAlertController>().OkButton);
        BuilderScene.Click(scene.Canvas.ResumeButton);
        scene.Host.Step();

        // The failed save must leave both the blocks and the history usable. Cell (0, 2, 0) is
        // inside the filled box, so it empties on undo and comes back on redo.
        Chord(scene, Key.LeftControl, Key.Z);
        Assert.Equal(-1, scene.Terrain.GetBlockID(0, 2, 0, ChunkType.Common));
        Chord(scene, Key.LeftControl, Key.Y);
        Assert.Equal(Plain, scene.Terrain.GetBlockID(0, 2, 0, ChunkType.Common));

        // With space again, the same way out must now leave the scene, and the file must hold the
        // block that was undone and redone.
        disk.Free();
        BuilderScene.Click(scene.Canvas.PauseButton);
        BuilderScene.Click(scene.Canvas.ExitAndSaveButton);
        BuilderScene.Click(scene.Alert<YesNoAlertController>().YesButton);
        Assert.Equal("BuildingGameMyLevelsScene", scene.StepUntilLeft());
        var map = VoxelLoader.ReadJson<MapFileObject>(File.ReadAllText(scene.MapPath));
        Assert.Contains(new BlockEntity(Plain, 0, 2, 0), map.CommonBlocks!);
    }

    [Fact]
    public void A_box_fill_that_would_fill_one_chunk_too_many_is_refused_with_the_reason_and_changes_nothing()
    {
        using var scene = new BuilderScene();
        Open(scene);
        var tools = Tools(scene);
        // One block in each of enough far chunks to reach the reader's limit exactly; the chunk at x 16..31, z 0..15 stays empty.
        int lawn = LevelLimits.FilledChunks(scene.Terrain);
        // The lawn's own chunks count towards the limit, so they are taken off the number to add.
        for (int i = 0; i < MapReading.MaxNewChunks - lawn; i++)
        {
            // Blocks stand 16 apart from x and z 32 onwards, 64 to a row: number 63 is at x 1040,
            // z 32, and number 64 starts the next row at x 32, z 48. Setting them on the terrain
            // directly keeps them out of the history, which must still be empty after the refusal.
            scene.Terrain.SetBlockID(32 + (16 * (i % 64)), 0, 32 + (16 * (i / 64)), 4, ChunkType.Common);
        }

        byte[] before = SavedMap(scene);
        tools.MarkCorner(1, (2, 0, 2));
        // The row from x 2 to 17 crosses from the chunk at 0..15 into the empty one at 16..31.
        // That is one chunk more than the 4,096 already filled.
        tools.MarkCorner(2, (17, 0, 2));
        Select(scene, Plain);
        tools.Run(BuilderKeys.Fill);

        var told = scene.Alert<MessageAlertController>();
        Assert.Equal("This would spread the level over 4,097 chunks; a level of more than 4,096 could not be opened again. Nothing was changed.", told.MessageText!.Text);
        Assert.Equal(0, tools.History!.UndoCount);
        Assert.Equal(before, SavedMap(scene));
        BuilderScene.Click(told.OkButton);
        scene.Host.Step();

        // Within chunks already filled the same box is fine.
        tools.MarkCorner(2, (15, 0, 2));
        // Corner one is still marked, so moving the second to x 15 is enough to keep the row
        // inside the first chunk.
        Assert.True(tools.Run(BuilderKeys.Fill));
        Assert.False(scene.AlertShowing<MessageAlertController>());
        Assert.Equal(Plain, scene.Terrain.GetBlockID(15, 0, 2, ChunkType.Common));
    }

    [Fact]
    public void A_box_too_wide_to_be_saved_is_refused_before_a_cell_is_read()
    {
        using var scene = new BuilderScene();
        Open(scene);
        var tools = Tools(scene);
        tools.MarkCorner(1, (0, 0, 0));
        tools.MarkCorner(2, (4000, 0, 4000));
        tools.Run(BuilderKeys.Fill);
        // Coordinates 0 to 4000 touch 251 chunks of 16 cells on each side, as 4000 / 16 is 250 and
        // counting starts at 0; 251 × 251 is 63,001.
        Assert.StartsWith("This would spread the level over 63,001 chunks", scene.Alert<MessageAlertController>().MessageText!.Text, StringComparison.Ordinal);
        Assert.Equal(-1, scene.Terrain.GetBlockID(100, 0, 100, ChunkType.Common));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_of_more_than_32768_cells_asks_first_and_no_changes_nothing(bool yes)
    {
        using var scene = new BuilderScene();
        Open(scene);
        var tools = Tools(scene);
        tools.MarkCorner(1, (-2, 0, -2));
        tools.MarkCorner(2, (30, 31, 30));
        // Both corners belong to the box: -2 to 30 is 33 cells and 0 to 31 is 32, so 33 × 32 × 33
        // gives 34,848, over the 32,768 that go through without a question.
        Assert.Equal(33 * 32 * 33, tools.Box!.Value.CellCount);
        Select(scene, Plain);
        tools.Run(BuilderKeys.Fill);

        var question = scene.Alert<YesNoAlertController>();
        Assert.Equal("The box holds 34,848 cells. Go on?", question.MessageText!.Text);
        // The fill waits for the answer: while the question is open the lawn is untouched.
        Assert.Equal(Grass, scene.Terrain.GetBlockID(0, 0, 0, ChunkType.Common));
        BuilderScene.Click(yes ? question.YesButton : question.NoButton);
        scene.Host.Step();

        Assert.False(scene.AlertShowing<YesNoAlertController>());
        Assert.Equal(yes ? Plain : Grass, scene.Terrain.GetBlockID(0, 0, 0, ChunkType.Common));
        // However many cells a confirmed fill changes, it is one step; a refused one leaves no
        // step.
        Assert.Equal(yes ? 1 : 0, tools.History!.UndoCount);
    }

    [Fact]
    public void Box_operations_without_both_corners_and_undo_outside_building_do_nothing()
    {
        using var scene = new BuilderScene();
        Open(scene);
        var tools = Tools(scene);
        tools.MarkCorner(1, (0, 0, 0));
        // Run returns true although nothing is cleared and just a message is shown, so its result
        // does not tell whether the map changed. In the passing mode below it returns false.
        Assert.True(tools.Run(BuilderKeys.Clear));
        Assert.Equal("Mark both corners of the box first.", tools.StatusText);
        Assert.Equal(Grass, scene.Terrain.GetBlockID(0, 0, 0, ChunkType.Common));

        tools.MarkCorner(2, (0, 0, 0));
        Assert.True(tools.Run(BuilderKeys.Clear));
        scene.Controller.GameMode = BuildLevelGameMode.Passing;
        Assert.False(tools.Run(BuilderKeys.Undo));
        Chord(scene, Key.LeftControl, Key.Z);
        // The cell is still empty and the step still in the history, so neither the direct call
        // nor the key chord undid the clear during the test run.
        Assert.Equal(-1, scene.Terrain.GetBlockID(0, 0, 0, ChunkType.Common));
        Assert.Equal(1, tools.History!.UndoCount);
    }

    [Fact]
    public void The_status_line_shows_the_box_while_building_and_stays_hidden_through_a_test_run()
    {
        using var scene = new BuilderScene();
        Open(scene);
        var tools = Tools(scene);
        tools.MarkCorner(1, (0, 0, 0));
        tools.MarkCorner(2, (2, 0, 1));
        scene.Host.Step();
        Assert.True(tools.Status!.SceneObject.ActiveInHierarchy);
        // Sizes include both corners: 0 to 2 is 3 cells, 0 to 0 is 1, and 0 to 1 is 2.
        Assert.Contains("3 × 1 × 2", tools.StatusText);

        scene.Controller.GameMode = BuildLevelGameMode.Passing;
        scene.Host.Step();
        Assert.False(tools.Status.SceneObject.ActiveInHierarchy, "The box line would sit over the test run.");

        scene.Controller.GameMode = BuildLevelGameMode.Building;
        scene.Host.Step();
        Assert.True(tools.Status.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Picking_by_the_middle_button_selects_the_block_under_the_crosshair_in_the_palette()
    {
        using var scene = new BuilderScene();
        Open(scene);
        scene.Terrain.SetBlockID(0, 1, 0, Hazard, ChunkType.Hurt);
        // The block is set on the terrain directly, so the refresh and the wait are needed before
        // the crosshair can hit it.
        scene.Terrain.FastRefresh();
        WaitForColliders(scene);
        // Another block is selected first, so that the pick has something to change.
        Select(scene, Plain);
        LookDownAt(0, 0);

        scene.Host.Input.PressButton(MouseButton.Middle);
        scene.Host.Step();
        scene.Host.Input.ReleaseButton(MouseButton.Middle);
        scene.Host.Step();

        Assert.Same(scene.Terrain.blockDictionary!.blocksInfo![Hazard], scene.Editor.CurrentBlock);
        var tile = scene.Canvas.CurrentBlockButton!.GetComponentInChildren<Kiln.UI.RawImage>()!;
        // The button for the current block must show the same piece of the atlas as the palette's
        // entry, so that the picture follows the pick.
        Assert.Equal(scene.Canvas.BlocksPanelController!.SelectionAt(Hazard)!.Value.uvRect, tile.UvRect);

        Chord(scene, Key.G);
        LookDownAt(1, 1);
        // The earlier G picks the hazard that is already selected and proves little; this one,
        // aimed at the lawn, has to change the selection to grass.
        Chord(scene, Key.G);
        Assert.Same(scene.Terrain.blockDictionary.blocksInfo[Grass], scene.Editor.CurrentBlock);
    }

    [Fact]
    public void The_start_marker_stands_at_the_start_facing_its_way_in_building_mode_only_and_follows_an_undone_start()
    {
        using var scene = new BuilderScene();
        Open(scene);
        var marker = Tools(scene).StartMarker!;
        Assert.False(marker.ActiveInHierarchy, "Standing on the start, the marker would fill the view.");
        // Moves the player away from the start but leaves the start itself alone, so the marker
        // appears at the pose the level opened with.
        scene.MovePlayer(new Vector3(0.5f, 5f, -6f), 0f);
        scene.Host.Step();
        Assert.True(marker.ActiveInHierarchy);
        Assert.Equal(new Vector3(0.5f, 2.1f, -1.5f), marker.Transform.Position);

        scene.MovePlayer(new Vector3(3f, 4f, 5f), 90f);
        BuilderScene.Click(scene.Canvas.PauseButton);
        BuilderScene.Click(scene.Canvas.SetStartingPositionButton);
        BuilderScene.Click(scene.Alert<MessageAlertController>().OkButton);
        scene.Host.Step();
        Assert.Equal(new Vector3(3f, 4f, 5f), marker.Transform.Position);
        // Compared to three decimals, as an angle read back from a rotation may be off by a
        // rounding error.
        Assert.Equal(90f, marker.Transform.EulerAngles.Y, 3);

        // Hidden under the menu, so the preview a save takes from there shows the course alone.
        BuilderScene.Click(scene.Canvas.PauseButton);
        scene.Host.Step();
        Assert.False(marker.ActiveInHierarchy);
        BuilderScene.Click(scene.Canvas.ResumeButton);
        scene.Host.Step();

        // Setting the start was the one edit so far, so a single undo brings the marker back to
        // the first pose.
        Tools(scene).Undo();
        scene.Host.Step();
        Assert.Equal(new Vector3(0.5f, 2.1f, -1.5f), marker.Transform.Position);
        scene.Controller.GameMode = BuildLevelGameMode.Passing;
        scene.Host.Step();
        Assert.False(marker.ActiveInHierarchy);
    }

    [Fact]
    public void The_history_keeps_well_over_a_thousand_steps_and_only_the_cells_they_changed()
    {
        using var scene = new BuilderScene();
        Open(scene);
        var history = Tools(scene).History!;
        for (int i = 0; i < 1500; i++)
        {
            // Rows of 40 stacked upwards give each step a cell of its own: number 39 is at (39, 1,
            // 0), number 40 at (0, 2, 0) and the last, 1499, at (19, 38, 0). No cell repeats, so
            // each call is a real change.
            Assert.True(history.SetCell(new Vector3(i % 40, 1 + (i / 40), 0), Plain, ChunkType.Common, "place"));
        }

        // Setting a cell to what it holds is no step at all.
        Assert.False(history.SetCell(new Vector3(0, 1, 0), Plain, ChunkType.Common, "place"));
        // One changed cell per step makes the number of cells held equal to the number of steps.
        Assert.Equal((1500, 1500L), (history.UndoCount, history.CellsHeld));
        while (history.Undo() is not null)
        {
        }

        Assert.Equal(-1, scene.Terrain.GetBlockID(0, 1, 0, ChunkType.Common));
        Assert.Equal(1500, history.RedoCount);
        history.SetCell(new Vector3(5, 5, 5), Plain, ChunkType.Common, "place");
        // A new edit after undoing drops the steps that could be redone, and the cells they held
        // go with them: of 1,500, just the new one is left.
        Assert.Equal((1, 0, 1L), (history.UndoCount, history.RedoCount, history.CellsHeld));
    }

    [Fact]
    public void Beyond_its_caps_the_history_forgets_the_oldest_steps_first()
    {
        using var scene = new BuilderScene();
        Open(scene);
        // A history of its own with a cap of three, so the limit is reached in a few steps; it
        // writes to the scene's terrain but ignores the callback.
        var history = new EditHistory(scene.Terrain, _ => { }) { MaxSteps = 3 };
        for (int x = 0; x < 5; x++)
        {
            history.SetCell(new Vector3(x, 1, 0), Plain, ChunkType.Common, "place");
        }

        Assert.Equal(3, history.UndoCount);
        while (history.Undo() is not null)
        {
        }

        // Five edits with room for three push out those at x 0 and 1, so their blocks can no
        // longer be undone and stay. The steps for x 2, 3 and 4 are reverted to empty cells.
        Assert.Equal([Plain, Plain, -1, -1, -1], Enumerable.Range(0, 5).Select(x => scene.Terrain.GetBlockID(x, 1, 0, ChunkType.Common)));
    }
}
