using System.Numerics;
using Cragstep.BuildingGame;
using Cragstep.Edition.Play.Ghosts;
using Cragstep.Edition.Play.Replay;
using Cubeweave;
using Kiln;
using Kiln.Storage;
using navkit;

namespace Cragstep.Edition.Play;

/// <summary>
/// Records the test runs of a player's own level in the builder. Only a run begun at the start pose on the
/// map as saved counts: begun anywhere else (the mode switch does not move the player) or after an edit, it
/// is practice. A counted run that reaches the finish records its time and a completion; the builder then
/// restarts it as usual. Sits before the builder's controller, so it hears the map load.
/// </summary>
public sealed class BuilderRuns : Component
{
    // Flying further than this from the start, in building mode, leaves the start pose; the drop onto the ground under it does not.
    private const float StartPoseReach = 0.05f, StartPoseDrop = 2f;

    private BuildLevelContoller? _controller;
    private PlayerTeleportationController? _teleport;
    private FP_Controller? _movement;
    private LevelGhost? _ghost;
    private StartPositionInfo? _savedStart;
    private ulong _savedBlocks;
    private string? _levelFile;
    private string? _fingerprint;
    private Vector3 _startPoint;
    private bool _atStart;
    private bool _counted;
    private bool _unsaved;
    private bool _intent;
    private bool _tapeArmed;

    public RunTimer Timer { get; } = new();

    /// <summary>The step inputs of the counted run going now, from the step it left the start pose.</summary>
    public TapeRecorder Tape { get; } = new();

    /// <summary>The record of the level, once a counted run has begun.</summary>
    public LevelRecord? Record { get; private set; }

    /// <summary>The last counted completion.</summary>
    public RunResult? LastResult { get; private set; }

    /// <summary>The frame in which <see cref="LastResult"/> was set (−1 before any).</summary>
    public long LastResultFrame { get; private set; } = -1;

    /// <summary>The level's file could be read for its records, so a test run can count at all.</summary>
    public bool Recordable => _levelFile is not null && _fingerprint is not null;

    /// <summary>The start and the blocks are as the level was opened (or last saved), so a run from the start would count.</summary>
    public bool MapAsSaved => IsMapAsSaved();

    /// <summary>The run going now counts for the records (false for practice or when no run goes).</summary>
    public bool Counted => _counted && Timer.IsRunning;

    protected override void Awake()
    {
        _controller = GetComponent<BuildLevelContoller>();
        if (_controller is not null)
        {
            _controller.BackAtStart += AtStart;
        }

        _teleport = GetComponent<PlayerTeleportationController>();
        _movement = _controller?.Player?.GetComponent<FP_Controller>();
        if (_movement is not null)
        {
            _movement.StepStarting += OnStepStarting;
        }

        _ghost = GetComponent<LevelGhost>();
        _ghost?.Follow(Timer);
        if (GetComponent<VoxelLoader>() is { } loader)
        {
            loader.VoxelWillLoad.AddListener(info =>
            {
                if (info is null)
                {
                    return;
                }

                _savedStart = new StartPositionInfo { posX = info.posX, posY = info.posY, posZ = info.posZ, rotY = info.rotY };
                AtStart(new Vector3(info.posX, info.posY, info.posZ));
            });
            loader.VoxelDidLoad.AddListener(_ => OnLoaded());
        }

        if (GetComponent<CollisionDetector>() is { } detector)
        {
            detector.FinishWasTriggered.AddListener(OnFinish);
            detector.HurtWasTriggered.AddListener(OnFail);
        }
    }

    protected override void Update()
    {
        if (_controller is null || _controller.Player is null)
        {
            return;
        }

        bool building = _controller.GameMode == BuildLevelGameMode.Building;
        if (_ghost is not null)
        {
            _ghost.Hidden = building;
        }

        if (building)
        {
            // Switching to building ends a run; flying away means the next one would not begin at the start.
            if (Timer.IsRunning || (Timer.State != RunTimerState.Waiting && !IsAtStartPoint(_controller.Player.Transform.Position)))
            {
                Timer.Disarm();
                _atStart = false;
                _ghost?.Restarted();
            }

            return;
        }

        // A fall below the world shows up as the builder's fail state.
        if (_controller.State == BuildingLevelUiState.Fail)
        {
            OnFail();
        }

        // Read once a frame, as the movement reads its input; kept until a step carries it, so a tap in a frame
        // without a step still starts the run at the next one.
        bool playing = _controller.State == BuildingLevelUiState.GamePlay && _movement is { IsActiveAndEnabled: true };
        _intent |= playing && PlayerIntent.Any(_movement);
    }

    // Every fixed step of a test run: the tape begins at the first one taken from the start pose itself, the timer
    // starts at the first with a move, run or jump, and every step of the run counts.
    private void OnStepStarting(StepInput input)
    {
        if (_controller is not { GameMode: BuildLevelGameMode.Passing, State: BuildingLevelUiState.GamePlay, Player: { } player } || _movement is null)
        {
            return;
        }

        if (_tapeArmed)
        {
            _tapeArmed = false;
            var p = player.Transform.Position;
            if (_fingerprint is not null && _savedStart is { } start && Timer.State == RunTimerState.Armed && p == new Vector3(start.posX, start.posY, start.posZ))
            {
                // The run leaves the start pose standing still, as its replay does.
                _movement.ResetMotion();
                bool touch = player.GetComponent<FP_Input>() is { UseMobileInput: true };
                Tape.Begin(_fingerprint, GameTime.FixedDeltaTime, start, touch ? TapeInputMode.Touch : TapeInputMode.KeyboardAndMouse, crispKeys: _movement!.stepFeel.CrispKeys, holdToJump: _movement.stepFeel.HoldToJump);
            }
            else
            {
                Tape.Drop();
            }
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
            BeginRun();
            Tape.MarkTimerStart();
        }

        Tape.Add(input);
    }

    protected override void OnDestroy()
    {
        if (_controller is not null)
        {
            _controller.BackAtStart -= AtStart;
        }

        if (_movement is not null)
        {
            _movement.StepStarting -= OnStepStarting;
        }

        if (_unsaved)
        {
            RecordBook.Save();
        }
    }

    /// <summary>The player was put at the start pose: the next run may count.</summary>
    public void AtStart() => AtStart(_controller?.Player?.Transform.Position ?? Vector3.Zero);

    private void AtStart(Vector3 point)
    {
        _atStart = true;
        _counted = false;
        _startPoint = point;
        _tapeArmed = true;
        _intent = false;
        Tape.Drop();
        _ghost?.Restarted();
        if (_fingerprint is not null)
        {
            Timer.Arm();
        }
    }

    private bool IsAtStartPoint(Vector3 position)
    {
        var offset = position - _startPoint;
        return new Vector2(offset.X, offset.Z).Length() <= StartPoseReach && offset.Y <= StartPoseReach && offset.Y >= -StartPoseDrop;
    }

    private void OnLoaded()
    {
        _savedBlocks = _controller?.VoxelTerrain is { } terrain ? BlockSetHash.Of(terrain) : 0;
        _levelFile = BuildLevelContoller.CurrentLEvelInfo?.LevelFileName is { } name && RecordBook.IsValidId(name) ? name : null;
        try
        {
            _fingerprint = _levelFile is null ? null : MapFingerprint.Of(GuardedFile.ReadAllText(MyLevelsUtils.LevelPath(_levelFile, ""), BuildingLevelUtils.GetMyLevelsDirectoryInfo().FullName, MapReading.MaxTextLength));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"The level's map could not be read again for its records ({ex.Message}); its test runs are practice.", this);
            _fingerprint = null;
        }

        if (_levelFile is not null && _fingerprint is not null)
        {
            var record = RecordBook.Find(RecordShelf.MyLevels, _levelFile);
            _ghost?.Load(RecordShelf.MyLevels, _levelFile, _fingerprint, record?.Fingerprint == _fingerprint ? record.Best?.Centiseconds : null);
        }

        if (_atStart && _fingerprint is not null)
        {
            Timer.Arm();
        }
    }

    private void BeginRun()
    {
        _counted = _atStart && IsMapAsSaved();
        _atStart = false;
        if (!_counted)
        {
            // Practice: the ghost sets off with it, and nothing is recorded.
            _ghost?.Restarted();
            return;
        }

        _ghost?.Began();

        Record = RecordBook.Open(RecordShelf.MyLevels, _levelFile!, _fingerprint!);
        Record.BeginAttempt();
        _unsaved = true;
    }

    private bool IsMapAsSaved()
    {
        if (_fingerprint is null || _savedStart is null || _teleport is null || _controller?.VoxelTerrain is not { } terrain)
        {
            return false;
        }

        var start = _teleport.StartPositionInfo;
        bool sameStart = start.posX == _savedStart.posX && start.posY == _savedStart.posY && start.posZ == _savedStart.posZ && start.rotY == _savedStart.rotY;
        return sameStart && BlockSetHash.Of(terrain) == _savedBlocks;
    }

    private void OnFinish()
    {
        float fraction = GetComponent<CollisionDetector>()?.FinishEntryFraction ?? 0f;
        if (_controller?.GameMode != BuildLevelGameMode.Passing || !Timer.StopInStep(fraction, GameTime.FixedDeltaTime) || !_counted)
        {
            return;
        }

        LastResult = Record!.CompleteInMilliseconds(Timer.Milliseconds ?? 0);
        LastResultFrame = GameTime.FrameCount;
        Save();
        _ghost?.Ended(LastResult);
        if (LastResult.Value.NewBest && Tape.ToTape() is { } tape)
        {
            TapeShelf.Save(RecordShelf.MyLevels, _levelFile!, tape);
        }
    }

    private void OnFail()
    {
        if (_controller?.GameMode != BuildLevelGameMode.Passing || !Timer.Stop() || !_counted)
        {
            return;
        }

        Record!.AddFail();
        Save();
        _ghost?.Ended(null);
    }

    private void Save()
    {
        RecordBook.Save();
        _unsaved = false;
    }
}
