/*
 * Opens a BuilderScene in each scene test, sets the camera or sends keys, wheel notches and button
 * presses, then steps the host and reads what the builder shows, stores or builds. Open must run
 * before a pose is set, because it settles the terrain and switches off the look component that
 * would otherwise compete for the view. Input is only assigned by the helpers; the host step that
 * follows lets the scene react to it, so assertions come after a step. The tests reach static
 * state such as Camera.Main, GameSettings and KeyValueStore, and sharing one xUnit collection
 * keeps them from running in parallel with each other.
 */
using System.Numerics;
using Cragstep.BuildingGame;
using Cragstep.Edition.Builder;
using Cragstep.Edition.Menus;
using Cragstep.Game.Tests.BuildingGame;
using Cragstep.Game.Tests.Cubeweave;
using Cragstep.Game.Tests.Edition.Play;
using Cubeweave;
using Kiln.Input;
using Kiln.Rendering;
using Kiln.Storage;

namespace Cragstep.Game.Tests.Edition.Builder;

/// <summary>Seeing where a block goes: the mid-air aim, the HUD's readout, grid and plates, the block in hand, and the flight's settings.</summary>
[Collection(EngineCollection.Name)]
public sealed class BuilderViewTests
{
    private static MidAirAim Aim(BuilderScene scene) => scene.Controller.GetComponent<MidAirAim>()!;

    private static BuilderHud Hud(BuilderScene scene) => scene.Controller.GetComponent<BuilderHud>()!;

    /// <summary>
    /// Leaves the scene ready to aim in: the look component is disabled so the angles a test sets
    /// stand, and the wait on the terrain's dirty flag means that aiming meets finished colliders.
    /// </summary>
    private static void Open(BuilderScene scene)
    {
        scene.Settle();
        scene.Player.GetComponent<global::navkit.FP_CameraLook>()!.Enabled = false;
        VoxelWorld.StepUntilDone(scene.Host, () => !scene.Terrain.dirty, "the meshes and colliders");
        scene.Host.Step(2);
    }

    /// <summary>
    /// Gives the press and the release a step of their own, so the key is seen down in one frame
    /// and up in the next; a setting that cycles per press moves on once for each call.
    /// </summary>
    private static void Tap(BuilderScene scene, Key key)
    {
        scene.Host.Input.Press(key);
        scene.Host.Step();
        scene.Host.Input.Release(key);
        scene.Host.Step();
    }

    private static void Press(global::navkit.FP_Button button)
    {
        button.PointerDown(Vector2.Zero);
        button.PointerUp();
    }

    /// <summary>
    /// Sets the wheel for the step that follows, so several notches need several calls; the sign
    /// gives the direction.
    /// </summary>
    private static void Wheel(BuilderScene scene, float notches)
    {
        scene.Host.Input.Wheel = notches;
        scene.Host.Step();
    }

    // Positive pitch looks down, yaw 0 faces +z and 90 faces +x.
    private static Vector3 Forward(float pitch, float yaw)
    {
        // The cosine of the pitch shrinks the level part as the sine takes over the vertical part,
        // which keeps the length at 1. Multiplying the result by a reach therefore gives a point
        // exactly that far from the eye.
        float p = pitch * MathF.PI / 180f, y = yaw * MathF.PI / 180f;
        return new Vector3(MathF.Sin(y) * MathF.Cos(p), -MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
    }

    /// <summary>
    /// Rounds down before the cast, because a cast alone cuts toward zero: -1.05 belongs to cell
    /// -2, but a plain cast would give -1.
    /// </summary>
    private static (int X, int Y, int Z) Floor(Vector3 p) => ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));

    /// <summary>
    /// The three cases take the shortest, the starting and the longest reach, looking both up and
    /// down and along different headings, so cells with negative coordinates are met too.
    /// </summary>
    [Theory]
    [InlineData(2, -20f, 30f)]
    [InlineData(4, 10f, 200f)]
    [InlineData(12, -35f, 300f)]
    public void A_mid_air_place_and_a_box_corner_land_in_the_outlined_cell_at_the_reach(int reach, float pitch, float yaw)
    {
        using var scene = new BuilderScene();
        Open(scene);
        GameSettings.MidAirReach.Value = reach;
        var eye = new Vector3(0.3f, 9.4f, 0.2f);
        var camera = Camera.Main!.Transform;
        camera.Position = eye;
        camera.EulerAngles = new Vector3(pitch, yaw, 0f);
        // Works the cell out apart from the aim's own code. For reach 2, pitch -20 and yaw 30 the
        // point is about (1.24, 10.08, 1.83), so cell (1, 10, 1); for reach 4, pitch 10 and yaw
        // 200 it is about (-1.05, 8.71, -3.50), so cell (-2, 8, -4).
        var expected = Floor(eye + (Forward(pitch, yaw) * reach));

        scene.Host.Input.Press(Key.LeftAlt);
        scene.Host.Step();
        var aim = Aim(scene);
        Assert.Equal(expected, aim.Cell);
        Assert.True(aim.Outline!.ActiveInHierarchy, "The cell is outlined before the click.");
        // The outline is positioned by the cell's lowest corner, not by its centre.
        Assert.Equal(new Vector3(expected.X, expected.Y, expected.Z), aim.Outline.Transform.Position);
        Assert.Equal(expected, Hud(scene).Target);

        Press(scene.Canvas.PlaceBlockButton!);
        Assert.Equal(scene.Editor.CurrentBlock!.id, scene.Terrain.GetBlockID(expected.X, expected.Y, expected.Z, ChunkType.Common));
        var tools = scene.Controller.GetComponent<BuilderTools>()!;
        // The key is still held and the cell has just been filled, yet the corner must be the same
        // cell and not a neighbour of the new block.
        Assert.True(tools.Run(BuilderKeys.CornerOne));
        Assert.Equal(expected, tools.CornerOne);

        // Undone like any other edit; let go, the aim and its outline are gone.
        tools.Undo();
        // An ID of -1 stands for an empty cell, so the undo has to take the block away and not
        // swap it for another.
        Assert.Equal(-1, scene.Terrain.GetBlockID(expected.X, expected.Y, expected.Z, ChunkType.Common));
        scene.Host.Input.Release(Key.LeftAlt);
        scene.Host.Step();
        Assert.Null(aim.Cell);
        Assert.False(aim.Outline.ActiveInHierarchy);
    }

    [Fact]
    public void The_wheel_with_the_mid_air_key_held_sets_the_reach_from_2_to_12_keeps_it_and_leaves_the_block_in_hand()
    {
        using var scene = new BuilderScene();
        Open(scene);
        var held = scene.Editor.CurrentBlock;
        scene.Host.Input.Press(Key.LeftAlt);
        scene.Host.Step();
        Assert.Equal(4, MidAirAim.Reach);

        // Twelve notches are more than the ten whole steps between 2 and 12, so this loop and the
        // one below both run into an end of the range and show that the reach stops there.
        for (int i = 0; i < 12; i++)
        {
            Wheel(scene, 1f);
        }

        Assert.Equal(12, MidAirAim.Reach);
        for (int i = 0; i < 12; i++)
        {
            Wheel(scene, -1f);
        }

        Assert.Equal(2, MidAirAim.Reach);
        // Compares the reference, so none of the notches turned above may have changed the
        // selection.
        Assert.Same(held, scene.Editor.CurrentBlock);
        Assert.Equal("2", KeyValueStore.GetString(GameSettings.MidAirReach.StoreKey, ""));

        // With the key up the same wheel movement has the opposite effect: the reach stays at 2
        // and another block comes into the hand.
        scene.Host.Input.Release(Key.LeftAlt);
        scene.Host.Step();
        Wheel(scene, 1f);
        Assert.Equal(2, MidAirAim.Reach);
        Assert.NotSame(held, scene.Editor.CurrentBlock);
    }

    /// <summary>
    /// With the head 60 degrees down, a unit step along the view has a level part of cos 60 = 0.5
    /// and a drop of sin 60 = 0.87. View flying must therefore lose more height than it gains in
    /// distance, while level flying must lose none.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Level_flying_keeps_the_height_while_looking_down_and_view_flying_dives(bool level)
    {
        using var scene = new BuilderScene();
        Open(scene);
        GameSettings.LevelFlying.Value = level;
        // Tilts the head and not the player's body; the look component was disabled in Open, so
        // the tilt holds for the whole flight.
        scene.Player.GetComponent<global::navkit.FP_CameraLook>()!.PlayerHead!.LocalEulerAngles = new Vector3(60f, 0f, 0f);
        var before = scene.Player.Transform.Position;

        scene.Host.Input.Press(Key.W);
        scene.Host.StepSeconds(1f);
        scene.Host.Input.Release(Key.W);
        scene.Host.Step();

        var after = scene.Player.Transform.Position;
        Assert.True(after.Z - before.Z > 0.5f, $"The player flew forward ({before} to {after}).");
        if (level)
        {
            // Equal without a tolerance: level flying may not let the height drift at all.
            Assert.Equal(before.Y, after.Y);
        }
        else
        {
            // Sixty degrees down: the dive is steeper than the flight forward.
            Assert.True(before.Y - after.Y > after.Z - before.Z, $"Flying along the view goes down with it ({before} to {after}).");
        }
    }

    [Fact]
    public void The_fly_speed_key_steps_from_normal_to_fast_to_slow_and_back_and_the_flight_follows()
    {
        using var scene = new BuilderScene();
        Open(scene);
        Assert.Equal(FlySpeeds.NormalSpeed, scene.Editor.speed);

        Tap(scene, Key.V);
        // Checks the setting and the editor's speed as one pair, since a key that changed only the
        // setting would leave the flight at its old speed.
        Assert.Equal((FlySpeeds.Fast, 12f), (GameSettings.FlySpeed.Value, scene.Editor.speed));
        Assert.Equal(FlySpeeds.Fast, KeyValueStore.GetString(GameSettings.FlySpeed.StoreKey, ""));
        Tap(scene, Key.V);
        Assert.Equal((FlySpeeds.Slow, 3f), (GameSettings.FlySpeed.Value, scene.Editor.speed));
        Assert.Contains("Fly Slow", Hud(scene).Readout!.Text, StringComparison.Ordinal);
        Tap(scene, Key.V);
        Assert.Equal((FlySpeeds.Normal, FlySpeeds.NormalSpeed), (GameSettings.FlySpeed.Value, scene.Editor.speed));
        // Coming back round to Normal has to remove the stored key, not write the default under
        // it.
        Assert.False(KeyValueStore.HasKey(GameSettings.FlySpeed.StoreKey), "The default is not stored.");
    }

    [Fact]
    public void The_readout_names_the_cell_a_place_would_fill_and_where_the_player_is_and_faces_and_the_grid_lies_on_the_aimed_face()
    {
        using var scene = new BuilderScene();
        Open(scene);
        // The camera rides on the player's head: the player first, then the view.
        scene.MovePlayer(new Vector3(1.5f, 6f, 1.5f), 90f);
        var camera = Camera.Main!.Transform;
        camera.Position = new Vector3(1.5f, 8f, 1.5f);
        // Straight down from above (1.5, 1.5) the view meets a top face at height 1, so a placed
        // block would fill cell (1, 1, 1), the cell above that face.
        camera.EulerAngles = new Vector3(90f, 0f, 0f);
        scene.Host.Step();

        var hud = Hud(scene);
        Assert.Equal((1, 1, 1), hud.Target);
        string[] lines = hud.Readout!.Text.Split('\n');
        Assert.Equal("Target 1, 1, 1", lines[0]);
        Assert.StartsWith("You ", lines[1], StringComparison.Ordinal);
        // The letter comes from the player's yaw of 90, set by MovePlayer, and not from the
        // camera, whose yaw is 0 here.
        Assert.EndsWith("facing E", lines[1], StringComparison.Ordinal);

        Assert.False(hud.Grid!.SceneObject.ActiveSelf);
        Tap(scene, Key.N);
        Assert.True(hud.GridOn);
        Assert.True(hud.Grid.SceneObject.ActiveSelf);
        var bounds = Bounds(hud.Grid.Mesh!);
        // The grid may float slightly above the face at height 1 but has to stay flat. Its middle
        // at 1.5 on both level axes is the centre of the aimed cell, which runs from 1 to 2.
        Assert.InRange(bounds.Min.Y, 0.99f, 1.05f);
        Assert.InRange(bounds.Max.Y, 1f, 1.05f);
        Assert.Equal(1.5f, (bounds.Min.X + bounds.Max.X) / 2f, 0.01f);
        Assert.Equal(1.5f, (bounds.Min.Z + bounds.Max.Z) / 2f, 0.01f);
        Tap(scene, Key.N);
        Assert.False(hud.Grid.SceneObject.ActiveSelf);

        scene.Controller.GameMode = BuildLevelGameMode.Passing;
        scene.Host.Step();
        Assert.Equal("", hud.Readout.Text);
    }

    private static (Vector3 Min, Vector3 Max) Bounds(Mesh mesh)
    {
        // Starts from the opposite extremes so that the first vertex replaces both. A mesh without
        // vertices keeps its minimum above its maximum and so fails the range checks.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in mesh.VertexData)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        return (min, max);
    }

    /// <summary>
    /// Each letter covers a quarter turn centred on its direction, and the lower edge belongs to
    /// the next letter: 44.9 is still N, 45 is already E. Yaws outside one turn wrap, so -90 reads
    /// as 270 and 725 as 5.
    /// </summary>
    [Theory]
    [InlineData(0f, "N")]
    [InlineData(44.9f, "N")]
    [InlineData(45f, "E")]
    [InlineData(134f, "E")]
    [InlineData(180f, "S")]
    [InlineData(270f, "W")]
    [InlineData(-90f, "W")]
    [InlineData(359f, "N")]
    [InlineData(725f, "N")]
    public void The_heading_reads_as_the_compass_letter_of_the_way_the_player_faces(float yaw, string letter) =>
        Assert.Equal(letter, BuilderHud.Compass(yaw));

    [Fact]
    public void The_start_and_each_checkpoint_gate_get_a_plate_seen_from_far_away_while_building()
    {
        // Writes a map with a gate to the level's own file, so that the scene has a checkpoint to
        // mark.
        using var scene = new BuilderScene(level => File.WriteAllText(MyLevelsUtils.LevelPath(level.LevelFileName, ""), CheckpointPlayTests.GateMap()));
        Open(scene);
        // Far behind the start, looking down the course, beyond the fog.
        var camera = Camera.Main!.Transform;
        scene.MovePlayer(new Vector3(0.5f, 40f, -150f), 0f);
        camera.Position = new Vector3(0.5f, 40f, -150f);
        camera.EulerAngles = new Vector3(12f, 0f, 0f);
        scene.Host.Step(2);

        var hud = Hud(scene);
        Assert.Single(hud.CheckpointPoints);
        var plates = ShownPlates(hud);
        // One plate for the start and one for the single gate; play mode, entered below, has to
        // hide both.
        Assert.Equal(2, plates.Count);
        Assert.Contains(plates, t => t.StartsWith("Start · ", StringComparison.Ordinal));
        Assert.Contains(plates, t => t.StartsWith("Checkpoint · ", StringComparison.Ordinal));

        scene.Controller.GameMode = BuildLevelGameMode.Passing;
        scene.Host.Step();
        Assert.Empty(ShownPlates(hud));
    }

    /// <summary>
    /// Reads the labels of active plates only, so a plate that exists but is hidden does not count
    /// as shown.
    /// </summary>
    private static List<string> ShownPlates(BuilderHud hud) =>
        [.. hud.Plates!.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.GetComponentInChildren<Kiln.UI.TextLabel>()!.Text)];

    [Theory]
    [InlineData(1, "Dirt (solid)")]
    [InlineData(18, "Lava (hazard)")]
    [InlineData(22, "Finish flag (finish)")]
    [InlineData(24, "Checkpoint (checkpoint)")]
    public void Taking_a_block_shows_its_name_and_kind_for_a_moment(int index, string shown)
    {
        using var scene = new BuilderScene();
        Open(scene);
        var notice = Hud(scene).Notice!;
        Assert.Equal("", notice.Text);

        Assert.True(scene.Controller.SelectBlockAt(index));
        scene.Host.Step();
        Assert.Equal(shown, notice.Text);
        // Waits a tenth of a second beyond the notice's time, so the check does not fall on the
        // moment it expires.
        scene.Host.StepSeconds(BuilderHud.NoticeSeconds + 0.1f);
        Assert.Equal("", notice.Text);
    }

    [Fact]
    public void Every_palette_item_shows_its_blocks_name_and_the_mark_of_its_kind_and_the_last_row_is_in_view()
    {
        using var scene = new BuilderScene();
        Open(scene);
        scene.Controller.State = BuildingLevelUiState.Blocks;
        // The panel's rectangles are read below, so it gets two steps after opening to build and
        // lay out its items.
        scene.Host.Step(2);

        var palette = scene.Canvas.BlocksPanelController!;
        var blocks = scene.Terrain.blockDictionary!.blocksInfo!;
        Assert.Equal(blocks.Length, palette.Items.Count);
        var viewport = palette.ScrollRect!.Viewport!.ScreenRect;
        var marks = new HashSet<ChunkType>();
        for (int i = 0; i < palette.Items.Count; i++)
        {
            var button = palette.Items[i].GetComponentInChildren<Kiln.UI.Button>()!.Transform;
            Assert.Equal(blocks[i].blockName, button.Find(PaletteMarks.NameLabel)!.SceneObject.GetComponent<Kiln.UI.TextLabel>()!.Text);
            Assert.Equal(BlockKinds.MarkOf(blocks[i].chunkType), button.Find(PaletteMarks.MarkName)!.SceneObject.GetComponent<Kiln.UI.Image>()!.Color);
            marks.Add(blocks[i].chunkType);

            var item = ((Kiln.UI.RectTransform)palette.Items[i].Transform).ScreenRect;
            // Each item must fit the viewport's height without scrolling, with half a unit allowed
            // for rounding; checking only the last row would miss a first row pushed out at the
            // top.
            Assert.True(item.YMin >= viewport.YMin - 0.5f && item.YMax <= viewport.YMax + 0.5f, $"Item {i} ({blocks[i].blockName}) at {item} is cut off by the palette's view {viewport}.");
        }

        // The palette has to offer at least one block of every kind, and the next check makes sure
        // that no two kinds share a mark, or the marks would not tell them apart.
        Assert.Equal(BlockKinds.All.Count, marks.Count);
        Assert.Equal(BlockKinds.All.Count, BlockKinds.All.Select(BlockKinds.MarkOf).Distinct().Count());
    }
}
