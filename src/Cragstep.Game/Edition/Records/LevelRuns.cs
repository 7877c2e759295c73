using Cragstep.Level;
using Kiln;
using Kiln.UI;
using navkit;

namespace Cragstep.Edition;

/// <summary>
/// The run timer and the records of a level in the play scene (built-in or shared). The level controller reports the
/// moments of a run (loaded, restarted, back at a checkpoint, finished, failed); this times the runs, counts
/// attempts, fails and completions, keeps the best time with its splits and shows the timer, the split at each
/// checkpoint and the finish screen's result.
/// </summary>
public sealed class LevelRuns : Component
{
    public LevelController? Controller;

    /// <summary>The plate the timer sits on; shown while playing, the other screens cover the top with their card.</summary>
    public SceneObject? TimerPanel;

    public TextLabel? MinutesText;

    public TextLabel? SecondsText;

    /// <summary>The finish screen's lines: the time, the best and the difference to it.</summary>
    public TextLabel? ResultText;

    public TextLabel? NewBestText;

    /// <summary>The split at a checkpoint and its difference to the best run's, shown for <see cref="SplitSeconds"/>.</summary>
    public TextLabel? SplitText;

    /// <summary>The plate under the split; shown and hidden with it.</summary>
    public SceneObject? SplitPanel;

    public float SplitSeconds = 4f;

    private RunTimerLabel? _label;
    private LevelGhost? _ghost;
    private FP_Controller? _movement;
    private LevelRecord? _record;
    private bool _unsaved;
    private readonly List<long> _splits = [];
    private float _splitShownFor;
    private Kiln.Audio.AudioSource? _sounds;

    public RunTimer Timer { get; } = new();

    /// <summary>The level's record; absent until the level has loaded.</summary>
    public LevelRecord? Record => _record;

    /// <summary>The last completed run, until the next restart.</summary>
    public RunResult? LastResult { get; private set; }

    /// <summary>The run's times at the checkpoints it has reached, in centiseconds.</summary>
    public IReadOnlyList<long> Splits => _splits;

    protected override void Awake()
    {
        _label = new RunTimerLabel(MinutesText, SecondsText);
        _movement = Controller?.Player?.GetComponent<FP_Controller>();
        Controller?.GetComponent<CheckpointRespawn>()?.Reached.AddListener(OnCheckpoint);
        _ghost = GetComponent<LevelGhost>();
        _sounds = GetComponent<Kiln.Audio.AudioSource>();
        _ghost?.Follow(Timer);
        ShowResult(false);
        HideSplit();
        _label.Show(0);
    }

    protected override void Update()
    {
        bool playing = Controller is { State: LevelUiState.GamePlay } && _movement is { IsActiveAndEnabled: true };
        if (Timer.Tick(playing, playing && PlayerIntent.Any(_movement), GameTime.DeltaTime, GameTime.FrameCount))
        {
            _record?.BeginAttempt();
            _unsaved = true;
            _ghost?.Began();
        }

        _label!.Show(Timer.Elapsed);
        if (_splitShownFor > 0f && (_splitShownFor -= GameTime.DeltaTime) <= 0f)
        {
            HideSplit();
        }
    }

    protected override void OnDestroy()
    {
        if (_unsaved)
        {
            RecordBook.Save();
        }
    }

    /// <summary>The map is in and the player may move: the timer waits for the first input.</summary>
    public void Loaded()
    {
        if (Controller?.LevelInfo is { File: { } map } level && RecordBook.IsValidId(level.Id))
        {
            // A shared level keeps its times on a shelf of its own, clear of the series' progress.
            var shelf = level is CommunityLevelInfo ? RecordShelf.Community : RecordShelf.BuiltIn;
            _record = RecordBook.Open(shelf, level.Id, MapFingerprint.Of(map));
            _ghost?.Load(shelf, level.Id, _record.Fingerprint, _record.Best?.Centiseconds);
            if (level is CommunityLevelInfo && CommunityLevels.CreatorGhost(level.Id) is { } creator)
            {
                _ghost?.Race(creator, RaceGhostChoice.Get(level.Id));
            }
        }

        Timer.Arm();
        _label?.Show(0);
    }

    /// <summary>Back at the start: the timer reads 0 and waits again; an unfinished run stays an attempt.</summary>
    public void Restarted()
    {
        if (Timer.State != RunTimerState.Waiting)
        {
            Timer.Arm();
        }

        LastResult = null;
        _splits.Clear();
        _ghost?.Restarted();
        ShowResult(false);
        HideSplit();
        _label?.Show(0);
    }

    /// <summary>Back at the last checkpoint after a slip: the run, its timer and its splits go on.</summary>
    public void BackAtCheckpoint() => HideSplit();

    /// <summary>The finish was reached in this frame: the timer stops and the completion is recorded.</summary>
    public void Finished()
    {
        if (_record is null)
        {
            return;
        }

        // A start pose on the finish itself ends a run nobody began.
        if (Timer.State == RunTimerState.Armed)
        {
            Timer.Tick(true, true, 0f, GameTime.FrameCount);
            _record.BeginAttempt();
        }

        if (!Timer.Stop(GameTime.DeltaTime, GameTime.FrameCount))
        {
            return;
        }

        _label?.Show(Timer.Elapsed);
        LastResult = _record.Complete(RunTime.Centiseconds(Timer.Elapsed));
        if (LastResult.Value.NewBest && _record.Best is { } best)
        {
            BestRunSplits.Set(best, _splits);
        }

        // The fanfare goes with the finish card's "New best!".
        _sounds?.PlayOneShot(LastResult.Value.NewBest ? PlayerSounds.NewBest : PlayerSounds.Finish);

        Save();
        _ghost?.Ended(LastResult);
    }

    /// <summary>A hazard or a fall ended the run, or, with <paramref name="goesOn"/>, sends it back to its last checkpoint.</summary>
    public void Failed(bool goesOn = false)
    {
        if (_record is null || !(goesOn ? Timer.IsRunning : Timer.Stop(GameTime.DeltaTime, GameTime.FrameCount)))
        {
            return;
        }

        _record.AddFail();
        Save();

        // Back at a checkpoint the run, and so its recording, goes on.
        if (!goesOn)
        {
            _ghost?.Ended(null);
        }
    }

    /// <summary>Shows the timer while playing and the result lines on the finish screen only.</summary>
    public void ShowFor(LevelUiState state)
    {
        TimerPanel?.SetActive(state == LevelUiState.GamePlay);
        if (state != LevelUiState.GamePlay)
        {
            HideSplit();
        }

        bool show = state == LevelUiState.Finish && LastResult is not null;
        ShowResult(show);
        if (show)
        {
            var result = LastResult!.Value;
            var strings = StringsManager.Instance();
            if (ResultText is not null)
            {
                string difference = result.Difference is { } d ? "   " + RunTime.FormatDifference(d) : "";
                ResultText.Text = $"{strings.GetString("run_time")}  {RunTime.Format(result.Centiseconds)}\n{strings.GetString("best_time")}  {RunTime.Format(result.Best)}{difference}";
            }

            NewBestText?.SceneObject.SetActive(result.NewBest);
            if (NewBestText is not null)
            {
                NewBestText.Text = strings.GetString("new_best");
            }
        }
    }

    // The first time a run reaches a checkpoint: its time there, against the best run's at the same checkpoint.
    private void OnCheckpoint(int index)
    {
        if (!Timer.IsRunning || index != _splits.Count)
        {
            return;
        }

        long split = RunTime.Centiseconds(Timer.Elapsed);
        _splits.Add(split);
        _sounds?.PlayOneShot(PlayerSounds.Checkpoint);
        if (SplitText is null)
        {
            return;
        }

        var best = BestRunSplits.Of(_record?.Best);
        long? difference = best is not null && index < best.Count ? split - best[index] : null;
        SplitText.Text = SplitLine(index, split, difference);
        SplitText.Color = difference switch
        {
            < 0 => GameLook.SplitAhead,
            > 0 => GameLook.SplitBehind,
            _ => Kiln.Rendering.Color.White,
        };
        (SplitPanel ?? SplitText.SceneObject).SetActive(true);
        _splitShownFor = SplitSeconds;
    }

    /// <summary>The split plate's line: which checkpoint, the time there and, against a best run, the difference.</summary>
    public static string SplitLine(int index, long split, long? difference)
    {
        string which = string.Format(System.Globalization.CultureInfo.InvariantCulture, StringsManager.Instance().GetString("checkpoint_number"), index + 1);
        string line = $"{which} \u00b7 {RunTime.Format(split)}";
        return difference is { } d ? line + "   " + RunTime.FormatDifference(d) : line;
    }

    private void HideSplit()
    {
        _splitShownFor = 0f;
        (SplitPanel ?? SplitText?.SceneObject)?.SetActive(false);
    }

    private void ShowResult(bool show)
    {
        ResultText?.SceneObject.SetActive(show);
        NewBestText?.SceneObject.SetActive(show);
    }

    private void Save()
    {
        RecordBook.Save();
        _unsaved = false;
    }
}
