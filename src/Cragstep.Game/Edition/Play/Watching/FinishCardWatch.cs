using Cragstep.Edition.Menus;
using Cragstep.Edition.Play.Ghosts;
using Cragstep.Edition.Play.Replay;
using Cragstep.Level;
using Kiln;
using Kiln.UI;

namespace Cragstep.Edition.Play.Watching;

/// <summary>
/// "Watch best run" on the finish screen: shown while the level has the tape of its best run, it plays that run over
/// the level as it stands, with the play screens, the ghost and the player's view put away; leaving brings the
/// finish screen back as it was. Watching changes no record, ghost or tape.
/// </summary>
public sealed class FinishCardWatch : Component
{
    public LevelController? Controller;

    public Button? WatchButton;

    public RunWatcher? Watcher;

    /// <summary>What is put away while watching: the play canvas, the ghost's plate, the player's head with its camera and hand.</summary>
    public SceneObject[] Covers = [];

    private LevelUiState? _seen;
    private readonly List<SceneObject> _hidden = [];

    protected override void Awake()
    {
        WatchButton?.OnClick.AddListener(() =>
        {
            QuorvoAdapter0.OnClickAction();
            WatchBest();
        });
        WatchButton?.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        // The tape of a new best is written as the finish screen opens, so it is looked for on every change of screen.
        if (Controller is null || WatchButton is null || Controller.State == _seen)
        {
            return;
        }

        _seen = Controller.State;
        WatchButton.SceneObject.SetActive(_seen == LevelUiState.Finish && HasTape());
    }

    private bool HasTape() =>
        Controller?.LevelInfo is { } level && RecordBook.IsValidId(level.Id) && File.Exists(TapeShelf.PathOf(ShelfOf(level), level.Id));

    private static RecordShelf ShelfOf(LevelInfo level) => level is CommunityLevelInfo ? RecordShelf.Community : RecordShelf.BuiltIn;

    /// <summary>Plays the level's best run from its tape; false (with an alert when the tape will not replay) when it cannot.</summary>
    public bool WatchBest()
    {
        if (Controller?.LevelInfo is not { File: { } map } level || Watcher is null || Watcher.IsWatching || !RecordBook.IsValidId(level.Id))
        {
            return false;
        }

        if (TapeShelf.Load(ShelfOf(level), level.Id) is not { } tape)
        {
            WatchButton?.SceneObject.SetActive(false);
            return false;
        }

        if (!RunWatchReplay.TryReplay(map, tape, out var watch, out string? reason))
        {
            Log.Warning($"The best run of level {level.Id} cannot be shown: {reason}.", this);
            var alert = Controller.CreateAndShowAlert(StringsManager.Instance().GetString("watch_cannot_show").Replace("{0}", reason, StringComparison.Ordinal));
            alert.OkButton?.OnClick.AddListener(() => Destroy(alert.SceneObject));
            return false;
        }

        _hidden.Clear();
        foreach (var cover in Covers)
        {
            if (cover.ActiveSelf)
            {
                cover.SetActive(false);
                _hidden.Add(cover);
            }
        }

        if (GetComponent<LevelGhost>() is { } ghost)
        {
            ghost.Hidden = true;
        }

        Watcher.Open(watch, LevelNames.NumberAndName(level), null, Restore);
        return true;
    }

    // Back to the finish screen as it was left.
    private void Restore()
    {
        foreach (var cover in _hidden)
        {
            cover.SetActive(true);
        }

        _hidden.Clear();
        if (GetComponent<LevelGhost>() is { } ghost)
        {
            ghost.Hidden = false;
        }
    }
}
