using System.Numerics;
using Cragstep.Edition.Files;
using Kiln;
using Kiln.Physics;
using Kiln.UI;
using navkit;
using static Cragstep.Edition.Menus.StatePanels;

namespace Cragstep.BuildingGame;

public sealed partial class BuildLevelContoller
{
    public override void ChangeStateHandle(BuildingLevelUiState state)
    {
        HideAll();
        var canvas = RootCanvas;
        switch (state)
        {
            case BuildingLevelUiState.GamePlay:
                Show(canvas?.PauseButton, canvas?.PlayerControlsPanel);
                if (GameMode == BuildLevelGameMode.Building)
                {
                    Show(canvas?.CurrentBlockButton, canvas?.CrossImage);
                }

                Show(canvas?.GameModeText);
                break;
            case BuildingLevelUiState.Pause:
                SetPauseState();
                break;
            case BuildingLevelUiState.Help:
                Show(canvas?.BuildingGameHelpController);
                break;
            case BuildingLevelUiState.Blocks:
                Show(canvas?.BlocksPanelController);
                break;
            case BuildingLevelUiState.Finish:
            case BuildingLevelUiState.Fail:
                Hide(canvas?.PlayerControlsPanel);
                // A start over the void fails again at every restart; the menu must stay reachable meanwhile.
                Show(canvas?.PauseButton);
                FadeInThen(Restart);
                break;
        }

        CheckPlayerControllersStates();
    }

    public void GameModeChangeHandle(BuildLevelGameMode gameMode)
    {
        // Each test run starts without a checkpoint.
        _checkpoints?.Clear();
        bool building = gameMode == BuildLevelGameMode.Building;
        var hand = Player?.GetComponent<HandController>()?.Hand;
        hand?.SetActive(!building);
        SetShown(building, RootCanvas?.PlaceBlockButton, RootCanvas?.DestroyBlockButton);

        var inputs = Player?.GetComponent<FP_Input>()?.mobileInputs;
        SetShown(building, inputs?.upButton, inputs?.downButton);
        SetShown(!building, inputs?.runButton, inputs?.jumpButton);

        string caption = StringsManager.Instance().GetString(building ? "building_mode" : "passing_mode");
        if (RootCanvas?.ToggleGameModeButton?.GetComponentInChildren<TextLabel>(includeInactive: true) is { } toggleLabel)
        {
            toggleLabel.Text = caption;
        }

        if (RootCanvas?.GameModeText is { } modeText)
        {
            modeText.Text = caption;
        }

        CheckPlayerControllersStates();
    }

    public void SetPauseState()
    {
        var canvas = RootCanvas;
        Show(
            canvas?.PausePanel,
            canvas?.ResumeButton,
            canvas?.ExitButton,
            canvas?.ExitAndSaveButton,
            canvas?.BuildingMenuPanel,
            canvas?.GameMenuPanel);
    }

    public void HideAll()
    {
        var canvas = RootCanvas;
        if (canvas is null)
        {
            return;
        }

        Hide(
            canvas.PlayerControlsPanel,
            canvas.PausePanel,
            canvas.PauseButton,
            canvas.ResumeButton,
            canvas.ExitButton,
            canvas.ExitAndSaveButton,
            canvas.BuildingMenuPanel,
            canvas.GameMenuPanel,
            canvas.CurrentBlockButton,
            canvas.BlocksPanelController,
            canvas.BuildingGameHelpController,
            canvas.CrossImage,
            canvas.GameModeText);
    }

    public void InitClickButtons()
    {
        var canvas = RootCanvas;
        if (canvas is null)
        {
            return;
        }

        SwitchOnClick(canvas.PauseButton, BuildingLevelUiState.Pause);
        SwitchOnClick(canvas.ResumeButton, BuildingLevelUiState.GamePlay);
        canvas.ExitButton?.OnClick.AddListener(() =>
        {
            QuorvoAdapter0.OnClickAction();
            var alert = CreateAndShowYesNoAlert(StringsManager.Instance().GetString("exit_without_save"));
            alert.NoButton?.OnClick.AddListener(() => Destroy(alert.SceneObject));

            // Keys and pad start on staying: leaving throws the changes away.
            FocusNavigator.Current?.Focus(alert.NoButton);
            alert.YesButton?.OnClick.AddListener(() =>
            {
                Destroy(alert.SceneObject);
                FadeInThen(LeaveToMyLevels);
            });
        });
        canvas.ExitAndSaveButton?.OnClick.AddListener(() =>
        {
            QuorvoAdapter0.OnClickAction();
            var alert = CreateAndShowYesNoAlert(StringsManager.Instance().GetString("exit_with_save"));
            alert.NoButton?.OnClick.AddListener(() =>
            {
                QuorvoAdapter0.OnClickAction();
                Destroy(alert.SceneObject);
            });
            alert.YesButton?.OnClick.AddListener(() =>
            {
                QuorvoAdapter0.OnClickAction();
                Destroy(alert.SceneObject);
                StartSaving();
            });
        });
        canvas.SetStartingPositionButton?.OnClick.AddListener(() =>
        {
            QuorvoAdapter0.OnClickAction();
            if (_teleport is not null)
            {
                var before = _teleport.StartPositionInfo;
                _teleport.SaveStatertedPosition();
                History?.RecordStart(before, _teleport.StartPositionInfo, "set start");
            }

            string message = StringsManager.Instance().GetString(
                StartInsideBlock() ? "starting_position_inside_block"
                : NothingBelowStart() ? "starting_position_over_nothing"
                : "starting_position_was_changed");
            var alert = CreateAndShowAlert(message);
            alert.OkButton?.OnClick.AddListener(() => Destroy(alert.SceneObject));
        });
        canvas.ToStartingPositionButton?.OnClick.AddListener(TeleportToStart);
        canvas.ToggleGameModeButton?.OnClick.AddListener(() =>
        {
            QuorvoAdapter0.OnClickAction();
            GameMode = GameMode == BuildLevelGameMode.Building ? BuildLevelGameMode.Passing : BuildLevelGameMode.Building;
        });
        canvas.CurrentBlockButton?.AddClickListener(() =>
        {
            QuorvoAdapter0.OnClickAction();
            State = BuildingLevelUiState.Blocks;
        });

        var palette = canvas.BlocksPanelController;
        SwitchOnClick(palette?.BackButton, BuildingLevelUiState.GamePlay);
        palette?.BlockSelectionEvent.AddListener(OnBlockSelected);

        SwitchOnClick(canvas.HelpButton, BuildingLevelUiState.Help);
        SwitchOnClick(canvas.BuildingGameHelpController?.BackButton, BuildingLevelUiState.Pause);
    }

    /// <summary>Fades the cover in, then saves the map and the descriptor and returns to the list.</summary>
    public void SaveAndExit() => SaveAndExit(null);

    /// <summary>
    /// Fades the cover in, then saves the map, the descriptor and last the preview, and returns to the list. A save
    /// that fails keeps the player in the builder with every edit, says why, and lets them try again or leave.
    /// </summary>
    public void SaveAndExit(byte[]? preview) => FadeInThen(() =>
    {
        if (TrySaveLevelFiles(preview) is { } failure)
        {
            ShowSaveFailedAlert(failure);
            return;
        }

        LeaveToMyLevels();
    });

    /// <summary>The player's pose now becomes the level's last position, and the descriptor is rewritten.</summary>
    public void UpdateCurrentLevelInfo()
    {
        var level = CurrentLEvelInfo ?? throw new InvalidOperationException("The builder has no level open.");
        level.LastPositionInfo = (_teleport ?? throw new InvalidOperationException("The builder has no teleport controller.")).CurrentPositionInfo;
        level.Edited = MyLevelNames.Now();
        MyLevelsUtils.CreateLevelInfoFile(level);
    }

    /// <summary>Tells the player the level could not be opened or saved; OK fades out to the list.</summary>
    public void ShowErrorLoadLevelAlert() => ShowErrorLoadLevelAlert("error_has_occurred");

    /// <summary>The same alert and way back, saying why in the table's text for <paramref name="messageKey"/>.</summary>
    public void ShowErrorLoadLevelAlert(string messageKey)
    {
        _failed = true;
        SetControllers(movement: false, editing: false);
        HideAll();
        var alert = CreateAndShowAlert(StringsManager.Instance().GetString(messageKey));
        alert.OkButton?.OnClick.AddListener(() =>
        {
            Destroy(alert.SceneObject);
            FadeInThen(LeaveToMyLevels);
        });
    }

    /// <summary>The save failed: the cover lifts, the alert says why, and OK brings back the menu the save started from.</summary>
    public void ShowSaveFailedAlert(Exception failure)
    {
        if (RootCanvas?.FadeImage is { } fade)
        {
            fade.StopAllRoutines();
            AnimationsUtils.Disappear(fade, null);
        }

        var alert = CreateAndShowAlert(SaveFailure.Describe("level_not_saved", failure));
        alert.OkButton?.OnClick.AddListener(() =>
        {
            Destroy(alert.SceneObject);
            GameModeChangeHandle(GameMode);
            if (State == BuildingLevelUiState.Pause)
            {
                ChangeStateHandle(State);
            }
            else
            {
                State = BuildingLevelUiState.Pause;
            }
        });
    }

    public MessageAlertController CreateAndShowAlert(string message)
    {
        var template = RootCanvas?.MessageAlertTemplate
            ?? throw new InvalidOperationException("The builder's canvas has no message alert template.");
        var alert = Instantiation.Instantiate(template, CanvasTransform());
        if (alert.MessageText is not null)
        {
            alert.MessageText.Text = message;
        }

        return alert;
    }

    public YesNoAlertController CreateAndShowYesNoAlert(string message)
    {
        var template = RootCanvas?.YesNoAlertTemplate
            ?? throw new InvalidOperationException("The builder's canvas has no question alert template.");
        var alert = Instantiation.Instantiate(template, CanvasTransform());
        if (alert.MessageText is not null)
        {
            alert.MessageText.Text = message;
        }

        // Every question here is about leaving or overwriting: Enter or the pad's A must not do it unasked.
        FocusNavigator.Current?.Focus(alert.NoButton);
        return alert;
    }

    private void StartSaving()
    {
        HideAll();
        Player?.GetComponent<HandController>()?.Hand?.SetActive(false);
        if (CurrentLEvelInfo is null)
        {
            ShowErrorLoadLevelAlert();
            return;
        }

        StartRoutine(BuildingLevelUtils.CapturePreview(SaveAndExit));
    }

    // The map first, then the descriptor, each replaced whole or not at all; the picture only once both are
    // written, so a failed save never leaves a new picture over the old map. Returns the failure, if any.
    private Exception? TrySaveLevelFiles(byte[]? preview)
    {
        try
        {
            var level = CurrentLEvelInfo ?? throw new InvalidOperationException("The builder has no level open.");
            var terrain = VoxelTerrain ?? throw new InvalidOperationException("The builder has no terrain.");
            var start = (_teleport ?? throw new InvalidOperationException("The builder has no teleport controller.")).StartPositionInfo;
            BuildingLevelUtils.SaveLevel(terrain, level, start);
            UpdateCurrentLevelInfo();
            if (preview is not null)
            {
                BuildingLevelUtils.TryWritePreview(level, preview);
            }

            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Error($"The level could not be saved: {ex.Message}", this);
            return ex;
        }
    }

    private void LeaveToMyLevels()
    {
        Show(RootCanvas?.LoadingText);
        Kiln.Scenes.Load(SceneUtils.BuildingGameMyLevelsScene);
    }

    // Whether a test run from the start would fall straight past the fall limit.
    /// <summary>True when a solid block fills the middle of the body at the start: a run from there begins stuck.</summary>
    private bool StartInsideBlock()
    {
        if (_teleport is null || VoxelTerrain is not { } terrain)
        {
            return false;
        }

        var start = _teleport.StartPositionInfo;
        int x = (int)MathF.Floor(start.posX), z = (int)MathF.Floor(start.posZ);
        return terrain.GetBlockID(x, (int)MathF.Floor(start.posY - 0.5f), z, Cubeweave.ChunkType.Common) != -1
            || terrain.GetBlockID(x, (int)MathF.Floor(start.posY + 0.5f), z, Cubeweave.ChunkType.Common) != -1;
    }

    private bool NothingBelowStart()
    {
        if (_teleport is null)
        {
            return false;
        }

        var start = _teleport.StartPositionInfo;
        var origin = new Vector3(start.posX, start.posY, start.posZ);
        float depth = origin.Y - GlobalAppInfo.MinimumY;
        return depth > 0 && !Physics.Raycast(origin, -Vector3.UnitY, out _, depth, Player?.GetComponent<Collider>());
    }

    private void FadeInThen(AnimationsUtils.CompleteDelegate then)
    {
        if (RootCanvas?.FadeImage is { } fade)
        {
            // An entry fade still running would hide the cover at its end and take this fade with it.
            fade.StopAllRoutines();
            AnimationsUtils.Appear(fade, then);
        }
        else
        {
            then();
        }
    }

    private Transform? CanvasTransform() => RootCanvas?.GetComponent<Canvas>()?.Transform ?? RootCanvas?.Transform;
}
