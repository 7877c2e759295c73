/*
 * Builds the level list and decides what a click on an entry does. Start creates the entries from
 * Levels; a click on one goes to OnEntryClicked, which either fades out and loads the level or
 * remembers the entry and opens the video panel. When a reward arrives, through the panel's Yes
 * button or the shared RewardedVideo event, the remembered level is unlocked in the key-value
 * store and its entry refreshed. Update opens the list at the last played level once, then handles
 * the paging keys.
 */
using System.Numerics;
using Kiln;
using Kiln.Input;
using Kiln.Storage;
using Kiln.UI;

namespace Cragstep;

/// <summary>The level list: one entry per level; available ones start, locked ones offer a rewarded video.</summary>
public sealed class LevelsSceneController : Component
{
    public Button? BackButton;

    public Image? FadeImage;

    public TextLabel? LoadingText;

    public LevelsBundle Levels = new();

    public MessageAlertController? MessageAlertTemplate;

    public LevelInfoPanel? LevelItem;

    public ScrollView? ScrollRect;

    public WatchVideoPanelController? WatchVideoPanelController;

    /// <summary>
    /// The locked entry clicked last, which ShowResultFinishedHandle unlocks; null until a locked
    /// entry is clicked.
    /// </summary>
    private LevelInfoPanel? _lastClickedLevelInfo;
    private bool _openAtLastPlayed;

    /// <summary>The entries built for this visit, in list order (for tests and tools).</summary>
    public IReadOnlyList<LevelInfoPanel> Entries => _entries;

    private readonly List<LevelInfoPanel> _entries = [];

    protected override void Awake()
    {
        // Subscribed before the early return below, so the handlers are attached even without a
        // panel. RewardedVideo.Instance is static and would keep this controller referenced after
        // the scene goes, hence the matching removal in OnDestroy.
        RewardedVideo.Instance.ShowResultFailedEvent += ShowResultFailedHandle;
        RewardedVideo.Instance.ShowResultFinishedEvent += ShowResultFinishedHandle;
        var panel = WatchVideoPanelController;
        if (panel is null)
        {
            return;
        }

        panel.SceneObject.SetActive(false);
        panel.NoButton?.OnClick.AddListener(() => panel.SceneObject.SetActive(false));
        panel.OkButton?.OnClick.AddListener(() => panel.SceneObject.SetActive(false));
        panel.YesButton?.OnClick.AddListener(() => HuaweiManager.Instance?.ShowReward(
            () =>
            {
                OnYesButtonClicked();
                ShowResultFinishedHandle();
            },
            null));
    }

    protected override void Start()
    {
        var content = ScrollRect?.Content;
        if (LevelItem is not null && content is not null)
        {
            foreach (var level in Levels.Levels)
            {
                var entry = Instantiation.Instantiate(LevelItem, content);
                entry.SceneObject.SetActive(true);
                entry.Init(level);
                _entries.Add(entry);
                // The loop variables are new on each pass, so each listener keeps its own level
                // and entry.
                entry.Button?.OnClick.AddListener(() => OnEntryClicked(level, entry));
            }
        }

        BackButton?.OnClick.AddListener(() =>
        {
            QuorvoAdapter0.OnClickAction();
            FadeIn(() => LeaveTo(SceneUtils.MainScene, null));
        });

        if (ScrollRect is not null)
        {
            // Vertical position 1 is the top of the list and 0 the bottom, as with Home and End in
            // Update.
            ScrollRect.NormalizedPosition = new Vector2(0f, 1f);
            _openAtLastPlayed = true;
        }

        if (FadeImage is not null)
        {
            StartRoutine(AnimationsUtils.DisappearAnimation(FadeImage, 1.5f, null));
        }
    }

    protected override void Update()
    {
        if (ScrollRect is null)
        {
            return;
        }

        // The rows are laid out by the first frame's layout pass: only then is there a place to scroll to.
        if (_openAtLastPlayed)
        {
            _openAtLastPlayed = false;
            ScrollToLastPlayed();
        }

        // The paging keys are ignored while the video panel, the settings or the loading text is
        // showing; a missing panel or text counts as hidden.
        if (WatchVideoPanelController is { SceneObject.ActiveSelf: true } || Edition.Menus.SettingsScreen.IsOpen || (LoadingText?.SceneObject.ActiveSelf ?? false))
        {
            return;
        }

        var pressed = CurrentInput.RawState.Pressed;
        // At most one key acts per frame; when several are pressed, the first in this chain wins.
        if (pressed.Contains(Key.PageDown))
        {
            ScrollRect.ScrollBy(PageHeight());
        }
        else if (pressed.Contains(Key.PageUp))
        {
            ScrollRect.ScrollBy(-PageHeight());
        }
        else if (pressed.Contains(Key.Home))
        {
            ScrollRect.VerticalNormalizedPosition = 1f;
        }
        else if (pressed.Contains(Key.End))
        {
            ScrollRect.VerticalNormalizedPosition = 0f;
        }
    }

    /// <summary>The entry of the level played last, when it is in this list.</summary>
    public LevelInfoPanel? LastPlayedEntry
    {
        get
        {
            // SceneUtils.LoadLevelScene stores this id for built-in levels only. An empty id, or
            // one that no entry carries, gives null and the list stays at the top.
            string id = KeyValueStore.GetString(SceneUtils.LastPlayedLevelKey);
            return id.Length == 0 ? null : _entries.Find(e => e.LevelInfo?.Id == id);
        }
    }

    private void ScrollToLastPlayed()
    {
        if (LastPlayedEntry is { } entry)
        {
            UiSystem.For(SceneObject.Engine).Layout();

            // The keys and the pad go on from there too (the focus would otherwise take the list back to the top).
            FocusNavigator.Current?.Focus(entry.Button);
            ScrollRect!.ScrollToTop((RectTransform)entry.Transform);
        }
    }

    // As many whole rows as the view shows, and at least one.
    private float PageHeight()
    {
        // With a pitch of 100, a view of 350 gives 3 rows, so 300; a view of 80 gives 0 rows,
        // raised to 1, so 100. Without a viewport the step is one row.
        float pitch = RowPitch;
        float view = ScrollRect?.Viewport?.Rect.Height ?? pitch;
        return MathF.Max(1f, MathF.Floor(view / pitch)) * pitch;
    }

    /// <summary>One row and the gap below it, in canvas units: a wheel notch and the step of Page Up and Page Down.</summary>
    public float RowPitch => ScrollRect?.ScrollSensitivity ?? 1f;

    protected override void OnDestroy()
    {
        RewardedVideo.Instance.ShowResultFailedEvent -= ShowResultFailedHandle;
        RewardedVideo.Instance.ShowResultFinishedEvent -= ShowResultFinishedHandle;
    }

    public void OnYesButtonClicked()
    {
        var panel = WatchVideoPanelController;
        if (panel?.currentLevelInfo is not { } level)
        {
            return;
        }

        // Show runs its first callback before returning, so the level is already unlocked and the
        // panel hidden when this method ends.
        RewardedVideo.Instance.Show(
            () =>
            {
                LevelsManagerUtils.UnlockLevel(level);
                panel.SceneObject.SetActive(false);
            },
            null);
    }

    public void ShowResultFinishedHandle()
    {
        // Reached from both the Yes button and the finished event. Unlocking a level again only
        // rewrites the same key, so repeated calls do no harm.
        WatchVideoPanelController?.SetLevelPassedState();
        if (_lastClickedLevelInfo is { LevelInfo: { } level } entry)
        {
            LevelsManagerUtils.UnlockLevel(level);
            entry.UpdateAvailableStatusText();
        }
    }

    public void ShowResultFailedHandle()
    {
    }

    public MessageAlertController CreateAndShowAlert(string message)
    {
        var template = MessageAlertTemplate ?? throw new InvalidOperationException("The level list has no message alert template.");
        var alert = Instantiation.Instantiate(template);
        // Falls back to this object's own transform when it carries no canvas.
        var canvas = GetComponent<Canvas>()?.Transform ?? Transform;
        alert.Transform.SetParent(canvas, worldPositionStays: false);
        if (alert.MessageText is not null)
        {
            alert.MessageText.Text = message;
        }

        return alert;
    }

    private void OnEntryClicked(LevelInfo level, LevelInfoPanel entry)
    {
        QuorvoAdapter0.OnClickAction();
        // Checked at click time rather than when the list is built, so a level unlocked during
        // this visit starts on its next click.
        if (LevelsManagerUtils.HasAvailable(level))
        {
            FadeIn(() => LeaveTo(null, level));
            return;
        }

        // Set before the panel check, so a finished video can still unlock this level when there
        // is no panel.
        _lastClickedLevelInfo = entry;
        var panel = WatchVideoPanelController;
        if (panel is null)
        {
            return;
        }

        panel.SceneObject.SetActive(true);
        panel.currentLevelInfo = level;
        // The panel is reused for every locked level and may still show the passed state from an
        // earlier reward, so it is put back to the question.
        panel.SetQuestionState();
    }

    private void FadeIn(AnimationsUtils.CompleteDelegate then)
    {
        if (FadeImage is not null)
        {
            StartRoutine(AnimationsUtils.AppearAnimation(FadeImage, 1.5f, then));
        }
        else
        {
            // Without a fade image the action runs at once, so leaving the screen still works.
            then();
        }
    }

    /// <summary>
    /// A level takes precedence over a scene name; scene must be non-null when level is null. The
    /// loading text switched on here also stops the paging keys in Update.
    /// </summary>
    private void LeaveTo(string? scene, LevelInfo? level)
    {
        LoadingText?.SceneObject.SetActive(true);
        if (level is not null)
        {
            SceneUtils.LoadLevelScene(level);
        }
        else
        {
            Kiln.Scenes.Load(scene!);
        }
    }
}
