/*
 * Plays the voxel player scene with keyboard and mouse and again with touch controls, and the
 * desktop block editor scene, checking walking, mode switching, looking, and placing and removing
 * blocks. Load picks the input mode, loads the scene and steps until the terrain has settled; each
 * test then feeds input, steps, and compares block counts, positions or view angles. Chunk meshes
 * are built on pool threads and handed back through static queues, so tests wait for those between
 * edits and must end with Dispose, even when an assertion fails.
 */
using System.Numerics;
using Cragstep.Scenes;
using Cubeweave;
using Kiln;
using Kiln.Input;
using Kiln.UI;
using Cragstep.Scenes.Checks;

namespace Cragstep.Game.Tests.Scenes.Checks;

/// <summary>
/// Sharing the collection keeps other engine tests from running alongside, since TouchMode, the
/// worker count and the terrain queues are static.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerCheckSceneTests
{
    private static HeadlessHost Load(string scene, bool touch)
    {
        var host = new HeadlessHost(0.02f);
        GameScenes.RegisterAll();
        // Set before the scene loads, so the scene sees the chosen mode from its first frame.
        Application.TouchMode = touch;
        host.Load(scene);
        // Besides settled chunks this asks for more than 1.5 s of game time, about 75 frames of
        // 0.02 s, by which the player is expected to stand on the ground.
        StepWithWorkers(host, () => host.Engine.Clock.Time > 1.5);
        return host;
    }

    /// <summary>
    /// TouchMode is static and would carry over into the next test, so it is put back first.
    /// Workers then get up to 10 s to finish before the engine goes away; running out of that time
    /// is not reported as a failure.
    /// </summary>
    private static void Dispose(HeadlessHost host)
    {
        Application.TouchMode = false;
        SpinWait.SpinUntil(() => Chunk.RunningWorkers == 0, TimeSpan.FromSeconds(10));
        host.Dispose();
    }

    /// <summary>
    /// Sums the block counts over the Common chunks of the first terrain found. Tests compare it
    /// before and after an edit, so only the difference matters, not the total the scene starts
    /// with.
    /// </summary>
    private static int CommonBlocks() =>
        SceneObject.FindComponents<VoxelTerrain>()[0].chunks.Values.Where(c => c.ChunkType == ChunkType.Common).Sum(c => c.count);

    /// <summary>
    /// Adds no condition of its own: it returns as soon as the workers are idle and both queues are
    /// empty, possibly without stepping a frame.
    /// </summary>
    private static void Settle(HeadlessHost host) => StepWithWorkers(host, () => true);

    // Mesh workers are pool tasks that headless frames outrun: each frame waits for them in real time first.
    private static void StepWithWorkers(HeadlessHost host, Func<bool> alsoUntil)
    {
        // The test for being done comes before the step, because a frame may drain the queues and
        // start new workers. The 600 frames bound the game time at 12 s, while the 30 s limit on
        // each wait is real time.
        for (int frame = 0; frame < 600; frame++)
        {
            Assert.True(SpinWait.SpinUntil(() => Chunk.RunningWorkers == 0, TimeSpan.FromSeconds(30)), "The mesh workers did not finish within 30 s.");
            if (VoxelTerrain.MainThread.Count == 0 && VoxelTerrain.ColliderBuffer.Count == 0 && alsoUntil())
            {
                return;
            }

            host.Step();
        }

        Assert.Fail("The chunks did not settle within 600 frames.");
    }

    [Fact]
    public void With_keyboard_and_mouse_the_player_walks_then_builds_with_the_mouse_buttons()
    {
        var host = Load(PlayerCheckScene.SceneName, touch: false);
        try
        {
            var controller = SceneObject.FindComponents<PlayerCheckSceneController>()[0];
            var player = controller.Player!;
            Assert.False(player.Input.UseMobileInput);
            Assert.True(CurrentInput.CursorLocked);
            Assert.True(player.Controller.grounded);
            float z = player.Player.Transform.Position.Z;

            host.Input.Press(Key.W);
            host.StepSeconds(0.5f);
            host.Input.Release(Key.W);
            host.StepSeconds(0.5f);
            Assert.True(player.Player.Transform.Position.Z > z + 1f);

            host.Input.Press(Key.B);
            host.Step();
            Assert.True(controller.Building);
            Assert.True(player.Editor.Enabled);
            Assert.False(player.Controller.Enabled);
            Assert.False(player.Hand.Hand!.ActiveSelf);

            // Look down at the floor ahead, then place, and take the block away again.
            host.Input.PointerDelta = new Vector2(0f, -150f);
            host.StepSeconds(1f);
            int blocks = CommonBlocks();
            // The button is held for ten frames, yet the count may rise by one only: holding it
            // must not place a row of blocks.
            host.Input.PressButton(MouseButton.Right);
            host.Step(10);
            host.Input.ReleaseButton(MouseButton.Right);
            host.Step();
            Assert.Equal(blocks + 1, CommonBlocks());

            // Placing a block changes its chunk, so the mesh and collider work is finished before
            // the next click has to hit that block.
            Settle(host);
            host.Input.PressButton(MouseButton.Left);
            host.Step();
            host.Input.ReleaseButton(MouseButton.Left);
            host.Step();
            Assert.Equal(blocks, CommonBlocks());

            // Space flies up through the on-screen up button.
            float y = player.Player.Transform.Position.Y;
            host.Input.Press(Key.Space);
            host.StepSeconds(0.5f);
            Assert.True(player.Input.mYInput == 1);
            // Precision 0 compares after rounding to whole numbers, so this is a coarse check of
            // about 6 units a second: 3 in half a second.
            Assert.Equal(y + 3f, player.Player.Transform.Position.Y, 0);
        }
        finally
        {
            Dispose(host);
        }
    }

    [Fact]
    public void In_touch_mode_the_on_screen_controls_walk_switch_modes_and_place()
    {
        var host = Load(PlayerCheckScene.SceneName, touch: true);
        try
        {
            var controller = SceneObject.FindComponents<PlayerCheckSceneController>()[0];
            var player = controller.Player!;
            var controls = controller.Controls!;
            Assert.True(player.Input.UseMobileInput);
            Assert.False(CurrentInput.CursorLocked);

            // The keys press the on-screen run button in touch mode: running straight ahead.
            float z = player.Player.Transform.Position.Z;
            host.Input.Press(Key.LeftShift);
            host.StepSeconds(0.5f);
            Assert.True(controls.Run.IsPressed());
            host.Input.Release(Key.LeftShift);
            host.Step();
            Assert.False(controls.Run.IsPressed());
            Assert.True(player.Player.Transform.Position.Z > z + 1.5f);

            // The click lands on the button's centre on screen, so it goes through the UI as a
            // finger would instead of calling the controller.
            Click(host, ((RectTransform)controller.ModeButton!.Transform).ScreenCenter);
            Assert.True(controller.Building);
            host.Step();

            // A flick over the look pad: one frame of drag, lifted on the next, still turns the view.
            var at = new Vector2(900f, 400f);
            host.Input.PointerPosition = at;
            host.Input.PressButton(MouseButton.Left);
            host.Step();
            host.Input.PointerPosition = at + new Vector2(0f, -150f);
            host.Step();
            host.Input.ReleaseButton(MouseButton.Left);
            host.StepSeconds(1f);
            // A drag of -150 turns the view by -30 degrees, 0.2 for each unit. The second stepped
            // after the lift gives the look time to arrive there.
            Assert.Equal(-30f, player.Look.rotationY, 1);

            int blocks = CommonBlocks();
            Click(host, ((RectTransform)controls.Place.Transform).ScreenCenter);
            Assert.Equal(blocks + 1, CommonBlocks());
        }
        finally
        {
            Dispose(host);
        }
    }

    [Fact]
    public void The_desktop_editor_places_removes_and_steps_through_the_blocks()
    {
        var host = Load(EditorCheckScene.SceneName, touch: false);
        try
        {
            var builder = SceneObject.FindComponents<BlocksBuilderController>()[0];
            var tile = SceneObject.FindComponents<BlockDisplayController>()[0].GetComponent<RawImage>()!;
            Assert.True(CurrentInput.CursorLocked);
            // The block sheet has eight tiles to a side, each 0.125 wide. The first block's tile
            // has its lower edge at -0.125, as rows count downward from 0.
            Assert.Equal(new Rect(0f, -0.125f, 0.125f, 0.125f), tile.UvRect);

            host.Input.Wheel = 1f;
            host.Step();
            Assert.Equal(1, builder.mCurrentBlockIndex);
            // The row is id / 8 in whole numbers, but the column is not wrapped: id 10 would give
            // x = 1.25 and y = -0.25.
            Assert.Equal(new Rect(builder.CurrentBlock!.id * 0.125f, -0.125f * (builder.CurrentBlock.id / 8) - 0.125f, 0.125f, 0.125f), tile.UvRect);

            host.Input.PointerDelta = new Vector2(0f, -100f);
            host.Step();
            int blocks = CommonBlocks();
            host.Input.PressButton(MouseButton.Right);
            host.Step();
            host.Input.ReleaseButton(MouseButton.Right);
            host.Step();
            Assert.Equal(blocks + 1, CommonBlocks());

            Settle(host);
            host.Input.PressButton(MouseButton.Left);
            host.Step();
            // Checked with the button still down: the block goes on the frame of the press,
            // without waiting for the release.
            Assert.Equal(blocks, CommonBlocks());

            host.Input.Press(Key.Tab);
            host.Step();
            Assert.False(CurrentInput.CursorLocked);
        }
        finally
        {
            Dispose(host);
        }
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the UI sees the pointer go down and then
    /// up at the same place. The pointer is moved first, so the press already falls on the target.
    /// </summary>
    private static void Click(HeadlessHost host, Vector2 at)
    {
        host.Input.PointerPosition = at;
        host.Input.PressButton(MouseButton.Left);
        host.Step();
        host.Input.ReleaseButton(MouseButton.Left);
        host.Step();
    }
}
