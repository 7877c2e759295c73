/*
 * Drives the community level screen from import to launch. Import hands each path to
 * CommunityLevels, Refresh rebuilds the items from the stored levels, and clicking an item runs
 * Choose, which records the level and fills the actions panel. The panel's buttons then work on
 * that recorded level, whichever item it came from. Playing and watching read what they need from
 * disk first and change scene only after the fade. Scene parts left unassigned are skipped, so the
 * rest of the screen still works without them.
 */
using System.Globalization;
using Cragstep.Edition.Files;
using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Ghosts;
using Cragstep.Edition.Play.Watching;
using Kiln;
using Kiln.Input;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Edition.Sharing;

/// <summary>
/// The list of the community screen: on entry it imports the packages in the Imports folder, later the files
/// dropped on the window, and shows every imported level; a chosen level is played in the play scene or copied
/// into the player's own levels.
/// </summary>
public sealed class CommunityLevelList : Component
{
    /// <summary>
    /// Refresh destroys each child of its Content, so nothing but level items may live there.
    /// </summary>
    public ScrollView? ScrollRect;

    /// <summary>
    /// The template CreateItem clones for each level. The clone is switched on explicitly, so the
    /// template itself can stay inactive.
    /// </summary>
    public CommunityLevelItem? LevelItem;

    public TextLabel? EmptyText;

    public TextLabel? ImportsText;

    public CommunityLevelActions? Actions;

    public MessageAlertController? MessageAlertTemplate;

    public Image? FadeImage;

    public TextLabel? LoadingText;

    /// <summary>
    /// Refilled in place by Refresh from what is stored, so a change made only here is lost at the
    /// next import.
    /// </summary>
    private readonly List<CommunityLevel> _levels = [];
    /// <summary>
    /// Set by Choose alone. Cancel only hides the panel and Refresh leaves this as it is, so it can
    /// hold an object that is no longer in the list.
    /// </summary>
    private CommunityLevel? _selected;

    /// <summary>
    /// The live list, not a copy: the next Refresh changes what the caller holds, and calling
    /// Refresh inside a foreach over it makes the loop throw.
    /// </summary>
    public IReadOnlyList<CommunityLevel> Levels => _levels;

    public CommunityLevel? Selected => _selected;

    /// <summary>The message alert shown last, while it is open.</summary>
    public MessageAlertController? OpenAlert { get; private set; }

    protected override void Awake()
    {
        Hide(Actions);
        // The panel is shared by all levels, so its listeners are added once here and look up the
        // selection at click time.
        Actions?.CancelButton?.OnClick.AddListener(() => Hide(Actions));
        Actions?.PlayButton?.OnClick.AddListener(PlaySelected);
        Actions?.CopyButton?.OnClick.AddListener(CopySelected);
        Actions?.WatchButton?.OnClick.AddListener(WatchSelected);
        Actions?.GhostButton?.OnClick.AddListener(() =>
        {
            if (_selected is { } level)
            {
                // The pick is stored under the level's stem, then read back by ShowGhostPick, so
                // the caption shows what was stored.
                RaceGhostChoice.Set(level.Stem, RaceGhostChoice.Next(RaceGhostChoice.Get(level.Stem)));
                ShowGhostPick(level);
            }
        });
    }

    protected override void Start()
    {
        string folder = CommunityLevels.ImportsFolder;
        if (ImportsText is not null)
        {
            ImportsText.Text = StringsManager.Fill(StringsManager.Instance().GetString("community_imports"), folder);
        }

        string[] packages;
        try
        {
            packages = Directory.GetFiles(folder, "*" + LevelPackage.Extension, SearchOption.TopDirectoryOnly);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The imports folder cannot be listed: {ex.Message}", this);
            // With an empty array the import below still runs, so an unreadable folder costs the
            // new packages but not the levels already imported.
            packages = [];
        }

        // Directory.GetFiles promises no order; sorting keeps the import order and the alert's
        // lines the same on each visit.
        Array.Sort(packages, StringComparer.Ordinal);
        // Called even when there are no packages, because the Refresh inside it is what first
        // fills the list.
        Import(packages, quietWhenKnown: true);
    }

    protected override void Update()
    {
        // The count check matters: Import rebuilds the items even for no paths, so an empty drop
        // would do that work every frame.
        if (CurrentInput.State.DroppedFiles is { Count: > 0 } dropped)
        {
            Import([.. dropped], quietWhenKnown: false);
        }
    }

    /// <summary>
    /// Imports the packages and refreshes the list, then says what happened in one alert. From the imports folder a
    /// package taken on an earlier visit says nothing; a dropped one is told it is there already.
    /// </summary>
    public void Import(IReadOnlyList<string> paths, bool quietWhenKnown)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var strings = StringsManager.Instance();
        var lines = new List<string>();
        var added = new List<CommunityLevel>();
        foreach (string path in paths)
        {
            string file = PackageManifest.Clean(Path.GetFileName(path), 80);
            // The try sits inside the loop so that a refused or unstorable package adds its own
            // line and the remaining ones are still imported.
            try
            {
                var (level, isNew) = CommunityLevels.Import(path);
                if (isNew)
                {
                    added.Add(level);
                }
                else if (!quietWhenKnown)
                {
                    lines.Add(StringsManager.Fill(strings.GetString("level_already_imported"), level.Info.Name));
                }
            }
            catch (PackageRefusedException ex)
            {
                Log.Warning($"'{file}' was not imported: {ex.Message}", this);
                lines.Add(StringsManager.Fill(strings.GetString("level_import_failed"), file, ex.Describe()));
            }
            catch (Exception ex) when (SaveFailure.IsFileFailure(ex))
            {
                Log.Warning($"'{file}' could not be stored: {ex.Message}", this);
                lines.Add(StringsManager.Fill(strings.GetString("level_import_failed"), file, strings.GetString(SaveFailure.ReasonKey(ex))));
            }
        }

        // The success line goes in front of the problems already collected. Two new packages and
        // one refused give the plural line with "2", then the refusal; a single new one is named
        // instead, and none adds no line.
        if (added.Count == 1)
        {
            lines.Insert(0, StringsManager.Fill(strings.GetString("level_imported"), added[0].Info.Name));
        }
        else if (added.Count > 1)
        {
            lines.Insert(0, StringsManager.Fill(strings.GetString("levels_imported"), added.Count.ToString(CultureInfo.InvariantCulture)));
        }

        Refresh();
        if (lines.Count > 0)
        {
            ShowAlert(string.Join("\n", lines));
        }
    }

    /// <summary>Reads the list again and rebuilds the items.</summary>
    public void Refresh()
    {
        _levels.Clear();
        _levels.AddRange(CommunityLevels.List());
        if (ScrollRect?.Content is { } content)
        {
            // Loops over a snapshot, since removing items may change Children during the loop.
            foreach (var child in content.Children.ToArray())
            {
                // Hidden first, so the old items are out of sight beside the new ones whenever
                // Destroy takes effect.
                child.SceneObject.SetActive(false);
                Destroy(child.SceneObject);
            }

            foreach (var level in _levels)
            {
                CreateItem(level, content);
            }
        }

        EmptyText?.SceneObject.SetActive(_levels.Count == 0);
    }

    /// <summary>"Creator 0:12.34 · Your best --:--": the creator's proof and the player's own record.</summary>
    public static string TimesOf(CommunityLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var strings = StringsManager.Instance();
        // A missing time becomes the "no_time" text. The player's best is looked up on each call,
        // so an item keeps its old text until it is rebuilt, while Choose shows the current one.
        string Time(long? cs) => cs is { } t ? RunTime.Format(t) : strings.GetString("no_time");
        return $"{strings.GetString("creator_time")} {Time(level.CreatorCentiseconds)}   {strings.GetString("your_best")} {Time(level.PlayerBestCentiseconds)}";
    }

    private void CreateItem(CommunityLevel level, Transform content)
    {
        if (LevelItem is null)
        {
            return;
        }

        var item = Instantiation.Instantiate(LevelItem, content);
        item.SceneObject.SetActive(true);
        SetText(item.TitleText, level.Info.Name);
        SetText(item.CreatorText, ByCreator(level));
        SetText(item.TimesText, TimesOf(level));
        item.UnverifiedMark?.SetActive(!level.Verified);
        // Without a preview the clone keeps the template's picture and tint; with one, white shows
        // the sprite in its own colours.
        if (CommunityLevels.PreviewOf(level) is { } sprite && item.Image is { } image)
        {
            image.Sprite = sprite;
            image.Color = new Color(1f, 1f, 1f, 1f);
        }

        item.Button?.OnClick.AddListener(() => Choose(level));
    }

    private void Choose(CommunityLevel level)
    {
        // Recorded before the panel check, so Selected is right even on a screen without a panel.
        _selected = level;
        if (Actions is null)
        {
            return;
        }

        var strings = StringsManager.Instance();
        SetText(Actions.LevelNameText, level.Info.Name);
        string mark = strings.GetString(level.Verified ? "verified" : "unverified");
        // Empty parts are dropped to avoid blank lines: a level with no creator name and no
        // description shows just its times and the verified mark.
        string details = string.Join("\n", new[] { ByCreator(level), level.Info.ShortDescription ?? "", TimesOf(level), mark }.Where(l => l.Length > 0));
        SetText(Actions.DetailsText, details);
        Show(Actions);
        ShowGhostPick(level);
        Actions.WatchButton?.SceneObject.SetActive(CommunityLevels.HasCreatorTape(level.Stem));
    }

    // The level's map, or null after saying it cannot be opened.
    private string? ReadMapOrSay(CommunityLevel level)
    {
        try
        {
            // Reading before any fade means a failure leaves the player on the list with an alert.
            return CommunityLevels.ReadMap(level);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The community level '{level.Info.Name}' cannot be opened: {ex.Message}", this);
            ShowAlert(StringsManager.Instance().GetString("level_cannot_open"));
            return null;
        }
    }

    // The creator's run on the watch screen, and back to this list.
    private void WatchSelected()
    {
        if (_selected is not { } level)
        {
            return;
        }

        if (ReadMapOrSay(level) is not { } map)
        {
            return;
        }

        // Choose only checked that a tape exists; if it yields nothing now, the button is
        // withdrawn without an alert.
        if (CommunityLevels.CreatorTape(level.Stem) is not { } tape)
        {
            Actions?.WatchButton?.SceneObject.SetActive(false);
            return;
        }

        FadeInThen(() =>
        {
            Show(LoadingText);
            Scenes.WatchRunScene.Watch(new WatchRequest(map, tape, level.Info.Name ?? "", SceneUtils.CommunityLevelsScene));
        });
    }

    private void ShowGhostPick(CommunityLevel level)
    {
        // Inactive children are included so the caption is found even while the button is hidden.
        if (Actions?.GhostButton?.GetComponentInChildren<TextLabel>(includeInactive: true) is { } caption)
        {
            // The caption's key follows the pick, so the label's own localising (on first showing) agrees.
            string key = RaceGhostChoice.CaptionKey(RaceGhostChoice.Get(level.Stem));
            if (caption.GetComponent<LocalizedText>() is { } localized)
            {
                localized.WordKey = key;
            }

            caption.Text = StringsManager.Instance().GetString(key);
        }
    }

    private void PlaySelected()
    {
        if (_selected is not { } level)
        {
            return;
        }

        if (ReadMapOrSay(level) is not { } map)
        {
            return;
        }

        // Must be set before the scene loads, as the level record is all that LoadLevelScene is
        // given.
        level.Info.File = map;
        FadeInThen(() =>
        {
            Show(LoadingText);
            SceneUtils.LoadLevelScene(level.Info);
        });
    }

    private void CopySelected()
    {
        if (_selected is not { } level)
        {
            return;
        }

        var strings = StringsManager.Instance();
        try
        {
            var copy = CommunityLevels.CopyToMyLevels(level);
            string title = strings.GetString("my_level") + " " + copy.LevelNumber.ToString(CultureInfo.InvariantCulture);
            ShowAlert(StringsManager.Fill(strings.GetString("level_copied"), level.Info.Name, title));
        }
        catch (LevelListFullException)
        {
            ShowAlert("Max 10");
        }
        catch (Exception ex) when (SaveFailure.IsFileFailure(ex))
        {
            Log.Error($"The community level could not be copied: {ex.Message}", this);
            ShowAlert(SaveFailure.Describe("level_not_copied", ex));
        }
    }

    private void ShowAlert(string message)
    {
        if (MessageAlertTemplate is null)
        {
            return;
        }

        // Parented to this object's canvas when it has one, otherwise to the object itself.
        var canvas = GetComponent<Canvas>()?.Transform ?? Transform;
        var alert = Instantiation.Instantiate(MessageAlertTemplate, canvas);
        if (alert.MessageText is not null)
        {
            alert.MessageText.Text = message;
        }

        alert.OkButton?.OnClick.AddListener(() => Destroy(alert.SceneObject));
        OpenAlert = alert;
    }

    /// <summary>
    /// Runs the action when the cover has appeared, or at once if there is no cover image. Callers
    /// do their checks beforehand, since the screen is already covered by then.
    /// </summary>
    private void FadeInThen(AnimationsUtils.CompleteDelegate then)
    {
        if (FadeImage is null)
        {
            then();
            return;
        }

        // An entry fade still running would hide the cover at its end and take this fade with it.
        FadeImage.StopAllRoutines();
        AnimationsUtils.Appear(FadeImage, then);
    }

    private static string ByCreator(CommunityLevel level) =>
        string.IsNullOrEmpty(level.Info.CreatorName) ? "" : StringsManager.Fill(StringsManager.Instance().GetString("by_creator"), level.Info.CreatorName);

    private static void SetText(TextLabel? label, string? text)
    {
        if (label is not null)
        {
            // Null becomes empty text, so a clone or the reused panel doesn't keep earlier
            // wording.
            label.Text = text ?? "";
        }
    }

    private static void Show(Component? element) => element?.SceneObject.SetActive(true);

    private static void Hide(Component? element) => element?.SceneObject.SetActive(false);
}
