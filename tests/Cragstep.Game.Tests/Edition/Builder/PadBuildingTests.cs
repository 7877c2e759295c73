/*
 * Drives the level builder from start to saved file with gamepad input: fly, look, change block,
 * place, break, pick from the palette, then save through the menus. The test is one long sequence
 * in which later steps depend on earlier ones, because the block count taken over the lawn is
 * compared again after each trigger pull and once more against the saved map. Tap and Pull turn a
 * button or trigger into a press and release spread over several steps, and Blocks reads the
 * terrain after them. PadWalker tracks the focused control once a panel is open.
 */
using System.Numerics;
using Cragstep.BuildingGame;
using Cragstep.Game.Tests.BuildingGame;
using Cragstep.Game.Tests.Cubeweave;
using Cragstep.Game.Tests.Scenes;
using Cubeweave;
using Kiln.Input;

namespace Cragstep.Game.Tests.Edition.Builder;

/// <summary>A gamepad alone builds a level and saves it: flying, looking, placing, breaking, the palette and the menus.</summary>
[Collection(EngineCollection.Name)]
public sealed class PadBuildingTests
{
    /// <summary>
    /// Holds the button for the given number of steps, then runs two more after the release, so
    /// that a following tap of the same button arrives as a new press.
    /// </summary>
    private static void Tap(BuilderScene scene, PadButton button, int frames = 2)
    {
        scene.Host.Input.Pad.Press(button);
        scene.Host.Step(frames);
        scene.Host.Input.Pad.Release(button);
        scene.Host.Step(2);
    }

    /// <summary>
    /// Sets one trigger to full for three steps, then zeroes both and runs three more, so one call
    /// amounts to one pull and the next starts from rest.
    /// </summary>
    private static void Pull(BuilderScene scene, bool right)
    {
        var pad = scene.Host.Input.Pad;
        if (right)
        {
            pad.RightTrigger = 1f;
        }
        else
        {
            pad.LeftTrigger = 1f;
        }

        scene.Host.Step(3);
        pad.RightTrigger = 0f;
        pad.LeftTrigger = 0f;
        scene.Host.Step(3);
    }

    /// <summary>
    /// Counts blocks of the Common type, the same group that the saved map is checked for at the
    /// end.
    /// </summary>
    private static int Blocks(BuilderScene scene) => BuildVoxelLoader.GetBlocks(scene.Terrain, ChunkType.Common).Count;

    [Fact]
    public void A_pad_flies_places_breaks_picks_a_block_and_saves_the_level()
    {
        using var scene = new BuilderScene();
        scene.Settle();
        var host = scene.Host;
        var pad = host.Input.Pad;
        pad.Connected = true;
        var walker = new PadWalker(host);
        Assert.Null(walker.Focused);

        // A and B fly up and down; the left stick flies forward.
        float y = scene.Player.Transform.Position.Y;
        pad.Press(PadButton.A);
        host.StepSeconds(0.5f);
        pad.Release(PadButton.A);
        host.Step();
        Assert.True(scene.Player.Transform.Position.Y > y + 0.5f, "A did not fly up.");
        y = scene.Player.Transform.Position.Y;
        pad.Press(PadButton.B);
        host.StepSeconds(0.25f);
        pad.Release(PadButton.B);
        host.Step();
        Assert.True(scene.Player.Transform.Position.Y < y - 0.2f, "B did not fly down.");
        var before = scene.Player.Transform.Position;
        pad.LeftStick = new Vector2(0f, 1f);
        host.StepSeconds(0.3f);
        pad.LeftStick = Vector2.Zero;
        host.Step();
        Assert.True(Vector3.Distance(before, scene.Player.Transform.Position) > 0.3f, "The left stick did not fly.");

        // Look straight down at the lawn with the right stick, then build.
        VoxelWorld.StepUntilDone(host, () => !scene.Terrain.dirty, "the lawn's collider");
        // Moves the player to a known spot above the lawn, since the flying checks left it
        // somewhere else; the aim for building starts from here.
        scene.MovePlayer(new Vector3(0.5f, 2f, -1.5f), 0f);
        pad.RightStick = new Vector2(0f, -1f);
        host.StepSeconds(1f);
        pad.RightStick = Vector2.Zero;
        host.Step();

        // Right then left bumper must come back to this same object, which leaves it as the
        // reference for the palette check further down.
        var first = scene.Editor.CurrentBlock;
        Tap(scene, PadButton.RightBumper);
        Assert.NotSame(first, scene.Editor.CurrentBlock);
        Tap(scene, PadButton.LeftBumper);
        Assert.Same(first, scene.Editor.CurrentBlock);

        // Later counts are relative to this one: placing gives lawn + 1, breaking gives lawn, and
        // placing again gives lawn + 1, which is the state that gets saved.
        int lawn = Blocks(scene);
        Pull(scene, right: true);
        Assert.Equal(lawn + 1, Blocks(scene));
        // The new block must be in the collider before the left trigger aims at it, or the break
        // could miss it.
        VoxelWorld.StepUntilDone(host, () => !scene.Terrain.dirty, "the new block's collider");
        Pull(scene, right: false);
        Assert.Equal(lawn, Blocks(scene));
        Pull(scene, right: true);
        Assert.Equal(lawn + 1, Blocks(scene));

        // Y opens the palette with the focus on a block; the d-pad and A pick another.
        Tap(scene, PadButton.Y);
        Assert.Equal(BuildingLevelUiState.Blocks, scene.Controller.State);
        host.StepUntil(() => walker.Focused is not null, 60, "the palette to take the focus");
        Tap(scene, PadButton.DPadRight);
        Tap(scene, PadButton.A);
        host.StepUntil(() => scene.Controller.State == BuildingLevelUiState.GamePlay, 60, "the palette to close");
        Assert.NotSame(first, scene.Editor.CurrentBlock);

        // Start opens the menu; the d-pad walks to save and exit, A asks with No focused, the d-pad walks to Yes, A saves.
        Tap(scene, PadButton.Start);
        Assert.Equal(BuildingLevelUiState.Pause, scene.Controller.State);
        host.StepUntil(() => walker.Focused is not null, 60, "the menu to take the focus");
        walker.PressOn(scene.Canvas.ExitAndSaveButton!.Name);
        var question = scene.Alert<YesNoAlertController>();
        host.StepUntil(() => walker.Focused is not null, 60, "the question to take the focus");
        Assert.Same(question.NoButton, walker.Focused);
        walker.PressOn(question.YesButton!.Name);
        Assert.Equal("BuildingGameMyLevelsScene", scene.StepUntilLeft());

        // Reads the map back from disk, so the count proves what was written and not just what the
        // scene holds.
        var map = VoxelLoader.ReadJson<MapFileObject>(File.ReadAllText(scene.MapPath));
        Assert.Equal(lawn + 1, map.CommonBlocks!.Count);
    }
}
