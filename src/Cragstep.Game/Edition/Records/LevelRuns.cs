using Cragstep.Level;
using Kiln;
using Kiln.UI;
using navkit;

namespace Cragstep.Edition;

/// <summary>
/// The run timer and the records of a level in the play scene (built-in or shared). The level controller reports the
/// moments of a run (loaded, restarted, finished, failed); this times the runs, counts attempts, fails and
/// completions, keeps the best time and shows the timer and the finish screen's result.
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

    private RunTimerLabel? _label;
    private LevelGhost? _ghost;
    private FP_Controller? _movement;
    private LevelRecord? _record;
    private bool _unsaved;

    public RunTimer Timer { get; } = new();

    /// <summary>The level's record; absent until the level has loaded.</summary>
    public LevelRecord? Record => _record;

    /// <summary>The last completed run, until the next restart.</summary>
    public RunResult? LastResult { get; private set; }

    protected override void Awake()
    {
        _label = new RunTimerLabel(MinutesText, SecondsText);
        _movement = Controller?.Player?.GetComponent<FP_Controller>();
        _ghost = GetComponent<LevelGhost>();
        _ghost?.Follow(Timer);
        ShowResult(false);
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
                _ghost?.Race(creator);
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
        _ghost?.Restarted();
        ShowResult(false);
        _label?.Show(0);
    }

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
        Save();
        _ghost?.Ended(LastResult);
    }

    /// <summary>A hazard or a fall ended the run.</summary>
    public void Failed()
    {
        if (_record is null || !Timer.Stop(GameTime.DeltaTime, GameTime.FrameCount))
        {
            return;
        }

        _record.AddFail();
        Save();
        _ghost?.Ended(null);
    }

    /// <summary>Shows the timer while playing and the result lines on the finish screen only.</summary>
    public void ShowFor(LevelUiState state)
    {
        TimerPanel?.SetActive(state == LevelUiState.GamePlay);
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
