/*
 * Checks copy, turn, mirror, paste, line, walls and hollow box on a real builder scene, from the
 * cells they write to the undo steps they leave. A test opens a scene, marks a box by its two
 * corners, picks a block and runs a tool by its BuilderKeys name or by a key press. It then reads
 * cells back by layer, or compares the saved map byte for byte. The order matters: a tool works on
 * the box, block and copy that are current when it runs. Open, Tools, Select and SavedMap are
 * shared with the other tests of this class.
 */
using System.Numerics;
using Cragstep.Edition.Builder;
using Cragstep.Game.Tests.BuildingGame;
using Cubeweave;
using Kiln.Input;
using Kiln.Rendering;

namespace Cragstep.Game.Tests.Edition.Builder;

// Copy, turn, mirror and paste, the line and the walls.
[Collection(EngineCollection.Name)]
public sealed partial class BuilderToolsTests
{
    /// <summary>
    /// Ownership passes to the caller, which disposes the scene with a using declaration.
    /// </summary>
    private static BuilderScene Opened()
    {
        var scene = new BuilderScene();
        Open(scene);
        return scene;
    }

    /// <summary>
    /// Sets the corners by coordinates, so no aiming is needed. Both are replaced on each call, and
    /// the next tool works on the new box.
    /// </summary>
    private static void Box(BuilderTools tools, (int, int, int) a, (int, int, int) b)
    {
        tools.MarkCorner(1, a);
        tools.MarkCorner(2, b);
    }

    /// <summary>
    /// A cell is read per layer: it can hold a common block and a hazard at once, and -1 means that
    /// this layer is empty there. A full check of a cell therefore needs both helpers.
    /// </summary>
    private static short Common(BuilderScene scene, int x, int y, int z) => scene.Terrain.GetBlockID(x, y, z, ChunkType.Common);

    private static short Hurt(BuilderScene scene, int x, int y, int z) => scene.Terrain.GetBlockID(x, y, z, ChunkType.Hurt);

    [Fact]
    public void Copy_turn_mirror_paste_line_and_walls_are_one_step_each_and_undone_to_the_start_save_the_opened_map()
    {
        using var scene = Opened();
        var tools = Tools(scene);
        var history = tools.History!;
        // The baseline that undoing each step must reproduce exactly.
        byte[] opened = SavedMap(scene);

        // An L of two plain blocks and a hazard on the lawn: offsets (0,0,0) and (1,0,0) plain, (0,0,1) hazard.
        Select(scene, Plain);
        Box(tools, (-2, 1, -2), (-1, 1, -2));
        Assert.True(tools.Run(BuilderKeys.Fill));
        Select(scene, Hazard);
        // The same cell for both corners makes a box of one cell.
        Box(tools, (-2, 1, -1), (-2, 1, -1));
        Assert.True(tools.Run(BuilderKeys.Fill));
        Assert.Equal(2, history.UndoCount);

        // Copying changes nothing and is no step.
        Box(tools, (-2, 1, -2), (-1, 1, -1));
        Assert.True(tools.Run(BuilderKeys.Copy));
        // The box is 2 × 1 × 2, four cells, but the copy lists the three blocks in it; the gap at
        // offset (1,0,1) is not listed.
        Assert.Equal(3, tools.Copied!.Blocks.Count);
        Assert.Equal(2, history.UndoCount);

        // A quarter turn: +X goes to +Z, so the plain pair runs along Z and the hazard sits at the low corner.
        Assert.True(tools.Run(BuilderKeys.Turn));
        // In this box two cells wide, offset (x, z) turns to (1 - z, x). The plain pair at (0,0)
        // and (1,0) goes to (1,0) and (1,1), and the hazard at (0,1) goes to (0,0). Pasted at (4,
        // 1, 4), that gives plain at (5, 1, 4) and (5, 1, 5) and a hazard at (4, 1, 4).
        tools.PasteAt((4, 1, 4));
        Assert.Equal(3, history.UndoCount);
        Assert.Equal(Plain, Common(scene, 5, 1, 4));
        Assert.Equal(Plain, Common(scene, 5, 1, 5));
        Assert.Equal(Hazard, Hurt(scene, 4, 1, 4));
        Assert.Equal(-1, Common(scene, 4, 1, 5));
        Assert.Equal(-1, Hurt(scene, 4, 1, 5));

        // Mirrored on top of the turn, pasted over the lawn's edge: the grass it covers goes, the copy's gaps empty it.
        Assert.True(tools.Run(BuilderKeys.Mirror));
        // The mirror swaps X within the turned copy: plain now sits at offsets (0,0) and (0,1) and
        // the hazard at (1,0). The gap falls on (2, 0, 2), whose grass has to go, while (0, 0, 1)
        // is just outside and keeps its grass.
        tools.PasteAt((1, 0, 1));
        Assert.Equal(4, history.UndoCount);
        Assert.Equal(Plain, Common(scene, 1, 0, 1));
        Assert.Equal(Plain, Common(scene, 1, 0, 2));
        Assert.Equal(Hazard, Hurt(scene, 2, 0, 1));
        Assert.Equal(-1, Common(scene, 2, 0, 1));
        Assert.Equal(-1, Common(scene, 2, 0, 2));
        Assert.Equal(Grass, Common(scene, 0, 0, 1));

        // A line corner to corner, then walls and a hollow box of plain blocks.
        Select(scene, Plain);
        Box(tools, (-2, 1, 2), (2, 3, 2));
        Assert.True(tools.Run(BuilderKeys.Line));
        Assert.Equal(5, history.UndoCount);
        Assert.Equal(Plain, Common(scene, -2, 1, 2));
        Assert.Equal(Plain, Common(scene, 2, 3, 2));
        // This cell is in the marked box but off the diagonal, which tells a line from a fill.
        Assert.Equal(-1, Common(scene, 2, 1, 2));

        Box(tools, (-6, 1, -6), (-4, 3, -4));
        Assert.True(tools.Run(BuilderKeys.Walls));
        Assert.Equal(6, history.UndoCount);
        Assert.Equal(Plain, Common(scene, -6, 2, -5));
        Assert.Equal(-1, Common(scene, -5, 2, -5));
        // The top of the middle column is open, so walls have no roof; the hollow box below does
        // fill that place.
        Assert.Equal(-1, Common(scene, -5, 3, -5));

        Box(tools, (-6, 5, -6), (-4, 7, -4));
        Assert.True(tools.Run(BuilderKeys.HollowBox));
        Assert.Equal(7, history.UndoCount);
        Assert.Equal(Plain, Common(scene, -5, 7, -5));
        Assert.Equal(-1, Common(scene, -5, 6, -5));

        byte[] ended = SavedMap(scene);
        // Without a real difference between the two maps, the undo and redo comparisons below
        // would prove nothing.
        Assert.NotEqual(opened, ended);
        // Undo returns null once no step is left, so the empty loop runs the history to its start.
        // Redo below ends the same way.
        while (history.Undo() is not null)
        {
        }

        Assert.Equal(opened, SavedMap(scene));
        while (history.Redo() is not null)
        {
        }

        Assert.Equal(ended, SavedMap(scene));
    }

    [Theory]
    [InlineData(false, 24)]
    [InlineData(true, 26)]
    public void Walls_leave_the_inside_open_and_the_hollow_box_closes_floor_and_roof(bool hollow, int cells)
    {
        using var scene = Opened();
        var tools = Tools(scene);
        Select(scene, Plain);
        Box(tools, (10, 1, 10), (12, 3, 12));
        Assert.True(tools.Run(hollow ? BuilderKeys.HollowBox : BuilderKeys.Walls));

        // Undo hands back the step it reverted, and its Cells are counted. The box is 3 × 3 × 3,
        // 27 cells: walls leave out the middle column of three, giving 24, and the hollow box
        // leaves out just the centre, giving 26.
        var step = tools.History!.Undo()!;
        Assert.Equal(cells, step.Cells.Count);
        Assert.All(step.Cells, c => Assert.False(c.X == 11 && c.Z == 11 && c.Y == 2));
        Assert.Equal(hollow, step.Cells.Any(c => c is { X: 11, Y: 3, Z: 11 }));
    }

    /// <summary>
    /// Covers a single cell, a line along one axis, shallow slopes in both directions, a full
    /// diagonal running down, and a line where Y and Z fall at different rates as X grows.
    /// </summary>
    public static TheoryData<(int, int, int), (int, int, int)> Lines => new()
    {
        { (0, 0, 0), (0, 0, 0) },
        { (0, 0, 0), (4, 0, 0) },
        { (0, 0, 0), (3, 1, 0) },
        { (0, 0, 0), (-3, -1, 0) },
        { (2, 2, 2), (-2, -2, -2) },
        { (0, 5, 0), (7, 0, -3) },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_runs_corner_to_corner_one_cell_per_step_with_no_gaps((int X, int Y, int Z) from, (int X, int Y, int Z) to)
    {
        var cells = ShapeEdits.LineCells(from, to).ToList();
        // The axis with the longest distance sets the number of steps: (0,5,0) to (7,0,-3) takes 7
        // steps and so 8 cells, and equal corners take 0 steps and give 1 cell.
        int steps = Math.Max(Math.Abs(to.X - from.X), Math.Max(Math.Abs(to.Y - from.Y), Math.Abs(to.Z - from.Z)));
        Assert.Equal(steps + 1, cells.Count);
        Assert.Equal(from, cells[0]);
        Assert.Equal(to, cells[^1]);
        for (int i = 1; i < cells.Count; i++)
        {
            var (a, b) = (cells[i - 1], cells[i]);
            // Neighbours may touch by an edge or corner, as a diagonal step moves on several axes
            // at once. A repeated cell is ruled out separately.
            Assert.True(Math.Abs(a.X - b.X) <= 1 && Math.Abs(a.Y - b.Y) <= 1 && Math.Abs(a.Z - b.Z) <= 1, $"{a} to {b} skips a cell");
            Assert.NotEqual(a, b);
        }
    }

    [Fact]
    public void The_paste_outline_follows_the_crosshair_turns_with_the_copy_and_a_second_paste_places_it()
    {
        using var scene = Opened();
        var tools = Tools(scene);
        var outline = tools.PasteOutline!;

        // A 3 × 1 × 1 row of grass from the lawn.
        Box(tools, (-2, 0, -2), (0, 0, -2));
        // Nothing has been copied yet, so this first paste just reports what is missing.
        tools.Run(BuilderKeys.Paste);
        Assert.Equal("Mark a box and copy it first.", tools.StatusText);
        tools.Run(BuilderKeys.Copy);
        tools.Run(BuilderKeys.Paste);
        Assert.True(tools.Pasting);

        // Looking down at the lawn's middle: the copy would stand on it, its lowest corner on the cell above.
        var camera = Camera.Main!.Transform;
        camera.Position = new Vector3(0.5f, 8f, 0.5f);
        camera.EulerAngles = new Vector3(90f, 0f, 0f);
        scene.Host.Step();
        // The camera looks down on cell (0, 0, 0), so the low corner of the copy is at (0, 1, 0)
        // and its three cells reach x = 2. After a turn the same corner holds and the row reaches
        // z = 2 instead.
        Assert.Equal(new BlockBox((0, 1, 0), (2, 1, 0)), tools.PasteTarget);
        Assert.True(outline.SceneObject.ActiveSelf);
        tools.Run(BuilderKeys.Turn);
        scene.Host.Step();
        Assert.Equal(new BlockBox((0, 1, 0), (0, 1, 2)), tools.PasteTarget);
        // Showing and turning the outline writes nothing to the map; the step comes with the
        // second paste.
        Assert.Equal(0, tools.History!.UndoCount);

        tools.Run(BuilderKeys.Paste);
        scene.Host.Step();
        Assert.False(tools.Pasting);
        Assert.False(outline.SceneObject.ActiveSelf);
        Assert.Equal(1, tools.History.UndoCount);
        Assert.Equal([Grass, Grass, Grass], new[] { Common(scene, 0, 1, 0), Common(scene, 0, 1, 1), Common(scene, 0, 1, 2) });
        Assert.Equal("Done: paste, 3 cells changed.", tools.StatusText);

        // The copy stays for another paste.
        Assert.NotNull(tools.Copied);
    }

    [Fact]
    public void Replacing_one_block_by_a_kind_of_another_layer_reports_one_cell()
    {
        using var scene = Opened();
        var tools = Tools(scene);
        Box(tools, (0, 0, 0), (0, 0, 0));
        Select(scene, Hazard);
        // Replace takes the kind to look for from the block under the crosshair, so the camera has
        // to face the grass in the box.
        var camera = Camera.Main!.Transform;
        camera.Position = new Vector3(0.5f, 8f, 0.5f);
        camera.EulerAngles = new Vector3(90f, 0f, 0f);
        scene.Host.Step();
        Assert.True(tools.Run(BuilderKeys.Replace));
        Assert.Equal(Hazard, Hurt(scene, 0, 0, 0));
        // Two layers change, as grass leaves the common one and the hazard enters its own, yet the
        // cell is counted once.
        Assert.Equal("Done: box replace, 1 cell changed.", tools.StatusText);
    }

    [Fact]
    public void The_new_tools_keys_run_them()
    {
        using var scene = Opened();
        var tools = Tools(scene);
        Box(tools, (-2, 0, -2), (-1, 0, -2));
        scene.Host.Input.Press(Key.LeftControl);
        scene.Host.Input.Press(Key.C);
        // The frame has to run while both keys are held, and the one after their release lets the
        // next key start afresh.
        scene.Host.Step();
        scene.Host.Input.Release(Key.C);
        scene.Host.Input.Release(Key.LeftControl);
        scene.Host.Step();
        Assert.Equal(2, tools.Copied!.Blocks.Count);

        Select(scene, Plain);
        Box(tools, (5, 1, 5), (7, 1, 5));
        scene.Host.Input.Press(Key.L);
        scene.Host.Step();
        scene.Host.Input.Release(Key.L);
        scene.Host.Step();
        // The middle of the line from x 5 to 7 is checked, as a tool that set just the corners
        // would miss it.
        Assert.Equal(Plain, Common(scene, 6, 1, 5));
    }

    [Fact]
    public void The_status_line_is_not_drawn_under_the_pause_menu()
    {
        using var scene = Opened();
        var tools = Tools(scene);
        // Pasting with nothing copied is a quick way to get a text into the status line.
        tools.Run(BuilderKeys.Paste);
        scene.Host.Step();
        Assert.True(BuilderScene.Shown(tools.Status));

        BuilderScene.Click(scene.Canvas.PauseButton);
        scene.Host.Step();
        Assert.Equal(Cragstep.BuildingGame.BuildingLevelUiState.Pause, scene.Controller.State);
        Assert.False(BuilderScene.Shown(tools.Status));
        // The label is hidden but its text is kept, so it comes back on resume.
        Assert.Equal("Mark a box and copy it first.", tools.StatusText);

        BuilderScene.Click(scene.Canvas.ResumeButton);
        scene.Host.Step();
        Assert.True(BuilderScene.Shown(tools.Status));
    }
}
