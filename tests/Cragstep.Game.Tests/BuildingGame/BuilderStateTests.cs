/*
 * Drives the builder scene through its screens and its two modes and checks what is visible, which
 * controller runs and where the player stands. xUnit makes a new instance for each test case, so
 * state changed through the scene field never carries over to the next case. A test first lets the
 * scene settle, then changes state through button clicks, key presses or direct assignment, and
 * reads the result from the controller and canvas. Where no frame is stepped between a change and
 * its assertion, the change has to take effect within the call itself. Tests that place the player
 * by hand usually disable the active controller first, so that exact positions can be compared.
 */
using System.Numerics;
using Cragstep.BuildingGame;
using Cubeweave;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Game.Tests.BuildingGame;

/// <summary>The builder's screens and modes: what each shows, which controller runs, and how falls and touches restart.</summary>
[Collection(EngineCollection.Name)]
public sealed class BuilderStateTests : IDisposable
{
    // Where the default level puts the player: on the lawn's back row, looking across it.
    private static readonly Vector3 DefaultStart = new(0.5f, 2.1f, -1.5f);

    /// <summary>
    /// The default arguments give a prepared level, 60 frames per second and frames that wait for
    /// the mesh workers. Frame limits passed to StepUntil count at that rate, so 1200 frames are 20
    /// simulated seconds.
    /// </summary>
    private readonly BuilderScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Maps the names used in expected lists to lookups on the canvas. The values are functions
    /// because the canvas exists only once a scene is loaded, and they return object because some
    /// elements are components and others scene objects. An element missing from this table is
    /// invisible to the screen checks, so a new screen element needs an entry here before those
    /// tests can notice it.
    /// </summary>
    private static readonly Dictionary<string, Func<BuildLevelCanvasController, object?>> Elements = new()
    {
        ["PlayerControlsPanel"] = c => c.PlayerControlsPanel,
        ["PauseButton"] = c => c.PauseButton,
        ["GameModeText"] = c => c.GameModeText,
        ["CurrentBlockButton"] = c => c.CurrentBlockButton,
        ["CrossImage"] = c => c.CrossImage,
        ["PausePanel"] = c => c.PausePanel,
        ["ResumeButton"] = c => c.ResumeButton,
        ["ExitButton"] = c => c.ExitButton,
        ["ExitAndSaveButton"] = c => c.ExitAndSaveButton,
        ["BuildingMenuPanel"] = c => c.BuildingMenuPanel,
        ["GameMenuPanel"] = c => c.GameMenuPanel,
        ["help"] = c => c.BuildingGameHelpController,
        ["palette"] = c => c.BlocksPanelController,
    };

    /// <summary>
    /// Evaluates the table against the current canvas and keeps the names of elements active in the
    /// hierarchy, so an element under a hidden parent counts as hidden. A null element falls to the
    /// last arm and also counts as hidden. Ordinal sorting matches Sorted, which lets two lists be
    /// compared without caring about declaration order.
    /// </summary>
    private string[] ShownElements() =>
        [.. Elements.Where(e => e.Value(_scene.Canvas) switch
        {
            Component component => BuilderScene.Shown(component),
            SceneObject sceneObject => BuilderScene.Shown(sceneObject),
            _ => false,
        }).Select(e => e.Key).Order(StringComparer.Ordinal)];

    private static string[] Sorted(params string[] names) => [.. names.Order(StringComparer.Ordinal)];

    /// <summary>
    /// Pins the state right after entry: flying uses the edit controller, so the walking controller
    /// is off and the hand hidden. The player's position is compared exactly, which also shows that
    /// nothing moves the player during the settling time.
    /// </summary>
    [Fact]
    public void The_builder_opens_flying_at_the_maps_start_with_the_building_screen()
    {
        _scene.Settle();

        Assert.Equal(BuildingLevelUiState.GamePlay, _scene.Controller.State);
        Assert.Equal(BuildLevelGameMode.Building, _scene.Controller.GameMode);
        Assert.Equal(Sorted("PlayerControlsPanel", "PauseButton", "GameModeText", "CurrentBlockButton", "CrossImage"), ShownElements());
        Assert.True(_scene.Editor.Enabled);
        Assert.False(_scene.Movement.Enabled);
        Assert.False(_scene.Hand.ActiveSelf);
        Assert.Equal("Building", _scene.Canvas.GameModeText!.Text);
        Assert.Equal("Building", _scene.ToggleCaption);
        Assert.Equal(DefaultStart, _scene.Player.Transform.Position);
        Assert.Equal(DefaultStart, Position(_scene.Teleport.StartPositionInfo));
        Assert.Equal(25, BuildingLevelUtils.GetBlocks(_scene.Terrain, ChunkType.Common).Count);
        Assert.False(_scene.Canvas.FadeImage!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Expected visible elements for the states other than GamePlay. Pause keeps both menu panels
    /// visible, while Fail and Finish leave just the pause button, which is what lets a player open
    /// the menu during a restart.
    /// </summary>
    public static TheoryData<BuildingLevelUiState, string[]> Screens => new()
    {
        { BuildingLevelUiState.Pause, ["PausePanel", "ResumeButton", "ExitButton", "ExitAndSaveButton", "BuildingMenuPanel", "GameMenuPanel"] },
        { BuildingLevelUiState.Help, ["help"] },
        { BuildingLevelUiState.Blocks, ["palette"] },
        { BuildingLevelUiState.Fail, ["PauseButton"] },
        { BuildingLevelUiState.Finish, ["PauseButton"] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_screen_but_playing_shows_only_its_own_elements_and_stops_both_controllers(BuildingLevelUiState state, string[] shown)
    {
        _scene.Settle();

        // Assigned directly rather than through a button, and checked without stepping a frame, so
        // the setter itself must switch the elements and both controllers.
        _scene.Controller.State = state;

        Assert.Equal(Sorted(shown), ShownElements());
        Assert.False(_scene.Editor.Enabled);
        Assert.False(_scene.Movement.Enabled);
    }

    /// <summary>
    /// Follows the pair of crosshairs through building, paused and test run, expecting (true,
    /// false), (false, false) and (false, true). Comparing both flags together catches two marks
    /// showing at once as well as none.
    /// </summary>
    [Fact]
    public void One_outlined_crosshair_marks_the_centre_while_playing_in_either_mode_and_none_while_paused()
    {
        var hud = SceneObject.FindComponents<Cragstep.Edition.Player.Crosshair>().Single();
        _scene.Settle();
        Assert.Equal((true, false), Marks(hud));

        BuilderScene.Click(_scene.Canvas.PauseButton);
        _scene.Host.StepSeconds(0.1f);
        Assert.Equal((false, false), Marks(hud));

        // The mode switch closes the menu by itself.
        BuilderScene.Click(_scene.Canvas.ToggleGameModeButton);
        _scene.Host.StepSeconds(0.1f);
        Assert.Equal(BuildLevelGameMode.Passing, _scene.Controller.GameMode);
        Assert.Equal((false, true), Marks(hud));
    }

    // (the building crosshair shows, the test-run crosshair shows)
    private (bool Building, bool TestRun) Marks(Cragstep.Edition.Player.Crosshair hud) =>
        (BuilderScene.Shown(_scene.Canvas.CrossImage), BuilderScene.Shown(hud.Mark));

    /// <summary>
    /// Switches to the test run and back through the pause menu, checking both directions because a
    /// switch that only sets things up would leave the hand or the jump button behind. No frame is
    /// stepped, so captions, buttons and controllers must change within the click.
    /// </summary>
    [Fact]
    public void Passing_mode_walks_shows_the_hand_and_run_and_jump_and_names_itself_on_both_captions()
    {
        _scene.Settle();
        var inputs = _scene.Input.mobileInputs;
        BuilderScene.Click(_scene.Canvas.PauseButton);
        BuilderScene.Click(_scene.Canvas.ToggleGameModeButton);

        Assert.Equal(BuildLevelGameMode.Passing, _scene.Controller.GameMode);
        Assert.Equal("Test run", _scene.ToggleCaption);
        Assert.Equal("Test run", _scene.Canvas.GameModeText!.Text);
        Assert.True(_scene.Hand.ActiveSelf);
        Assert.False(_scene.Canvas.PlaceBlockButton!.SceneObject.ActiveSelf);
        Assert.False(_scene.Canvas.DestroyBlockButton!.SceneObject.ActiveSelf);
        Assert.False(inputs.upButton!.SceneObject.ActiveSelf);
        Assert.False(inputs.downButton!.SceneObject.ActiveSelf);
        Assert.True(inputs.runButton!.SceneObject.ActiveSelf);
        Assert.True(inputs.jumpButton!.SceneObject.ActiveSelf);

        // The mode switch closes the menu: the test run starts at once.
        Assert.Equal(BuildingLevelUiState.GamePlay, _scene.Controller.State);
        Assert.True(_scene.Movement.Enabled);
        Assert.False(_scene.Editor.Enabled);
        Assert.Equal(Sorted("PlayerControlsPanel", "PauseButton", "GameModeText"), ShownElements());

        // The menu closed itself on the first switch, so it has to be opened again: Click fails on
        // a button that is not clickable.
        BuilderScene.Click(_scene.Canvas.PauseButton);
        BuilderScene.Click(_scene.Canvas.ToggleGameModeButton);
        Assert.Equal(BuildLevelGameMode.Building, _scene.Controller.GameMode);
        Assert.Equal("Building", _scene.ToggleCaption);
        Assert.True(_scene.Editor.Enabled);
        Assert.False(_scene.Hand.ActiveSelf);
        Assert.True(inputs.upButton.SceneObject.ActiveSelf);
        Assert.False(inputs.jumpButton.SceneObject.ActiveSelf);
        Assert.Equal(Sorted("PlayerControlsPanel", "PauseButton", "GameModeText", "CurrentBlockButton", "CrossImage"), ShownElements());
    }

    /// <summary>
    /// A height of -150 is well below the -100 limit that ends a test run, so staying in GamePlay
    /// here is due to the mode and not to the depth. The edit controller is disabled to keep it
    /// from moving the player, which allows the exact height check after 30 frames.
    /// </summary>
    [Fact]
    public void A_fall_in_building_mode_is_ignored()
    {
        _scene.Settle();
        _scene.Editor.Enabled = false;
        _scene.MovePlayer(new Vector3(3f, -150f, 3f), 0f);

        _scene.Host.Step(30);

        Assert.Equal(BuildingLevelUiState.GamePlay, _scene.Controller.State);
        Assert.Equal(-150f, _scene.Player.Transform.Position.Y);
    }

    [Fact]
    public void A_fall_in_passing_mode_fails_once_then_restarts_at_the_start()
    {
        _scene.Settle();
        _scene.Controller.GameMode = BuildLevelGameMode.Passing;
        _scene.Controller.State = BuildingLevelUiState.Pause;
        _scene.Controller.State = BuildingLevelUiState.GamePlay;
        // Must come after the last state change, because entering GamePlay in Passing mode enables
        // the walking controller. Left on, it would move the player and spoil the exact heights
        // used below.
        _scene.Movement.Enabled = false;
        var states = new List<BuildingLevelUiState>();
        // The limit is exclusive: three frames at exactly -100 leave the run going, while a single
        // frame at -100.01 fails it. The yaw of 30 is there so that the later check for 0 proves
        // the restart also resets the view direction.
        _scene.MovePlayer(new Vector3(4f, -100f, 4f), 30f);
        _scene.Host.Step(3);
        Assert.Equal(BuildingLevelUiState.GamePlay, _scene.Controller.State);

        _scene.MovePlayer(new Vector3(4f, -100.01f, 4f), 30f);
        _scene.Host.Step();
        Assert.Equal(BuildingLevelUiState.Fail, _scene.Controller.State);
        Assert.True(_scene.Canvas.FadeImage!.SceneObject.ActiveSelf);
        Assert.False(BuilderScene.Shown(_scene.Canvas.PlayerControlsPanel));

        _scene.Host.StepUntil(() => _scene.Controller.State == BuildingLevelUiState.GamePlay, 200, "the restart");
        Assert.Equal(DefaultStart, _scene.Player.Transform.Position);
        Assert.Equal(0f, _scene.Player.Transform.EulerAngles.Y, 3);
        // The state returns to GamePlay before the fade has finished, so the end of the fade is
        // awaited separately. The second fall then starts with no restart in progress.
        _scene.Host.StepUntil(() => !_scene.Canvas.FadeImage.SceneObject.ActiveSelf, 200, "the fade out");

        // Armed again: a second fall fails again.
        _scene.MovePlayer(new Vector3(4f, -120f, 4f), 0f);
        _scene.Host.Step();
        Assert.Equal(BuildingLevelUiState.Fail, _scene.Controller.State);
    }

    /// <summary>
    /// These names choose the condition in the test's switch. The last one is handled by the
    /// default arm, so a moment added here without its own arm would silently repeat that case.
    /// </summary>
    public static TheoryData<string> FallMoments() => ["falling", "fading in", "fading out after the restart"];

    [Theory]
    [MemberData(nameof(FallMoments))]
    public void A_test_run_from_a_start_over_nothing_can_be_paused_at_every_moment_and_the_menu_survives_the_restart(string moment)
    {
        _scene.Settle();
        // A column with no blocks below it. Because the start itself lies there, a restart drops
        // the player again, and the walking controller stays enabled so that the fall is a real
        // one.
        var overNothing = new Vector3(60.5f, 5f, 60.5f);
        _scene.Teleport.UpdateStartPosition(new StartPositionInfo { posX = overNothing.X, posY = overNothing.Y, posZ = overNothing.Z });
        _scene.Controller.TeleportToStart();
        _scene.Controller.GameMode = BuildLevelGameMode.Passing;
        var fade = _scene.Canvas.FadeImage!.SceneObject;
        // Each condition recognises one phase. Falling means below -15, 20 units under the start
        // at 5; fading in is Fail with the fade active; the last phase is GamePlay again with the
        // fade still active and the player back above zero.
        Func<bool> reached = moment switch
        {
            "falling" => () => _scene.Player.Transform.Position.Y < overNothing.Y - 20f,
            "fading in" => () => _scene.Controller.State == BuildingLevelUiState.Fail && fade.ActiveSelf,
            _ => () => _scene.Controller.State == BuildingLevelUiState.GamePlay && fade.ActiveSelf && _scene.Player.Transform.Position.Y > 0f,
        };
        // Before the first fall the state is already GamePlay and the height already above zero,
        // so the run is taken to its first Fail before looking for the phase after the restart.
        if (moment == "fading out after the restart")
        {
            _scene.Host.StepUntil(() => _scene.Controller.State == BuildingLevelUiState.Fail, 1200, "the first fall");
        }

        _scene.Host.StepUntil(reached, 1200, moment);
        PressEscape();
        // Read after PressEscape has run its two frames, so movement before the pause took hold is
        // included. The exact comparison further down then shows that a paused player no longer
        // falls, even after the fade has ended and 30 more frames have passed.
        var pausedAt = _scene.Player.Transform.Position;

        Assert.Equal(BuildingLevelUiState.Pause, _scene.Controller.State);
        Assert.True(BuilderScene.Shown(_scene.Canvas.PausePanel), $"The pause menu should open while {moment}.");
        _scene.Host.StepUntil(() => !fade.ActiveSelf, 600, "the fade to end");
        _scene.Host.Step(30);
        Assert.Equal(BuildingLevelUiState.Pause, _scene.Controller.State);
        Assert.True(BuilderScene.Shown(_scene.Canvas.PausePanel), "The pause menu should stay open when the restart ends the fade.");
        // Paused during the fade-in, the restart still teleports; paused otherwise, the player stays put.
        Assert.Equal(moment == "fading in" ? overNothing : pausedAt, _scene.Player.Transform.Position);

        PressEscape();
        Assert.Equal(BuildingLevelUiState.GamePlay, _scene.Controller.State);
    }

    /// <summary>
    /// Being in Fail must not block the pause button. The click is made one frame after the fall,
    /// while the restart is still pending, and has to move the state to Pause at once.
    /// </summary>
    [Fact]
    public void The_pause_button_shows_during_the_restart_fade_and_opens_the_menu()
    {
        _scene.Settle();
        _scene.Controller.GameMode = BuildLevelGameMode.Passing;
        _scene.Movement.Enabled = false;
        _scene.MovePlayer(new Vector3(4f, -120f, 4f), 0f);
        _scene.Host.Step();
        Assert.Equal(BuildingLevelUiState.Fail, _scene.Controller.State);

        BuilderScene.Click(_scene.Canvas.PauseButton);

        Assert.Equal(BuildingLevelUiState.Pause, _scene.Controller.State);
    }

    /// <summary>
    /// Covers open space at two heights, a spot above the platform and a spot inside one of its
    /// blocks. At (0.5, 4, 0.5) the block lies some way below and no warning appears, so a gap
    /// under the player is accepted. The position is stored in all four cases, since the message
    /// warns but does not refuse. No frame runs between the move and the clicks, which keeps the
    /// expected coordinates exact.
    /// </summary>
    [Theory]
    [InlineData(60.5f, 5f, 60.5f, "The start position is now where you stand, but there is nothing below it: a test run from here falls straight away.")]
    [InlineData(0.5f, 4f, 0.5f, "The start position is now where you stand.")]
    [InlineData(0.5f, 0.6f, 0.5f, "The start position is now where you stand, but that is inside a block: a test run from here starts stuck in it.")]
    [InlineData(60.5f, 60.5f, 60.5f, "The start position is now where you stand, but there is nothing below it: a test run from here falls straight away.")]
    public void Set_start_here_keeps_the_pose_and_warns_only_when_nothing_lies_below_or_it_is_inside_a_block(float x, float y, float z, string message)
    {
        _scene.Settle();
        _scene.MovePlayer(new Vector3(x, y, z), 0f);
        BuilderScene.Click(_scene.Canvas.PauseButton);

        BuilderScene.Click(_scene.Canvas.SetStartingPositionButton);

        Assert.Equal(message, _scene.Alert<MessageAlertController>().MessageText!.Text);
        Assert.Equal(new Vector3(x, y, z), Position(_scene.Teleport.StartPositionInfo));
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another, so two calls in a row register as
    /// two separate presses. Callers should allow for the two frames it advances.
    /// </summary>
    private void PressEscape()
    {
        _scene.Host.Input.Press(Kiln.Input.Key.Escape);
        _scene.Host.Step();
        _scene.Host.Input.Release(Kiln.Input.Key.Escape);
        _scene.Host.Step();
    }

    /// <summary>
    /// Checks the same block in both modes. In a test run the finish block leads to Fail and a
    /// restart just as the hazard does, not to the Finish state.
    /// </summary>
    [Theory]
    [InlineData(ChunkType.Hurt, (short)18)]
    [InlineData(ChunkType.Finish, (short)22)]
    public void Touching_a_hazard_or_a_finish_block_restarts_a_test_run_and_is_ignored_while_building(ChunkType layer, short id)
    {
        _scene.Settle();
        var cell = new Vector3(2.5f, 4.5f, 2.5f);
        _scene.Terrain.SetBlockID(cell, id, layer);
        _scene.Editor.Enabled = false;
        _scene.MovePlayer(cell, 0f);
        _scene.Host.Step(3);
        Assert.Equal(BuildingLevelUiState.GamePlay, _scene.Controller.State);

        // The player leaves the cell and a frame runs before the return, so the touch that counts
        // begins in Passing mode instead of being left over from building.
        _scene.MovePlayer(new Vector3(2.5f, 8f, 2.5f), 0f);
        _scene.Controller.GameMode = BuildLevelGameMode.Passing;
        _scene.Movement.Enabled = false;
        _scene.Host.Step();
        _scene.MovePlayer(cell, 0f);
        _scene.Host.Step();

        Assert.Equal(BuildingLevelUiState.Fail, _scene.Controller.State);
        _scene.Host.StepUntil(() => _scene.Controller.State == BuildingLevelUiState.GamePlay, 200, "the restart");
        Assert.Equal(DefaultStart, _scene.Player.Transform.Position);
    }

    [Fact]
    public void A_block_chosen_in_the_palette_shows_on_the_block_button_and_is_the_one_placed()
    {
        _scene.Settle();
        // This button reacts to pointer events, so it is pressed and released by hand instead of
        // through the Click helper.
        _scene.Canvas.CurrentBlockButton!.PointerDown(Vector2.Zero);
        _scene.Canvas.CurrentBlockButton.PointerUp();
        Assert.Equal(BuildingLevelUiState.Blocks, _scene.Controller.State);
        _scene.Host.Step();
        var palette = _scene.Canvas.BlocksPanelController!;
        Assert.Equal(25, palette.Items.Count);

        BuilderScene.Click(palette.Items[9].GetComponentInChildren<Button>());

        Assert.Equal(BuildingLevelUiState.GamePlay, _scene.Controller.State);
        var tile = _scene.Canvas.CurrentBlockButton.GetComponentInChildren<RawImage>()!;
        // A tile is an eighth of the texture on each side. Palette item 9 starts one tile from the
        // left, at 0.125, and two tile heights below zero, at -0.25.
        Assert.Equal(new Rect(0.125f, -0.25f, 0.125f, 0.125f), tile.UvRect);
        Assert.Same(palette.Texture, tile.Texture);
        Assert.Same(_scene.Terrain.blockDictionary!.blocksInfo![9], _scene.Editor.CurrentBlock);
        Assert.True(_scene.Editor.Enabled);
    }

    [Fact]
    public void The_on_screen_place_and_break_buttons_edit_where_the_view_points_only_while_building()
    {
        _scene.Settle();
        // Aiming depends on the terrain's colliders, so the test waits until the terrain is no
        // longer dirty and gives it two more frames. The same wait follows the placement, or the
        // break button could not find the new block.
        Cragstep.Game.Tests.Cubeweave.VoxelWorld.StepUntilDone(_scene.Host, () => !_scene.Terrain.dirty, "the platform's mesh");
        _scene.Host.Step(2);
        var palette = _scene.Canvas.BlocksPanelController!;
        _scene.Controller.State = BuildingLevelUiState.Blocks;
        _scene.Host.Step();
        BuilderScene.Click(palette.Items[18].GetComponentInChildren<Button>());
        // Disabled so that it does not overwrite the camera angles set next. From (1.5, 6, 1.5)
        // with a pitch of 90 the view points straight down at block (1, 0, 1), so a placed block
        // lands on top of it at (1, 1, 1).
        _scene.Player.GetComponent<global::navkit.FP_CameraLook>()!.Enabled = false;
        var camera = Camera.Main!.Transform;
        camera.Position = new Vector3(1.5f, 6f, 1.5f);
        camera.EulerAngles = new Vector3(90f, 0f, 0f);

        Press(_scene.Canvas.PlaceBlockButton!);
        Assert.Equal(18, _scene.Terrain.GetBlockID(1, 1, 1, ChunkType.Hurt));
        Cragstep.Game.Tests.Cubeweave.VoxelWorld.StepUntilDone(_scene.Host, () => !_scene.Terrain.dirty, "the new block's collider");
        _scene.Host.Step(2);

        Press(_scene.Canvas.DestroyBlockButton!);
        // An empty cell reads -1, whereas 0 is a real block id. The pair of checks shows that
        // breaking removed the placed block and left the platform block under it.
        Assert.Equal(-1, _scene.Terrain.GetBlockID(1, 1, 1, ChunkType.Hurt));
        Assert.Equal(0, _scene.Terrain.GetBlockID(1, 0, 1, ChunkType.Common));

        _scene.Controller.GameMode = BuildLevelGameMode.Passing;
        // The switch to Passing hides this button. It is forced visible so that the press reaches
        // it and the mode itself, not the hidden button, has to prevent the edit.
        _scene.Canvas.PlaceBlockButton!.SceneObject.SetActive(true);
        Press(_scene.Canvas.PlaceBlockButton);
        Assert.Equal(-1, _scene.Terrain.GetBlockID(1, 1, 1, ChunkType.Hurt));
    }

    private static void Press(global::navkit.FP_Button button)
    {
        button.PointerDown(Vector2.Zero);
        button.PointerUp();
    }

    /// <summary>
    /// The two back buttons lead to different places: the palette is opened from play and returns
    /// there, while help is opened from the pause menu and returns to it.
    /// </summary>
    [Fact]
    public void The_palettes_back_button_returns_to_playing_and_the_help_back_button_to_the_menu()
    {
        _scene.Settle();
        _scene.Controller.State = BuildingLevelUiState.Blocks;
        BuilderScene.Click(_scene.Canvas.BlocksPanelController!.BackButton);
        Assert.Equal(BuildingLevelUiState.GamePlay, _scene.Controller.State);

        BuilderScene.Click(_scene.Canvas.PauseButton);
        BuilderScene.Click(_scene.Canvas.HelpButton);
        Assert.Equal(BuildingLevelUiState.Help, _scene.Controller.State);
        BuilderScene.Click(_scene.Canvas.BuildingGameHelpController!.BackButton);
        Assert.Equal(BuildingLevelUiState.Pause, _scene.Controller.State);
    }

    [Fact]
    public void Help_slides_step_round_both_ways_and_keep_their_place_when_the_panel_is_shown_again()
    {
        _scene.Settle();
        _scene.Controller.State = BuildingLevelUiState.Help;
        _scene.Host.Step();
        var help = _scene.Canvas.BuildingGameHelpController!;
        // Returns the indices of the active slides, so an assertion fails both when the wrong
        // slide shows and when more than one does.
        int[] Visible() => [.. help.Slides.Select((s, i) => (s, i)).Where(p => p.s.ActiveSelf).Select(p => p.i)];
        Assert.Equal([0], Visible());

        // Going back from slide 0 wraps to the last slide. Two steps forward then pass through 0
        // to 1, a position that differs from the opening one and so can prove that it is
        // remembered.
        BuilderScene.Click(help.PreviousButton);
        Assert.Equal([help.Slides.Length - 1], Visible());
        BuilderScene.Click(help.NextButton);
        BuilderScene.Click(help.NextButton);
        Assert.Equal([1], Visible());

        _scene.Controller.State = BuildingLevelUiState.Pause;
        _scene.Controller.State = BuildingLevelUiState.Help;
        _scene.Host.Step();
        Assert.Equal([1], Visible());
    }

    /// <summary>
    /// Each starting state is tried with both values of focus. Only GamePlay changes, and it stays
    /// in Pause after the return, so coming back does not resume play by itself.
    /// </summary>
    [Theory]
    [InlineData(BuildingLevelUiState.GamePlay, BuildingLevelUiState.Pause, false)]
    [InlineData(BuildingLevelUiState.GamePlay, BuildingLevelUiState.Pause, true)]
    [InlineData(BuildingLevelUiState.Pause, BuildingLevelUiState.Pause, false)]
    [InlineData(BuildingLevelUiState.Pause, BuildingLevelUiState.Pause, true)]
    [InlineData(BuildingLevelUiState.Help, BuildingLevelUiState.Help, false)]
    [InlineData(BuildingLevelUiState.Help, BuildingLevelUiState.Help, true)]
    [InlineData(BuildingLevelUiState.Blocks, BuildingLevelUiState.Blocks, false)]
    [InlineData(BuildingLevelUiState.Blocks, BuildingLevelUiState.Blocks, true)]
    public void Sending_the_app_to_the_background_or_behind_another_window_pauses_only_while_playing(BuildingLevelUiState from, BuildingLevelUiState to, bool focus)
    {
        _scene.Settle();
        _scene.Controller.State = from;

        Cragstep.Game.Tests.Level.LevelControllerTests.Away(_scene.Host.Engine, focus, true);
        Cragstep.Game.Tests.Level.LevelControllerTests.Away(_scene.Host.Engine, focus, false);

        Assert.Equal(to, _scene.Controller.State);
    }

    /// <summary>
    /// The player is moved away without the start being updated, so both checks together show that
    /// the button reads the stored start and does not write it.
    /// </summary>
    [Fact]
    public void Going_to_the_start_puts_the_player_back_without_changing_the_start()
    {
        _scene.Settle();
        _scene.MovePlayer(new Vector3(7f, 9f, -3f), 120f);
        BuilderScene.Click(_scene.Canvas.PauseButton);

        BuilderScene.Click(_scene.Canvas.ToStartingPositionButton);

        Assert.Equal(DefaultStart, _scene.Player.Transform.Position);
        Assert.Equal(DefaultStart, Position(_scene.Teleport.StartPositionInfo));
    }

    private static Vector3 Position(StartPositionInfo info) => new(info.posX, info.posY, info.posZ);

    [Fact]
    public void The_mouse_wheel_steps_through_the_palette_while_building_wrapping_at_the_ends()
    {
        var scene = _scene;
        scene.Settle();
        var blocks = scene.Terrain.blockDictionary!.blocksInfo!;
        var palette = scene.Canvas.BlocksPanelController!;
        var tile = scene.Canvas.CurrentBlockButton!.GetComponentInChildren<RawImage>(includeInactive: true)!;
        // Taken as a baseline because the check concerns the wheel alone: choosing blocks this way
        // must neither show an interstitial nor leave GamePlay.
        int ads = scene.Interstitials;
        void Wheel(float notches)
        {
            scene.Host.Input.Wheel = notches;
            scene.Host.Step();
        }

        Assert.Same(blocks[0], scene.Editor.CurrentBlock);
        Wheel(1f);
        Assert.Same(blocks[1], scene.Editor.CurrentBlock);
        Assert.Equal(palette.Items[1].GetComponentInChildren<RawImage>(includeInactive: true)!.UvRect, tile.UvRect);
        // From block 1 the first notch back reaches block 0 and the second wraps to the last one.
        // In Passing mode a notch forward would wrap to 0 again, so finding the last block still
        // selected shows the wheel was ignored.
        Wheel(-1f);
        Wheel(-1f);
        int last = palette.Items.Count - 1;
        Assert.Same(blocks[last], scene.Editor.CurrentBlock);
        Assert.Equal(BuildingLevelUiState.GamePlay, scene.Controller.State);
        Assert.Equal(ads, scene.Interstitials);

        scene.Controller.GameMode = BuildLevelGameMode.Passing;
        Wheel(1f);
        Assert.Same(blocks[last], scene.Editor.CurrentBlock);
    }
}
