using Cragstep.BuildingGame;
using Cragstep.Edition.Input;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Play;
using Cubeweave;
using Kiln;
using Kiln.UI;
using navkit;

namespace Cragstep.Edition.Builder;

/// <summary>
/// What the builder's test run tells at the finish: the time ("Finished in 0:10.50") and whether the run counts
/// for the level's record, or what would make it count (saving the map, or starting from the start position).
/// Its key (T unless rebound) switches between building and the test run without the pause menu. Every test run
/// is timed from the first move, whether or not it counts; a counted one shows the time the record took.
/// </summary>
public sealed class TestRunReport : Component
{
    /// <summary>Seconds the finish message stays on screen.</summary>
    public const float MessageSeconds = 5f;

    public BuildLevelContoller? Controller;

    /// <summary>Two lines in the middle of the screen, over the fade.</summary>
    public TextLabel? Message;

    /// <summary>The backdrop of the message, shown while it is.</summary>
    public SceneObject? Plate;

    private BuilderRuns? _runs;
    private FP_Controller? _movement;
    private float _messageUntil = float.NegativeInfinity;
    private bool _finished;
    private bool _beganAtStart;
    private bool _beganAsSaved;
    private bool _recordable;
    private (BuildLevelGameMode Mode, BuildingLevelUiState State)? _last;
    private bool _intent;

    /// <summary>The clock of the test run going now.</summary>
    public RunTimer Clock { get; } = new();

    /// <summary>The message of the last finish, "" before one.</summary>
    public string LastMessage { get; private set; } = "";

    /// <summary>Whether the last finished run counted for the level's record.</summary>
    public bool LastCounted { get; private set; }

    /// <summary>The time of the last finished run, in centiseconds.</summary>
    public long LastCentiseconds { get; private set; }

    protected override void Awake()
    {
        Controller ??= GetComponent<BuildLevelContoller>();
        _runs = GetComponent<BuilderRuns>();
        _movement = Controller?.Player?.GetComponent<FP_Controller>();
        if (_movement is not null)
        {
            _movement.StepStarting += OnStepStarting;
        }

        GetComponent<CollisionDetector>()?.FinishWasTriggered.AddListener(OnFinish);
        if (Message is not null)
        {
            Message.Text = "";
        }
    }

    protected override void Update()
    {
        if (Controller is not { } controller)
        {
            return;
        }

        if (CanSwitch(controller) && KeyBindings.Pressed(BuilderViewKeys.BindingId(BuilderViewKeys.TestRun)))
        {
            controller.GameMode = controller.GameMode == BuildLevelGameMode.Building ? BuildLevelGameMode.Passing : BuildLevelGameMode.Building;

            // No menu closes after a switch by key, so the play screen is built again here for the new mode (block button, crosshair).
            controller.ChangeStateHandle(controller.State);
        }

        var now = (controller.GameMode, controller.State);
        bool passing = controller.GameMode == BuildLevelGameMode.Passing;
        // A new run: the test run was switched on, or the player is back in play after a slip or the finish.
        if (passing && now.State == BuildingLevelUiState.GamePlay
            && (_last is not { } last || last.Mode != BuildLevelGameMode.Passing || last.State is BuildingLevelUiState.Fail or BuildingLevelUiState.Finish))
        {
            Clock.Arm();
            _intent = false;
            _finished = false;
        }
        else if (!passing)
        {
            Clock.Disarm();
        }

        _last = now;
        // Read once a frame and kept until a step carries it, as the record's clock does.
        bool playing = passing && now.State == BuildingLevelUiState.GamePlay && _movement is { IsActiveAndEnabled: true };
        _intent |= playing && PlayerIntent.Any(_movement);

        if (Message is not null && GameTime.Time >= _messageUntil && Message.Text.Length > 0)
        {
            Message.Text = "";
        }

        bool shown = Message is { Text.Length: > 0 };
        if (Plate is not null && Plate.ActiveSelf != shown)
        {
            Plate.SetActive(shown);
        }
    }

    protected override void OnDestroy()
    {
        if (_movement is not null)
        {
            _movement.StepStarting -= OnStepStarting;
        }
    }

    // The test run's clock counts fixed steps from the first one with a move, run or jump, as the record's does.
    private void OnStepStarting(StepInput input)
    {
        if (Controller is not { GameMode: BuildLevelGameMode.Passing, State: BuildingLevelUiState.GamePlay })
        {
            return;
        }

        bool intent = _intent;
        _intent = false;
        if (Clock.StepStarted(intent, GameTime.FixedDeltaTime))
        {
            // The record's clock, beside this one, was armed only if the player stood on the start.
            _beganAtStart = _runs?.Timer.State is RunTimerState.Armed or RunTimerState.Running;
            _beganAsSaved = _runs?.MapAsSaved ?? false;
            _recordable = _runs?.Recordable ?? false;
        }
    }

    private void OnFinish()
    {
        float fraction = GetComponent<CollisionDetector>()?.FinishEntryFraction ?? 0f;
        if (Controller?.GameMode != BuildLevelGameMode.Passing || _finished || !Clock.StopInStep(fraction, GameTime.FixedDeltaTime))
        {
            return;
        }

        _finished = true;
        LastCounted = _runs is { LastResult: { } result } && _runs.LastResultFrame == GameTime.FrameCount;
        LastCentiseconds = LastCounted ? _runs!.LastResult!.Value.Centiseconds : RunTime.Centiseconds(Clock.Elapsed);
        LastMessage = Describe(LastCentiseconds, LastCounted, _beganAtStart || !_recordable, _beganAsSaved || !_recordable, LastCounted && _runs!.LastResult!.Value.NewBest);
        ShowMessage(LastMessage);
    }

    /// <summary>The finish message: the time, then whether the run counts or what it lacked (neither lacking: the level cannot be recorded).</summary>
    public static string Describe(long centiseconds, bool counted, bool fromStart, bool asSaved, bool newBest = false)
    {
        string time = Text("test_run_finished", RunTime.Format(centiseconds));
        if (counted)
        {
            return time + "\n" + Text(newBest ? "test_run_counts_best" : "test_run_counts");
        }

        var lacks = new List<string>();
        if (!asSaved)
        {
            lacks.Add(Text("test_run_save_to_count"));
        }

        if (!fromStart)
        {
            lacks.Add(Text("test_run_start_to_count"));
        }

        if (lacks.Count == 0)
        {
            lacks.Add(Text("test_run_not_counted"));
        }

        return time + "\n" + string.Join("\n", lacks);
    }

    private void ShowMessage(string text)
    {
        _messageUntil = GameTime.Time + MessageSeconds;
        if (Message is not null)
        {
            Message.Text = text;
        }
    }

    private static bool CanSwitch(BuildLevelContoller controller) =>
        controller is { Failed: false, State: BuildingLevelUiState.GamePlay }
        && !BuildLevelDesktopKeys.IsShowingAlert(controller.RootCanvas)
        && !SettingsScreen.IsOpen;

    private static string Text(string key, params string[] values) => BuilderText.Get(key, values);
}
