/*
 * Checks placing and removing blocks, first with the player's own editor and its on-screen
 * buttons, then with the desktop builder and its block display. EditTests puts one known block
 * into a world, aims the camera at it by hand, triggers an edit and reads the cells of the
 * terrain. An edit depends on where the view meets a block face, so the camera must be placed
 * before the edit is made. DesktopEditorTests needs no player: it runs the components alone on a
 * headless host.
 */
using System.Numerics;
using Cragstep.Game.Tests.Edition.Player;
using Cubeweave;
using Kiln;
using Kiln.UI;

namespace Cragstep.Game.Tests.navkit;

[Collection(EngineCollection.Name)]
public sealed class EditTests
{
    private static readonly Vector3 Start = new(0.5f, 10f, 0.5f);

    /// <summary>
    /// A pitch of 90 degrees looks straight down, and the yaw of -90 below turns the view from +Z
    /// to -X.
    /// </summary>
    private static readonly Vector3 Down = new(90f, 0f, 0f);

    private static readonly Vector3 TowardMinusX = new(0f, -90f, 0f);

    /// <summary>A building world with one stone block at <paramref name="cell"/>; the camera is placed by hand.</summary>
    private static PlayerWorld Building((int X, int Y, int Z) cell)
    {
        var world = new PlayerWorld(t => t.SetBlockID(cell.X, cell.Y, cell.Z, PlayerWorld.Stone, ChunkType.Common), Start, touch: true);
        world.Player.SetBuilding(true);
        world.Controls.ShowMode(building: true);
        // With Look running, the next step could write its own angles over the camera that Aim
        // sets.
        world.Player.Look.Enabled = false;
        world.Step();
        return world;
    }

    /// <summary>
    /// Moves the camera and leaves the player where it is, so the aim point does not depend on
    /// where the player can stand.
    /// </summary>
    private static void Aim(PlayerWorld world, Vector3 position, Vector3 euler)
    {
        var camera = world.Player.Camera.Transform;
        camera.Position = position;
        camera.EulerAngles = euler;
    }

    private static void Press(PlayerWorld world, Component button)
    {
        world.PointerDown(PlayerWorld.Centre(button));
        world.PointerUp();
    }

    /// <summary>
    /// Reads the common layer alone, where -1 means an empty cell; blocks of another ChunkType do
    /// not show here.
    /// </summary>
    private static short Cell(PlayerWorld world, int x, int y, int z) => world.Terrain.GetBlockID(x, y, z, ChunkType.Common);

    /// <summary>
    /// The block fills x 2 to 3, y 0 to 1 and z 5 to 6. Looking down meets its top at y 1: half a
    /// unit out is 1.5, cell 1, and half a unit in is 0.5, cell 0. Looking toward -X meets the face
    /// at x 3, which gives cells 3 and 2.
    /// </summary>
    [Theory]
    [InlineData(true, 2.5f, 4f, 5.5f, "down", 2, 1, 5)]
    [InlineData(false, 2.5f, 4f, 5.5f, "down", 2, 0, 5)]
    [InlineData(true, 6f, 0.5f, 5.5f, "-x", 3, 0, 5)]
    [InlineData(false, 6f, 0.5f, 5.5f, "-x", 2, 0, 5)]
    public void Place_fills_the_cell_half_a_unit_out_of_the_face_looked_at_and_destroy_empties_the_one_behind_it(bool place, float x, float y, float z, string look, int cx, int cy, int cz)
    {
        using var world = Building((2, 0, 5));
        Aim(world, new Vector3(x, y, z), look == "down" ? Down : TowardMinusX);

        Press(world, place ? world.Controls.Place : world.Controls.Destroy);

        Assert.Equal(place ? PlayerWorld.Grass : (short)-1, Cell(world, cx, cy, cz));
        // Placing must leave the block that was aimed at; when destroying, this is the emptied
        // cell itself.
        Assert.Equal(place ? PlayerWorld.Stone : (short)-1, Cell(world, 2, 0, 5));
    }

    /// <summary>
    /// Layers are stored apart, so the same cell is read twice: the hazard must be in the Hurt
    /// layer and the common layer must stay empty.
    /// </summary>
    [Fact]
    public void The_block_placed_is_the_current_block_in_its_own_layer()
    {
        using var world = Building((2, 0, 5));
        var hazard = world.Terrain.blockDictionary!.blocksInfo!.First(b => b.chunkType == ChunkType.Hurt);
        world.Player.Editor.CurrentBlock = hazard;
        Aim(world, new Vector3(2.5f, 4f, 5.5f), Down);

        Press(world, world.Controls.Place);

        Assert.Equal(hazard.id, world.Terrain.GetBlockID(2, 1, 5, ChunkType.Hurt));
        Assert.Equal(-1, Cell(world, 2, 1, 5));
    }

    /// <summary>
    /// The block fills y -100 to -99, so both heights aim at its side face and would fill the same
    /// cell. The height alone decides: -99.5 is above the floor and -100 is already refused.
    /// </summary>
    [Theory]
    [InlineData(-99.5f, true)]
    [InlineData(-100f, false)]
    public void Nothing_is_placed_at_or_below_the_world_floor(float height, bool placed)
    {
        using var world = Building((2, -100, 5));
        Aim(world, new Vector3(6f, height, 5.5f), TowardMinusX);

        world.Player.Editor.PlaceBlock();

        Assert.Equal(placed ? PlayerWorld.Grass : (short)-1, Cell(world, 3, -100, 5));
    }

    /// <summary>
    /// Uses the aim at height -100 that the player's editor refuses; BlocksBuilderController fills
    /// the cell there.
    /// </summary>
    [Fact]
    public void The_desktop_builder_has_no_floor_check()
    {
        using var world = Building((2, -100, 5));
        Aim(world, new Vector3(6f, -100f, 5.5f), TowardMinusX);
        var builder = new SceneObject("Builder").AddComponent<BlocksBuilderController>(b =>
        {
            b.Terrain = world.Terrain;
            // The constant serves as an index here and as the expected cell value below, so the
            // test relies on a block's id matching its position in the list.
            b.CurrentBlock = world.Terrain.blockDictionary!.blocksInfo![PlayerWorld.Brick];
        });

        builder.PlaceBlock();

        Assert.Equal(PlayerWorld.Brick, Cell(world, 3, -100, 5));
    }

    /// <summary>
    /// Long holding must add nothing beyond the first block, which the empty cell above it proves.
    /// The camera at y 9 stays over the tower, whose top ends at 5.
    /// </summary>
    [Fact]
    public void Holding_the_place_button_places_one_block_and_each_press_adds_one_to_the_tower()
    {
        using var world = Building((2, 0, 5));
        Aim(world, new Vector3(2.5f, 9f, 5.5f), Down);

        world.PointerDown(PlayerWorld.Centre(world.Controls.Place));
        world.Step(30);
        world.Settle();
        world.Step(30);
        world.PointerUp();
        Assert.Equal(PlayerWorld.Grass, Cell(world, 2, 1, 5));
        Assert.Equal(-1, Cell(world, 2, 2, 5));

        for (int height = 2; height <= 4; height++)
        {
            // The world settles before each press, so that the view meets the block placed last
            // and the next one goes on top of it.
            world.Settle();
            Press(world, world.Controls.Place);
            Assert.Equal(PlayerWorld.Grass, Cell(world, 2, height, 5));
            Assert.Equal(-1, Cell(world, 2, height + 1, 5));
        }
    }

    [Fact]
    public void A_view_that_hits_nothing_edits_nothing()
    {
        using var world = Building((2, 0, 5));
        Aim(world, new Vector3(2.5f, 4f, 5.5f), new Vector3(-90f, 0f, 0f));
        // Counts the blocks of all chunks, so an edit in an unexpected cell or layer that changed
        // the total would be noticed too.
        int before = world.Terrain.chunks.Values.Sum(c => c.count);

        world.Player.Editor.PlaceBlock();
        world.Player.Editor.DestroyBlock();

        Assert.Equal(before, world.Terrain.chunks.Values.Sum(c => c.count));
    }

    [Fact]
    public void In_passing_mode_the_edit_buttons_edit_nothing()
    {
        using var world = Building((2, 0, 5));
        Aim(world, new Vector3(2.5f, 4f, 5.5f), Down);
        world.Player.SetBuilding(false);

        // The buttons are called directly, so the result does not depend on whether they are on
        // screen in passing mode; the editing itself must do nothing.
        world.Controls.Place.PointerDown(PlayerWorld.Centre(world.Controls.Place));
        world.Controls.Destroy.PointerDown(PlayerWorld.Centre(world.Controls.Destroy));

        Assert.Equal(-1, Cell(world, 2, 1, 5));
        Assert.Equal(PlayerWorld.Stone, Cell(world, 2, 0, 5));
    }

    /// <summary>
    /// With a yaw of 90 degrees forward is +X, so pushing the stick up must move the player along X
    /// and not Z. Both axes reach the full 6 units in 50 steps: climbing does not slow the forward
    /// flight.
    /// </summary>
    [Fact]
    public void Building_flies_along_the_view_yaw_with_the_stick_and_the_vertical_buttons_without_collision()
    {
        using var world = Building((2, 0, 5));
        world.Player.Player.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var centre = PlayerWorld.Centre(world.Controls.Joystick);
        world.PointerDown(centre);
        world.PointerMove(centre + new Vector2(0f, 100f));
        // The pointer is already holding the joystick, so the Up button is pressed by a direct
        // call to keep both down together.
        world.Controls.Up.PointerDown(PlayerWorld.Centre(world.Controls.Up));
        var from = world.Position;

        world.Step(50);

        var moved = world.Position - from;
        Assert.Equal(6f, moved.X, 1);
        Assert.Equal(6f, moved.Y, 1);
        Assert.Equal(0f, moved.Z, 3);
    }

    [Fact]
    public void The_first_block_type_is_current_until_the_palette_chooses()
    {
        using var world = Building((2, 0, 5));
        Assert.Same(world.Terrain.blockDictionary!.blocksInfo![0], world.Player.Editor.CurrentBlock);
    }
}

[Collection(EngineCollection.Name)]
public sealed class DesktopEditorTests
{
    /// <summary>
    /// Negative numbers count from the end of the list, so the rows hold for any length: -1 is the
    /// last block and -2 the one before it. At either end a step changes nothing and does not
    /// redraw the tile.
    /// </summary>
    [Theory]
    [InlineData(0, "previous", 0, false)]
    [InlineData(0, "next", 1, true)]
    [InlineData(3, "previous", 2, true)]
    [InlineData(-1, "next", -1, false)]
    [InlineData(-1, "previous", -2, true)]
    public void Stepping_through_the_block_types_stops_at_both_ends(int start, string step, int expected, bool shown)
    {
        using var host = new Kiln.HeadlessHost();
        // The assembly is registered before the dictionary is loaded, since the built-in data is
        // looked up among the registered resources.
        Resources.Register(typeof(BlockDictionary).Assembly);
        var dictionary = BlockDictionary.LoadBuiltIn();
        int count = dictionary.blocksInfo!.Length;
        int from = start < 0 ? count + start : start;
        int to = expected < 0 ? count + expected : expected;
        var tile = UiBuilder.RawImage("Tile", UiBuilder.Canvas("Hud").Transform, null, new Rect(0f, 0f, 1f, 1f));
        var display = tile.SceneObject.AddComponent<BlockDisplayController>();
        var builder = new SceneObject("Builder").AddComponent<BlocksBuilderController>(b =>
        {
            b.BlockDictionary = dictionary;
            b.BlockDisplayController = display;
            b.mCurrentBlockIndex = from;
            b.CurrentBlock = dictionary.blocksInfo[from];
        });
        // A marker that no tile can equal, as tiles are 0.125 wide. If it is still there after the
        // step, the display was not asked to draw.
        tile.UvRect = new Rect(5f, 5f, 1f, 1f);

        if (step == "next")
        {
            builder.NextBlock();
        }
        else
        {
            builder.PreviousBlock();
        }

        Assert.Equal(to, builder.mCurrentBlockIndex);
        Assert.Same(dictionary.blocksInfo[to], builder.CurrentBlock);
        Assert.Equal(shown, tile.UvRect != new Rect(5f, 5f, 1f, 1f));
    }

    /// <summary>
    /// With eight tiles to a row, x is id / 8 without wrapping and y is minus the row number,
    /// counted from one, over 8. Id 9 gives x 1.125 and y -0.25, so the whole part of x has to be
    /// dropped when the texture repeats.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, -0.125f)]
    [InlineData(7, 0.875f, -0.125f)]
    [InlineData(8, 1f, -0.25f)]
    [InlineData(9, 1.125f, -0.25f)]
    [InlineData(17, 2.125f, -0.375f)]
    public void The_display_reads_the_atlas_as_eight_by_eight_tiles_from_the_top_row_down(int id, float x, float y)
    {
        using var host = new Kiln.HeadlessHost();
        var tile = UiBuilder.RawImage("Tile", UiBuilder.Canvas("Hud").Transform, null, new Rect(0f, 0f, 1f, 1f));
        var display = tile.SceneObject.AddComponent<BlockDisplayController>();
        // The first step alone already shows block 0, before Display has been called.
        host.Step();
        Assert.Equal(new Rect(0f, -0.125f, 0.125f, 0.125f), tile.UvRect);

        display.Display(id);

        Assert.Equal(new Rect(x, y, 0.125f, 0.125f), tile.UvRect);
    }
}
