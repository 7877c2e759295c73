/*
 * Runs the list screen and the moves between its panels. Awake hides the panels and wires the
 * buttons, then Start fills the list from disk. Clicking an item stores the level and its item as
 * the selection, which play, delete and the other actions work on until SetMainState clears it.
 * Scene changes go through FadeInThen and LeaveTo, and play hands the selected level to the
 * builder in a static field before loading its scene.
 */
using System.Collections;
using Cragstep.Edition.Files;
using Kiln;
using Kiln.Rendering;
using Kiln.Storage;
using Kiln.UI;

namespace Cragstep.BuildingGame;

/// <summary>
/// The my-levels screen: lists the player's levels with their previews, creates new ones (at most ten in the
/// list), opens the chosen one in the builder or deletes it, and shows the help panel.
/// </summary>
public sealed partial class BuildingGameMyLevelsSceneController : Component
{
    /// <summary>
    /// Compared with the number of items in the list, not with the files on disk.
    /// </summary>
    public const int MaxLevels = 10;

    /// <summary>
    /// Stores the number for the next level, starting at 1. Creating and duplicating share it and
    /// deleting never lowers it, so numbers can run past the limit of ten.
    /// </summary>
    public const string IncrementKey = "my_level_increment";

    /// <summary>
    /// Written after a successful upload and read to fill in the nickname the next time the form
    /// opens.
    /// </summary>
    public const string LastNickNameKey = "last_nick_name";

    public Button? BackButton;

    public Button? CreateLevelButton;

    public Button? HelpButton;

    /// <summary>
    /// Optional: without it, scene changes happen at once instead of after a fade.
    /// </summary>
    public Image? FadeImage;

    public TextLabel? LoadingText;

    public TextLabel? EmplyLevelsHelpText;

    public ScrollView? ScrollRect;

    /// <summary>
    /// The template CreateLevelItem copies into the list; without it no items are made.
    /// </summary>
    public MyLevelItem? LevelItem;

    public LevelActionsController? LevelActionsController;

    public HelpPanelController? HelpPanelController;

    public UploadLevelController? UploadLevelController;

    /// <summary>
    /// Needed whenever a message is shown, as CreateAndShowAlert throws without it.
    /// </summary>
    public MessageAlertController? MessageAlertTemplate;

    /// <summary>
    /// Set together with _selectedLevelItem on a click and cleared together by SetMainState. Hiding
    /// the actions panel leaves both in place.
    /// </summary>
    private MyLevelInfo? _selectedLevel;
    private MyLevelItem? _selectedLevelItem;

    /// <summary>The level whose item was clicked last.</summary>
    public MyLevelInfo? SelectedLevel => _selectedLevel;

    public MyLevelItem? SelectedLevelItem => _selectedLevelItem;

    protected override void Awake()
    {
        Hide(LevelActionsController);
        Hide(HelpPanelController);
        Hide(UploadLevelController);
        Hide(EmplyLevelsHelpText);
        InitClickButtons();
        InitNameButtons();
        InitUploadButtons();
    }

    protected override void Start()
    {
        if (FadeImage is not null)
        {
            AnimationsUtils.Disappear(FadeImage, null);
        }

        var levels = MyLevelsUtils.MyLevels();
        if (levels.Count == 0)
        {
            Show(EmplyLevelsHelpText);
            return;
        }

        foreach (var level in levels)
        {
            CreateLevelItem(level);
        }
    }

    /// <summary>
    /// Returns to the plain list and drops the selection. It also serves directly as a button
    /// listener, so code that still needs the selected level must take it before calling this.
    /// </summary>
    public void SetMainState()
    {
        QuorvoAdapter0.OnClickAction();
        HideAll();
        Show(BackButton);
        Show(HelpButton);
        Show(CreateLevelButton);
        Show(ScrollRect);
        // HideAll has just hidden the empty-list text, so it must be brought back if no items
        // remain. The check waits because an item destroyed in this frame still counts as a child.
        StartRoutine(CheckLevelsCountIfNeedDisplayHelp());
        _selectedLevel = null;
        _selectedLevelItem = null;
    }

    /// <summary>
    /// Touches visibility only; the selection survives, which lets Upload call this and go on with
    /// the chosen level.
    /// </summary>
    public void HideAll()
    {
        Hide(BackButton);
        Hide(HelpButton);
        Hide(CreateLevelButton);
        Hide(ScrollRect);
        Hide(LevelActionsController);
        Hide(HelpPanelController);
        Hide(UploadLevelController);
        Hide(EmplyLevelsHelpText);
    }

    public void CreateLevelItem(MyLevelInfo level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var content = ScrollRect?.Content;
        if (LevelItem is null || content is null)
        {
            return;
        }

        var item = Instantiation.Instantiate(LevelItem, content);
        // A copy of an inactive template would be inactive too, so it is switched on explicitly.
        item.SceneObject.SetActive(true);
        string title = MyLevelNames.Title(level);
        if (item.TitleText is not null)
        {
            item.TitleText.Text = title;
        }

        // Without a readable preview the item keeps the template's picture and colour.
        if (BuildingLevelUtils.GetSpriteOfLevel(level) is { } sprite && item.Image is { } image)
        {
            image.Sprite = sprite;
            // Opaque white leaves the preview's own colours untinted.
            image.Color = new Color(1f, 1f, 1f, 1f);
        }

        // The listener captures this level and item, so a click selects this exact record. A
        // changed title shows only once the list is rebuilt.
        item.Button?.OnClick.AddListener(() => OnItemClicked(level, item, title));
    }

    /// <summary>
    /// Copies the template under the screen's canvas, or under its own transform when it has none.
    /// Closing is left to the caller, which gets the alert back to attach a listener to OkButton.
    /// </summary>
    public MessageAlertController CreateAndShowAlert(string message)
    {
        var template = MessageAlertTemplate
            ?? throw new InvalidOperationException("The my-levels screen has no message alert template.");
        var canvas = GetComponent<Canvas>()?.Transform ?? Transform;
        var alert = Instantiation.Instantiate(template, canvas);
        if (alert.MessageText is not null)
        {
            alert.MessageText.Text = message;
        }

        return alert;
    }

    public IEnumerator CheckLevelsCountIfNeedDisplayHelp()
    {
        yield return WaitEndOfFrame.Instance;
        // A missing list does not match the pattern, so the text appears only for a list that
        // exists and is empty.
        if (ScrollRect?.Content is { ChildCount: 0 })
        {
            Show(EmplyLevelsHelpText);
        }
    }

    private void InitClickButtons()
    {
        BackButton?.OnClick.AddListener(() =>
        {
            QuorvoAdapter0.OnClickAction();
            FadeInThen(() => LeaveTo(SceneUtils.MainScene));
        });
        HelpButton?.OnClick.AddListener(() =>
        {
            QuorvoAdapter0.OnClickAction();
            HideAll();
            Show(HelpPanelController);
        });
        CreateLevelButton?.OnClick.AddListener(() =>
        {
            QuorvoAdapter0.OnClickAction();
            AskNameThenCreate();
        });

        var actions = LevelActionsController;
        actions?.CancelButton?.OnClick.AddListener(() =>
        {
            QuorvoAdapter0.OnClickAction();
            Hide(actions);
        });
        actions?.PlayButton?.OnClick.AddListener(() =>
        {
            QuorvoAdapter0.OnClickAction();
            // The selection is read when the fade completes, and the level is handed over before
            // the load so that the builder scene can find it.
            FadeInThen(() =>
            {
                BuildLevelContoller.CurrentLEvelInfo = _selectedLevel;
                LeaveTo(BuildLevelContoller.SceneName);
            });
        });
        actions?.UploadToServerButton?.OnClick.AddListener(Upload);
        actions?.DeleteLevelButton?.OnClick.AddListener(AskThenDeleteSelectedLevel);

        // SetMainState already performs the click action, so these buttons need no wrapper of
        // their own.
        HelpPanelController?.BackButton?.OnClick.AddListener(SetMainState);
        UploadLevelController?.BackButton?.OnClick.AddListener(SetMainState);
        UploadLevelController?.UploadButton?.OnClick.AddListener(Submit);
    }

    private void CreateLevel(string? name)
    {
        var content = ScrollRect?.Content;
        // Checked here even though AskNameThenCreate looked first, because the name arrives later
        // through a callback. Nine items allow one more; ten do not.
        if (content is null || content.ChildCount >= MaxLevels)
        {
            var full = CreateAndShowAlert("Max 10");
            full.OkButton?.OnClick.AddListener(() => Destroy(full.SceneObject));
            return;
        }

        // Read now but stored only after success, so a failed creation leaves the number for the
        // next attempt.
        int n = KeyValueStore.GetInt(IncrementKey, 1);
        MyLevelInfo level;
        try
        {
            level = MyLevelsUtils.CreateLevel(n, name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"A new level could not be made: {ex.Message}", this);
            // The caught types are wider than what counts as a file failure, so the rest get the
            // general error text.
            var failed = CreateAndShowAlert(SaveFailure.IsFileFailure(ex) ? SaveFailure.Describe("level_not_created", ex) : StringsManager.Instance().GetString("error_has_occurred"));
            failed.OkButton?.OnClick.AddListener(() => Destroy(failed.SceneObject));
            return;
        }

        KeyValueStore.SetInt(IncrementKey, n + 1);
        KeyValueStore.Save();
        // Rebuilds from disk but keeps this record for its own item, so the object just created is
        // the one a click selects.
        RefreshList(level);
    }

    private void DeleteSelectedLevel()
    {
        // Stays null when nothing was selected, and then no undo is offered.
        DeletedLevel? deleted = null;
        if (_selectedLevel is not null)
        {
            try
            {
                deleted = DeletedLevel.Delete(_selectedLevel);
            }
            catch (Exception ex) when (SaveFailure.IsFileFailure(ex))
            {
                // The level is still there: keep its item, and say so rather than let it come back on the next visit.
                Log.Error($"The level could not be deleted: {ex.Message}", this);
                SetMainState();
                var failed = CreateAndShowAlert(SaveFailure.Describe("level_not_deleted", ex));
                failed.OkButton?.OnClick.AddListener(() => Destroy(failed.SceneObject));
                return;
            }
        }

        // Reached only when the delete did not fail. The single item is removed without rebuilding
        // the list.
        if (_selectedLevelItem is not null)
        {
            Destroy(_selectedLevelItem.SceneObject);
        }

        // Must come after the item is destroyed, since it clears the field that points to it. The
        // undo offer works from the DeletedLevel and does not need the selection.
        SetMainState();
        if (deleted is not null)
        {
            OfferUndo(deleted);
        }
    }

    private void OnItemClicked(MyLevelInfo level, MyLevelItem item, string title)
    {
        QuorvoAdapter0.OnClickAction();
        _selectedLevel = level;
        _selectedLevelItem = item;
        if (LevelActionsController is { } actions)
        {
            if (actions.LevelNameText is not null)
            {
                actions.LevelNameText.Text = title;
            }

            // Decided at each click, so a server set or cleared in Settings shows in the panel the
            // next time it opens.
            SetActive(actions.UploadToServerButton, CanUpload);
            Show(actions);
        }
    }

    /// <summary>
    /// Runs the action once the cover has faded in, or immediately when there is no cover, so
    /// callers must not count on a delay.
    /// </summary>
    private void FadeInThen(AnimationsUtils.CompleteDelegate then)
    {
        if (FadeImage is not null)
        {
            // An entry fade still running would hide the cover at its end and take this fade with it.
            FadeImage.StopAllRoutines();
            AnimationsUtils.Appear(FadeImage, then);
        }
        else
        {
            then();
        }
    }

    private void LeaveTo(string scene)
    {
        // Shown before the load is requested, so the text is already active when the scene change
        // begins.
        Show(LoadingText);
        Kiln.Scenes.Load(scene);
    }

    /// <summary>
    /// Accepts null, so the screen's optional elements can be passed without a check. Hide does the
    /// same.
    /// </summary>
    private static void Show(Component? element) => element?.SceneObject.SetActive(true);

    private static void Hide(Component? element) => element?.SceneObject.SetActive(false);
}
