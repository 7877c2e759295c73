/*
 * Plays the builder scene headlessly and checks the outline on the aimed-at block, the pause
 * menu's actions, the mode button's hint and the line of desktop keys. Each test settles the
 * scene, acts through canvas buttons, the camera, the key bindings or the game mode, and then
 * reads the components back. The outline and the hint texts are read after at least one stepped
 * frame. Camera.Main and KeyBindings are static, so the test collection matters: xUnit does not
 * run tests of one collection in parallel.
 */
using System.Numerics;
using Cragstep.BuildingGame;
using Cragstep.Edition.Builder;
using Cragstep.Edition.Input;
using Cragstep.Game.Tests.BuildingGame;
using Cragstep.Game.Tests.Cubeweave;
using Cubeweave;
using Kiln.Input;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Game.Tests.Edition.Builder;

/// <summary>The builder on the desktop: the outline of the aimed-at block, a pause menu that closes after its actions, the mode hint.</summary>
[Collection(EngineCollection.Name)]
public sealed class BuilderEditionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so a scene is never shared
    /// between cases and Dispose ends it.
    /// </summary>
    private readonly BuilderScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private BlockOutline Outline => _scene.Controller.GetComponent<BlockOutline>()!;

    private string ModeHint => _scene.Canvas.ToggleGameModeButton!.Transform.Find(Cragstep.Scenes.BuildLevelScene.ModeHintName)!.SceneObject.GetComponent<TextLabel>()!.Text;

    // Looking straight down from above a cell of the default lawn, whose top layer is y = 0.
    private void LookDownAt(float x, float z)
    {
        // With the look script running, the angles set below could be overwritten on the stepped
        // frame, so it is switched off first.
        _scene.Player.GetComponent<global::navkit.FP_CameraLook>()!.Enabled = false;
        var camera = Camera.Main!.Transform;
        camera.Position = new Vector3(x, 6f, z);
        camera.EulerAngles = new Vector3(90f, 0f, 0f);
        _scene.Host.Step();
    }

    [Fact]
    public void The_outline_sits_on_the_block_that_breaking_removes_and_only_while_building()
    {
        _scene.Settle();
        // The meshes have to be up to date before a block can be aimed at. The wait is bounded by
        // real time, 60 s by default, not by a frame count.
        VoxelWorld.StepUntilDone(_scene.Host, () => !_scene.Terrain.dirty, "the lawn's mesh");
        _scene.Host.Step(2);

        LookDownAt(1.5f, -0.5f);
        // The camera at x 1.5, z -0.5 is over the middle of cell (1, 0, -1), as -0.5 lies between
        // -1 and 0. The frame is centred on the cell, half a unit up from its low corner on each
        // axis: (1.5, 0.5, -0.5).
        Assert.Equal((1, 0, -1), Outline.Cell);
        Assert.True(Outline.Frame!.ActiveInHierarchy);
        Assert.Equal(new Vector3(1.5f, 0.5f, -0.5f), Outline.Frame.Transform.Position);

        // The block aimed at by the outline must be the one that goes. No frame is stepped before
        // the check, and -1 is what GetBlockID gives for an empty cell.
        var button = _scene.Canvas.DestroyBlockButton!;
        button.PointerDown(Vector2.Zero);
        button.PointerUp();
        Assert.Equal(-1, _scene.Terrain.GetBlockID(1, 0, -1, ChunkType.Common));

        BuilderScene.Click(_scene.Canvas.PauseButton);
        _scene.Host.Step();
        Assert.Null(Outline.Cell);
        Assert.False(Outline.Frame.ActiveInHierarchy, "No outline over the pause menu.");

        // The menu is closed again first, so that the mode alone accounts for the hidden outline.
        BuilderScene.Click(_scene.Canvas.ResumeButton);
        _scene.Controller.GameMode = BuildLevelGameMode.Passing;
        _scene.Host.Step();
        Assert.False(Outline.Frame.ActiveInHierarchy, "No outline on a test run.");
    }

    [Fact]
    public void The_outline_is_hidden_when_the_view_points_at_the_sky()
    {
        _scene.Settle();
        _scene.Player.GetComponent<global::navkit.FP_CameraLook>()!.Enabled = false;
        // A pitch of +90 looks straight down, so -80 looks steeply up, where no block is in the
        // way.
        Camera.Main!.Transform.EulerAngles = new Vector3(-80f, 0f, 0f);
        _scene.Host.Step();
        Assert.Null(Outline.Cell);
        Assert.False(Outline.Frame!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("ToStartingPositionButton")]
    [InlineData("ToggleGameModeButton")]
    public void Go_to_start_and_the_mode_switch_close_the_pause_menu(string action)
    {
        _scene.Settle();
        BuilderScene.Click(_scene.Canvas.PauseButton);
        // Taken before the action, to tell afterwards whether the mode changed.
        var mode = _scene.Controller.GameMode;

        BuilderScene.Click(action == "ToStartingPositionButton" ? _scene.Canvas.ToStartingPositionButton : _scene.Canvas.ToggleGameModeButton);

        Assert.Equal(BuildingLevelUiState.GamePlay, _scene.Controller.State);
        Assert.False(BuilderScene.Shown(_scene.Canvas.PausePanel));
        // Going to the start must leave the mode alone; the other button must change it. Both
        // cases are read straight after the click, with no frame stepped.
        bool switched = action == "ToggleGameModeButton";
        Assert.Equal(switched, mode != _scene.Controller.GameMode);
        // The screen is rebuilt for the mode now in force: a test run walks, building flies and edits.
        Assert.Equal(_scene.Controller.GameMode == BuildLevelGameMode.Passing, _scene.Movement.Enabled);
        Assert.Equal(_scene.Controller.GameMode == BuildLevelGameMode.Building, _scene.Editor.Enabled);
        Assert.Equal(_scene.Controller.GameMode == BuildLevelGameMode.Building, BuilderScene.Shown(_scene.Canvas.CrossImage));
    }

    [Fact]
    public void Set_start_here_keeps_the_menu_until_its_alert_is_dismissed()
    {
        _scene.Settle();
        BuilderScene.Click(_scene.Canvas.PauseButton);

        BuilderScene.Click(_scene.Canvas.SetStartingPositionButton);

        var alert = _scene.Alert<MessageAlertController>();
        // The state is still Pause while the alert is open; dismissing it is what returns to
        // GamePlay.
        Assert.Equal(BuildingLevelUiState.Pause, _scene.Controller.State);
        BuilderScene.Click(alert.OkButton);
        _scene.Host.Step();
        Assert.False(_scene.AlertShowing<MessageAlertController>());
        Assert.Equal(BuildingLevelUiState.GamePlay, _scene.Controller.State);
    }

    [Fact]
    public void The_mode_button_names_the_mode_and_its_hint_says_what_a_press_does()
    {
        _scene.Settle();
        BuilderScene.Click(_scene.Canvas.PauseButton);
        _scene.Host.Step();
        Assert.Equal(StringsManager.Instance().GetString("building_mode"), _scene.ToggleCaption);
        Assert.Equal(StringsManager.Instance().GetString(ModeButtonHint.ToPassingKey), ModeHint);

        BuilderScene.Click(_scene.Canvas.ToggleGameModeButton);
        _scene.Host.Step();
        Assert.Equal(StringsManager.Instance().GetString("passing_mode"), _scene.ToggleCaption);
        Assert.Equal(StringsManager.Instance().GetString(ModeButtonHint.ToBuildingKey), ModeHint);
        // If the lookup gave back the key itself for a missing text, the comparison above would
        // still pass, so the raw key is ruled out here.
        Assert.NotEqual(ModeButtonHint.ToBuildingKey, ModeHint);
    }

    [Fact]
    public void The_desktop_hint_names_the_keys_bound_now_in_both_modes()
    {
        _scene.Settle();
        // Single throws when there is no label of this name or more than one, so a duplicated hint
        // line fails here.
        var hint = Kiln.SceneObject.FindComponents<TextLabel>().Single(t => t.Name == "DesktopHint");
        Assert.Equal("WASD fly   Space up   C down   mouse look   Right mouse button place   Left mouse button break   B blocks   Esc menu   Tab cursor", hint.Text);

        // Rebound while the builder is open (its settings are in the pause menu), the line follows at once.
        Assert.True(KeyBindings.TryBind(BindingIds.FlyForward, InputChord.Of(Key.UpArrow), out var refusal), refusal);
        // Three bindings change in three ways: a key with a long name, which spaces out the
        // letters that were joined as WASD, a plain letter, and the menu key, which appears in the
        // lines of both modes.
        Assert.True(KeyBindings.TryBind(BindingIds.FlyUp, InputChord.Of(Key.U), out refusal), refusal);
        Assert.True(KeyBindings.TryBind(BindingIds.BuildPause, InputChord.Of(Key.P), out refusal), refusal);
        _scene.Host.Step();
        Assert.Equal("Up arrow A S D fly   U up   C down   mouse look   Right mouse button place   Left mouse button break   B blocks   P menu   Tab cursor", hint.Text);

        _scene.Controller.GameMode = BuildLevelGameMode.Passing;
        _scene.Host.Step();
        // Walking keeps WASD and jumping keeps Space, since the rebound fly keys are separate
        // bindings. The rebound menu key P shows here too.
        Assert.Equal("WASD walk   Left Shift run   Space jump   T building   mouse look   P menu   Tab cursor", hint.Text);
    }
}
