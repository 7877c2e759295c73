using System.Numerics;
using Cragstep.Edition;
using Kiln;
using Kiln.Physics;
using Kiln.UI;
using navkit;
using static Cragstep.StatePanels;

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
            _teleport?.SaveStatertedPosition();
            string message = StringsManager.Instance().GetString(NothingBelowStart() ? "starting_position_over_nothing" : "starting_position_was_changed");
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
    public void SaveAndExit() => FadeInThen(() =>
    {
        if (!TrySaveLevelFiles(out bool tooLarge))
        {
            if (tooLarge)
            {
                ShowTooLargeAlert();
                return;
            }

            ShowErrorLoadLevelAlert();
            return;
        }

        LeaveToMyLevels();
    });

    /// <summary>The player's pose now becomes the level's last position, and the descriptor is rewritten.</summary>
    public void UpdateCurrentLevelInfo()
    {
        var level = CurrentLEvelInfo ?? throw new InvalidOperationException("The builder has no level open.");
        level.LastPositionInfo = (_teleport ?? throw new InvalidOperationException("The builder has no teleport controller.")).CurrentPositionInfo;
        MyLevelsUtils.CreateLevelInfoFile(level);
    }

    /// <summary>Tells the player the level could not be opened or saved; OK fades out to the list.</summary>
    public void ShowErrorLoadLevelAlert()
    {
        _failed = true;
        SetControllers(movement: false, editing: false);
        HideAll();
        var alert = CreateAndShowAlert(StringsManager.Instance().GetString("error_has_occurred"));
        alert.OkButton?.OnClick.AddListener(() =>
        {
            Destroy(alert.SceneObject);
            FadeInThen(LeaveToMyLevels);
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

        return alert;
    }

    private void StartSaving()
    {
        HideAll();
        Player?.GetComponent<HandController>()?.Hand?.SetActive(false);
        if (CurrentLEvelInfo is not { } level)
        {
            ShowErrorLoadLevelAlert();
            return;
        }

        StartRoutine(BuildingLevelUtils.TakeScreenshot(level, SaveAndExit));
    }

    // The map first, then the descriptor; each is replaced whole or not at all.
    // The level stays open so the player can remove blocks; nothing was written.
    private void ShowTooLargeAlert()
    {
        if (RootCanvas?.FadeImage is { } fade)
        {
            AnimationsUtils.Disappear(fade, null);
        }

        Hide(RootCanvas?.LoadingText);
        var alert = CreateAndShowAlert(StringsManager.Instance().GetString("level_too_large"));
        alert.OkButton?.OnClick.AddListener(() =>
        {
            Destroy(alert.SceneObject);
            State = BuildingLevelUiState.GamePlay;
        });
    }

    private bool TrySaveLevelFiles(out bool tooLarge)
    {
        tooLarge = false;
        try
        {
            var level = CurrentLEvelInfo ?? throw new InvalidOperationException("The builder has no level open.");
            var terrain = VoxelTerrain ?? throw new InvalidOperationException("The builder has no terrain.");
            var start = (_teleport ?? throw new InvalidOperationException("The builder has no teleport controller.")).StartPositionInfo;
            BuildingLevelUtils.SaveLevel(terrain, level, start);
            UpdateCurrentLevelInfo();
            return true;
        }
        catch (LevelTooLargeException ex)
        {
            Log.Warning($"The level was not saved: {ex.Message}", this);
            tooLarge = true;
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Error($"The level could not be saved: {ex.Message}", this);
            return false;
        }
    }

    private void OnBlockSelected(SelectedBlock selection)
    {
        QuorvoAdapter0.OnClickAction();
        if (RootCanvas?.CurrentBlockButton?.GetComponentInChildren<RawImage>(includeInactive: true) is { } tile)
        {
            tile.Texture = RootCanvas.BlocksPanelController?.Texture;
            tile.UvRect = selection.uvRect;
        }

        if (_editController is not null)
        {
            _editController.CurrentBlock = selection.BlockInfo;
        }

        State = BuildingLevelUiState.GamePlay;
    }

    private void LeaveToMyLevels()
    {
        Show(RootCanvas?.LoadingText);
        Kiln.Scenes.Load(SceneUtils.BuildingGameMyLevelsScene);
    }

    // Whether a test run from the start would fall straight past the fall limit.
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
