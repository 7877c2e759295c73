using Cragstep.Edition.Files;
using Kiln;
using Kiln.UI;
using static Cragstep.Edition.Menus.StatePanels;

namespace Cragstep.Level;

public sealed partial class LevelController
{
    public override void ChangeStateHandle(LevelUiState state)
    {
        HideAll();
        var canvas = RootCanvas;
        switch (state)
        {
            case LevelUiState.GamePlay:
                Show(canvas?.PauseButton, canvas?.PlayerControlsPanel);
                break;
            case LevelUiState.Pause:
                SetPauseState();
                break;
            case LevelUiState.Finish:
                SetFinishState();
                break;
            case LevelUiState.Fail:
                Show(canvas?.PausePanel, canvas?.MainMenuButton, canvas?.LevelsButton, canvas?.RestartButton);
                if (AtCheckpoint)
                {
                    Show(canvas?.BackToCheckpointButton);
                }

                ShowStateText("level_not_passed");
                if (canvas?.FailReasonText is { } reason && FailReasonKey is { } key)
                {
                    reason.SceneObject.SetActive(true);
                    reason.Text = StringsManager.Instance().GetString(key);
                    SetTitleHeight(TitleOverReasonHeight);
                }

                break;
        }

        // With a checkpoint to go back to, the fail screen tells the two ways of starting over apart.
        SetRestartCaption(state == LevelUiState.Fail && AtCheckpoint ? "restart_level" : "restart");

        SetMovement(State == LevelUiState.GamePlay);
        _runs?.ShowFor(state);
    }

    public void SetPauseState()
    {
        var canvas = RootCanvas;
        Show(canvas?.PausePanel, canvas?.ResumeButton, canvas?.MainMenuButton, canvas?.LevelsButton, canvas?.RestartButton);
        ShowStateText("pause");
    }

    public void SetFinishState()
    {
        var canvas = RootCanvas;
        Show(canvas?.PausePanel, canvas?.MainMenuButton, canvas?.LevelsButton, canvas?.RestartButton, canvas?.NextLevelButton);
        ShowStateText("level_passed");
    }

    public void HideAll()
    {
        var canvas = RootCanvas;
        if (canvas is null)
        {
            return;
        }

        SetTitleHeight(StateTextHeight);

        Hide(
            canvas.PlayerControlsPanel,
            canvas.MainMenuButton,
            canvas.LevelsButton,
            canvas.PausePanel,
            canvas.NextLevelButton,
            canvas.PauseButton,
            canvas.RestartButton,
            canvas.BackToCheckpointButton,
            canvas.RateGameButton,
            canvas.ResumeButton,
            canvas.CanNotPassLevelButton,
            canvas.WatchVideoPanelController,
            canvas.StateText,
            canvas.FailReasonText,
            canvas.ShareButton);
    }

    /// <summary>
    /// Clones the template and returns the alert with no action on its OK button; the caller adds
    /// one, and that action must also destroy the alert.
    /// </summary>
    public MessageAlertController CreateAndShowAlert(string message)
    {
        var template = RootCanvas?.MessageAlertTemplate
            ?? throw new InvalidOperationException("The play scene's canvas has no message alert template.");
        var alert = Instantiation.Instantiate(template);
        // The parent is the transform of the Canvas component if the root object has one, else the
        // root's own. With worldPositionStays false the alert keeps its local placement under the
        // new parent.
        var canvasTransform = RootCanvas.GetComponent<Canvas>()?.Transform ?? RootCanvas.Transform;
        alert.Transform.SetParent(canvasTransform, worldPositionStays: false);
        if (alert.MessageText is not null)
        {
            alert.MessageText.Text = message;
        }

        return alert;
    }

    public void ShowErrorLoadLevelAlert() => ShowErrorLoadLevelAlert("error_has_occurred");

    /// <summary>The error alert saying why in the table's text for <paramref name="messageKey"/>; OK leads to the main menu.</summary>
    public void ShowErrorLoadLevelAlert(string messageKey)
    {
        HideAll();
        var alert = CreateAndShowAlert(StringsManager.Instance().GetString(messageKey));
        alert.OkButton?.OnClick.AddListener(() =>
        {
            Destroy(alert.SceneObject);
            if (RootCanvas?.FadeImage is { } fade)
            {
                // The entry fade works on the same image, so it is stopped before the cover
                // appears; the scene is left only once the cover is complete.
                StopEntryFade();
                AnimationsUtils.Appear(fade, () => LeaveTo(SceneUtils.MainScene));
            }
            else
            {
                LeaveTo(SceneUtils.MainScene);
            }
        });
    }

    /// <summary>Over the finish screen: the level is passed, but the unlock is not on disk yet.</summary>
    public void ShowProgressNotSavedAlert()
    {
        // Nothing is hidden first, so the finish screen stays beneath the alert. The empty
        // IOException gives Describe an exception to work with when no failure was recorded.
        var alert = CreateAndShowAlert(SaveFailure.Describe("progress_not_saved", _progressFailure ?? new IOException()));
        alert.OkButton?.OnClick.AddListener(() => Destroy(alert.SceneObject));
    }

    public void InitClickButtons()
    {
        var canvas = RootCanvas;
        if (canvas is null)
        {
            return;
        }

        SwitchOnClick(canvas.PauseButton, LevelUiState.Pause);
        SwitchOnClick(canvas.ResumeButton, LevelUiState.GamePlay);
        canvas.MainMenuButton?.OnClick.AddListener(() =>
        {
            QuorvoAdapter0.OnClickAction();
            FadeIn(() => LeaveTo(SceneUtils.MainScene));
        });
        canvas.LevelsButton?.OnClick.AddListener(() =>
        {
            QuorvoAdapter0.OnClickAction();
            // A shared level was chosen from the community list; a built-in one from the level list.
            FadeIn(() => LeaveTo(_levelInfo is CommunityLevelInfo ? SceneUtils.CommunityLevelsScene : Cragstep.Scenes.Levels2018Scene.SceneName));
        });
        canvas.RestartButton?.OnClick.AddListener(() =>
        {
            QuorvoAdapter0.OnClickAction();
            FadeIn(Restart);
        });
        canvas.BackToCheckpointButton?.OnClick.AddListener(() =>
        {
            QuorvoAdapter0.OnClickAction();
            FadeIn(BackToCheckpoint);
        });
        canvas.NextLevelButton?.OnClick.AddListener(() =>
        {
            QuorvoAdapter0.OnClickAction();
            FadeIn(GoToNextLevel);
        });

        var panel = canvas.WatchVideoPanelController;
        panel?.NoButton?.OnClick.AddListener(() =>
        {
            HideAll();
            ChangeStateHandle(State);
        });
        panel?.YesButton?.OnClick.AddListener(() => RewardedVideo.Instance.Show(null, null));
        panel?.OkButton?.OnClick.AddListener(() => State = LevelUiState.Finish);

        canvas.CanNotPassLevelButton?.OnClick.AddListener(() =>
        {
            QuorvoAdapter0.OnClickAction();
            HideAll();
            Show(canvas.PausePanel, panel);
            panel?.SetQuestionState();
        });
        canvas.ShareButton?.OnClick.AddListener(() =>
        {
            HideAll();
            Show(canvas.PausePanel);
        });
        canvas.RateGameButton?.OnClick.AddListener(static () => { });
    }

    /// <summary>The checkpoint key: what the back-to-checkpoint button does, also while it is not on screen.</summary>
    public void ReturnToCheckpoint()
    {
        // No check for a checkpoint is needed here: BackToCheckpoint turns into a full restart
        // when there is none.
        QuorvoAdapter0.OnClickAction();
        FadeIn(BackToCheckpoint);
    }

    /// <summary>
    /// Clears the checkpoints before starting over, so the new run begins at the level's start and
    /// not with a pose from the old one.
    /// </summary>
    private void Restart()
    {
        _checkpoints?.Clear();
        StartOver(null);
        _runs?.Restarted();
    }

    // The restart sequence with the checkpoint's pose for the start's; the run and its timer go on.
    private void BackToCheckpoint()
    {
        if (_checkpoints?.Pose is not { } pose)
        {
            Restart();
            return;
        }

        StartOver(pose);
        _runs?.BackAtCheckpoint();
    }

    private void StartOver(Cubeweave.StartPositionInfo? pose)
    {
        _cameraLook?.Reset();
        if (pose is null)
        {
            _teleport?.TeleportToStart();
        }
        else
        {
            _teleport?.TeleportTo(pose);
        }

        // A run goes on from the pose alone: what the player was doing before is forgotten, in play as in a replay.
        _playerController?.ResetMotion();

        State = LevelUiState.GamePlay;
        if (RootCanvas?.FadeImage is { } fade)
        {
            StartRoutine(AnimationsUtils.DisappearAnimation(fade, null));
        }

        _triggered = false;
    }

    private void SetRestartCaption(string key)
    {
        // The search includes inactive objects because the caption is set on every change of
        // state, also when the restart button is hidden.
        if (RootCanvas?.RestartButton?.GetComponentInChildren<TextLabel>(includeInactive: true) is not { } label)
        {
            return;
        }

        // The label's own text component fills it in when it first runs, so it must name the same text.
        if (label.GetComponent<LocalizedText>() is { } localized)
        {
            localized.WordKey = key;
        }

        label.Text = StringsManager.Instance().GetString(key);
    }

    private void GoToNextLevel()
    {
        Show(RootCanvas?.LoadingText);
        // A shared level is not part of the series: its next step is the list it was chosen from.
        if (_levelInfo is CommunityLevelInfo)
        {
            Kiln.Scenes.Load(SceneUtils.CommunityLevelsScene);
            return;
        }

        // The pattern fails if the level info, its next level or that level's File is null; each
        // of these counts as the end of the series and leads to the completion scene.
        if (_levelInfo?.NextLevel is not { File: not null } next)
        {
            Kiln.Scenes.Load(SceneUtils.CompletePassingLevelScene);
            return;
        }

        SceneUtils.LoadLevelScene(next);
    }

    // An entry fade still running would hide the cover at its end and take a fade-in started meanwhile with it.
    private void StopEntryFade()
    {
        StopRoutine(_entryFade);
        // Forgetting the handle keeps a later call from stopping the same routine again.
        _entryFade = null;
    }

    /// <summary>
    /// Runs the action when the cover is complete, or at once, before returning, if there is no
    /// fade image; callers must put all that depends on the fade into the action.
    /// </summary>
    private void FadeIn(AnimationsUtils.CompleteDelegate then)
    {
        if (RootCanvas?.FadeImage is { } fade)
        {
            StopEntryFade();
            StartRoutine(AnimationsUtils.AppearAnimation(fade, then));
        }
        else
        {
            then();
        }
    }

    private void LeaveTo(string scene)
    {
        Show(RootCanvas?.LoadingText);
        Kiln.Scenes.Load(scene);
    }

    /// <summary>The card's title size, made smaller only as far as a long title needs to stay on one line.</summary>
    public const float StateTextSize = 40f, StateTextSmallest = 20f;

    /// <summary>The title's room; with a reason under it, the title takes the upper part and the reason the rest (less the card's spacing).</summary>
    public const float StateTextHeight = 104f, TitleOverReasonHeight = 52f, FailReasonHeight = 34f;

    private void SetTitleHeight(float height)
    {
        if (RootCanvas?.StateText is { } title && title.RectTransform.SizeDelta.Y != height)
        {
            title.RectTransform.SizeDelta = title.RectTransform.SizeDelta with { Y = height };
        }
    }

    public static void FitOnOneLine(TextLabel label)
    {
        ArgumentNullException.ThrowIfNull(label);
        label.FontSize = StateTextSize;
        var box = label.RectTransform.ScreenRect;
        while (label.FontSize > StateTextSmallest
            && TextLayout.Layout(label.Text, box, label.PixelFontSize, label.FontStyle, label.Alignment, HorizontalOverflow.Wrap, VerticalOverflow.Overflow, label.LineSpacing).Count > 1)
        {
            label.FontSize -= 2f;
        }
    }

    private void ShowStateText(string key)
    {
        if (RootCanvas?.StateText is { } label)
        {
            label.SceneObject.SetActive(true);
            label.Text = StringsManager.Instance().GetString(key);
            FitOnOneLine(label);
        }
    }
}
