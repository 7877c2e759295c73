using Cragstep.Edition.Look;
using Cragstep.Edition.Online;
using Cragstep.Edition.Play.Ghosts;
using Cragstep.Edition.Play.Replay;
using Cragstep.Edition.Player;
using Cragstep.Edition.Sharing;
using Cragstep.Level;
using Kiln;
using Kiln.UI;
using navkit;

namespace Cragstep.Edition.Play;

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
    private RecordShelf _shelf;
    private bool _intent;
    private LevelUiState _shownState = LevelUiState.GamePlay;

    public RunTimer Timer { get; } = new();

    /// <summary>The level's record; absent until the level has loaded.</summary>
    public LevelRecord? Record => _record;

    /// <summary>The last completed run, until the next restart.</summary>
    public RunResult? LastResult { get; private set; }

    /// <summary>The run's times at the checkpoints it has reached, in centiseconds.</summary>
    public IReadOnlyList<long> Splits => _splits;

    /// <summary>The tape of the last completed run, until the next restart.</summary>
    public RunTape? LastTape { get; private set; }

    /// <summary>The step inputs of the run going now, from the step the player stood at the start.</summary>
    public TapeRecorder Tape { get; } = new();

    protected override void Awake()
    {
        _label = new RunTimerLabel(MinutesText, SecondsText);
        _movement = Controller?.Player?.GetComponent<FP_Controller>();
        if (_movement is not null)
        {
            _movement.StepStarting += OnStepStarting;
        }

        Controller?.GetComponent<CheckpointRespawn>()?.Reached.AddListener(OnCheckpoint);
        _ghost = GetComponent<LevelGhost>();
        _sounds = GetComponent<Kiln.Audio.AudioSource>();
        _ghost?.Follow(Timer);
        ShowResult(false);
        HideSplit();
        _label.Show(0);
    }

    // Every fixed step of play: the run timer starts at the first step with a move, run or jump and counts each one,
    // and the step's input goes on the tape.
    private void OnStepStarting(StepInput input)
    {
        if (Controller is not { State: LevelUiState.GamePlay })
        {
            return;
        }

        // A setting changed during the run: one tape cannot say which steps read which.
        var feel = _movement!.stepFeel;
        if (Tape.Recording && (feel.CrispKeys != Tape.CrispKeys || feel.HoldToJump != Tape.HoldToJump))
        {
            Tape.Drop();
        }

        if (_intent)
        {
            input = input with { Flags = input.Flags | StepInputFlags.Intent };
            _intent = false;
        }

        if (Timer.StepStarted(input.Intent, GameTime.FixedDeltaTime))
        {
            _record?.BeginAttempt();
            _unsaved = true;
            _ghost?.Began();
            Tape.MarkTimerStart();
        }

        Tape.Add(input);
    }

    protected override void Update()
    {
        // Read once a frame, as the movement reads its input; kept until a step carries it, so a tap in a frame
        // without a step still starts the run at the next one.
        _intent |= Controller is { State: LevelUiState.GamePlay } && PlayerIntent.Any(_movement);
        _label!.Show(Timer.Elapsed);
        if (_splitShownFor > 0f && (_splitShownFor -= GameTime.DeltaTime) <= 0f)
        {
            HideSplit();
        }
    }

    protected override void OnDestroy()
    {
        if (_movement is not null)
        {
            _movement.StepStarting -= OnStepStarting;
        }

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
            _shelf = shelf;
            _record = RecordBook.Open(shelf, level.Id, MapFingerprint.Of(map));
            _ghost?.Load(shelf, level.Id, _record.Fingerprint, _record.Best?.Centiseconds);
            if (level is CommunityLevelInfo && CommunityLevels.CreatorGhost(level.Id) is { } creator)
            {
                _ghost?.Race(creator, RaceGhostChoice.Get(level.Id));
            }

            // An online level races the ghost chosen on its board (the record unless the player picked another).
            if (CommunityConnection.Current is { Race: { } raced } online && online.Stem == level.Id)
            {
                _ghost?.Race(raced, RaceGhost.Theirs);
            }
        }

        Timer.Arm();
        BeginTape();
        _label?.Show(0);
    }

    // The player stands at the start with movement on: the tape of the run begins here.
    private void BeginTape()
    {
        if (_record is null || _movement is null || Controller?.Player is not { } player || Controller.GetComponent<PlayerTeleportationController>() is not { } teleport)
        {
            Tape.Drop();
            return;
        }

        // A run is replayed from the start pose itself, standing still: begun anywhere else, it leaves no tape.
        var start = teleport.StartPositionInfo;
        if (player.Transform.Position != new System.Numerics.Vector3(start.posX, start.posY, start.posZ))
        {
            Tape.Drop();
            return;
        }

        _movement.ResetMotion();
        _intent = false;
        bool touch = player.GetComponent<FP_Input>() is { UseMobileInput: true };
        Tape.Begin(_record.Fingerprint, GameTime.FixedDeltaTime, start, touch ? TapeInputMode.Touch : TapeInputMode.KeyboardAndMouse, crispKeys: _movement.stepFeel.CrispKeys, holdToJump: _movement.stepFeel.HoldToJump);
    }

    /// <summary>Back at the start: the timer reads 0 and waits again; an unfinished run stays an attempt.</summary>
    public void Restarted()
    {
        if (Timer.State != RunTimerState.Waiting)
        {
            Timer.Arm();
        }

        LastResult = null;
        LastTape = null;
        _splits.Clear();
        _ghost?.Restarted();
        BeginTape();
        ShowResult(false);
        HideSplit();
        _label?.Show(0);
    }

    /// <summary>Back at the last checkpoint after a slip: the run, its timer and its splits go on.</summary>
    public void BackAtCheckpoint()
    {
        Tape.AddEvent(TapeEventKind.BackToCheckpoint);
        HideSplit();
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
            Timer.StepStarted(true, GameTime.FixedDeltaTime);
            _record.BeginAttempt();
        }

        float fraction = Controller?.GetComponent<Cubeweave.CollisionDetector>()?.FinishEntryFraction ?? 0f;
        if (!Timer.StopInStep(fraction, GameTime.FixedDeltaTime))
        {
            return;
        }

        _label?.Show(Timer.Elapsed);
        LastResult = _record.CompleteInMilliseconds(Timer.Milliseconds ?? (RunTime.Centiseconds(Timer.Elapsed) * 10));
        if (LastResult.Value.NewBest && _record.Best is { } best)
        {
            BestRunSplits.Set(best, _splits);
        }

        // The fanfare goes with the finish card's "New best!".
        _sounds?.PlayOneShot(LastResult.Value.NewBest ? PlayerSounds.NewBest : PlayerSounds.Finish);

        Save();
        _ghost?.Ended(LastResult);
        LastTape = Tape.ToTape();
        if (LastResult.Value.NewBest && LastTape is { } tape)
        {
            TapeShelf.Save(_shelf, Controller!.LevelInfo!.Id, tape);
        }
    }

    /// <summary>A hazard or a fall ended the run, or, with <paramref name="goesOn"/>, sends it back to its last checkpoint.</summary>
    public void Failed(bool goesOn = false)
    {
        if (_record is null || !(goesOn ? Timer.IsRunning : Timer.Stop()))
        {
            return;
        }

        _record.AddFail();
        Save();
        Tape.AddEvent(TapeEventKind.Fail);

        // Back at a checkpoint the run, and so its recording, goes on.
        if (!goesOn)
        {
            _ghost?.Ended(null);
        }
    }

    /// <summary>Shows the timer while playing and the result lines on the finish screen only.</summary>
    public void ShowFor(LevelUiState state)
    {
        // The pause menu stops the steps; the tape says where, so a replay sees the same run.
        if (state == LevelUiState.Pause && _shownState != LevelUiState.Pause)
        {
            Tape.AddEvent(TapeEventKind.Pause);
        }
        else if (state == LevelUiState.GamePlay && _shownState == LevelUiState.Pause)
        {
            Tape.AddEvent(TapeEventKind.Resume);
        }

        _shownState = state;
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
        string which = StringsManager.Fill(StringsManager.Instance().GetString("checkpoint_number"), (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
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
