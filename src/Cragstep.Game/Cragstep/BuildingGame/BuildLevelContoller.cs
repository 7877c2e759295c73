using Cragstep.Edition.Builder;
using Cragstep.Edition.Files;
using Cragstep.Edition.Play;
using Cragstep.Edition.Player;
using Cubeweave;
using Kiln;
using Kiln.Storage;
using navkit;

namespace Cragstep.BuildingGame;

/// <summary>
/// Runs the builder on one of the player's levels: loads its map into the terrain, switches between flying and
/// editing (building) and walking the course (passing), and saves the preview, the map and the descriptor.
/// </summary>
public sealed partial class BuildLevelContoller : VoxelLevelController<BuildingLevelUiState>
{
    public const string SceneName = "BuildLevelScene";

    public BuildLevelCanvasController? RootCanvas;

    private BuildLevelGameMode _gameMode = BuildLevelGameMode.Building;
    private bool _triggered;
    private bool _restartAtStart;

    private PlayerTeleportationController? _teleport;
    private VoxelLoader? _loader;
    private FP_Controller? _playerController;
    private FP_EditController? _editController;
    private FP_CameraLook? _cameraLook;
    private CheckpointRespawn? _checkpoints;
    private RunStartGate? _runStart;

    // Nothing but the error alert and its way out runs once the level could not be opened or saved.
    private bool _failed;

    internal static void ResetStatics() => CurrentLEvelInfo = null;

    /// <summary>The level the builder opens; set by the my-levels screen before it loads the builder.</summary>
    public static MyLevelInfo? CurrentLEvelInfo { get; set; }

    public BuildLevelGameMode GameMode
    {
        get => _gameMode;
        set
        {
            if (value == _gameMode)
            {
                return;
            }

            _gameMode = value;
            GameModeChangeHandle(value);
        }
    }

    /// <summary>
    /// The undo history of this visit, made with the controller once its terrain and teleport are known: the edit
    /// controller's place and break, the builder tools (which read it here) and setting the start all go through it.
    /// </summary>
    public EditHistory? History { get; private set; }

    /// <summary>The player was put back at the start pose (the button, or a restart that goes to the start).</summary>
    public event Action? BackAtStart;

    /// <summary>The level could not be opened or saved; the error alert leads back to the list.</summary>
    public bool Failed => _failed;

    protected override void Awake()
    {
        InitPlayerPosition();
        InitClickButtons();
        InitHandleEvents();
    }

    protected override void Start()
    {
        if (RootCanvas?.FadeImage is { } fade)
        {
            AnimationsUtils.Disappear(fade, null);
        }

        if (_failed)
        {
            return;
        }

        State = BuildingLevelUiState.GamePlay;
        ChangeStateHandle(BuildingLevelUiState.GamePlay);
        GameMode = BuildLevelGameMode.Building;
        GameModeChangeHandle(BuildLevelGameMode.Building);
    }

    // While the movement runs the fall is checked after each of its steps; with it off, once a frame where the player is.
    protected override void Update()
    {
        _runStart?.Tick(GameTime.DeltaTime);
        if (_playerController is not { IsActiveAndEnabled: true } && Player is not null)
        {
            OnStepped(Player.Transform.Position, Player.Transform.Position);
        }
    }

    // After every fixed step of the movement, so a fall is seen at the step it happens at any frame rate.
    private void OnStepped(System.Numerics.Vector3 from, System.Numerics.Vector3 to)
    {
        if (GameMode != BuildLevelGameMode.Passing || Player is null || _triggered)
        {
            return;
        }

        if (to.Y < GlobalAppInfo.MinimumY)
        {
            _triggered = true;
            if (State != BuildingLevelUiState.Fail)
            {
                State = BuildingLevelUiState.Fail;
            }
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && State == BuildingLevelUiState.GamePlay)
        {
            State = BuildingLevelUiState.Pause;
        }
    }

    protected override void OnDestroy()
    {
        if (_playerController is not null)
        {
            _playerController.Stepped -= OnStepped;
        }

        CurrentLEvelInfo = null;
    }

    public void InitPlayerPosition()
    {
        _teleport = GetComponent<PlayerTeleportationController>();
        _loader = GetComponent<VoxelLoader>();
        _playerController = Player?.GetComponent<FP_Controller>();
        if (_playerController is not null)
        {
            _playerController.Stepped -= OnStepped;
            _playerController.Stepped += OnStepped;
        }

        _editController = Player?.GetComponent<FP_EditController>();
        _cameraLook = Player?.GetComponent<FP_CameraLook>();
        InitHistory();
        _checkpoints = GetComponent<CheckpointRespawn>();
        if (_checkpoints is not null)
        {
            // Flying through a checkpoint while building sets nothing; only walking the course does.
            _checkpoints.Counting = () => GameMode == BuildLevelGameMode.Passing && State == BuildingLevelUiState.GamePlay;
        }

        _runStart = new RunStartGate(CheckPlayerControllersStates);
        SetControllers(movement: false, editing: false);

        if (_loader is not null)
        {
            _loader.VoxelDidLoad.AddListener(_ =>
            {
                _runStart.Loaded();
                CheckPlayerControllersStates();
            });
            _loader.VoxelWillLoad.AddListener(OnVoxelWillLoad);
            // The file was read but is no map (cut short, or not one at all): say so rather than something vague.
            _loader.VoxelErrorLoad.AddListener(() => ShowErrorLoadLevelAlert(LoadFailure.DamagedMapKey));
        }

        if (CurrentLEvelInfo is not { } level || _loader is null)
        {
            ShowErrorLoadLevelAlert();
            return;
        }

        string map;
        try
        {
            map = GuardedFile.ReadAllText(MyLevelsUtils.LevelPath(level.LevelFileName, ""), BuildingLevelUtils.GetMyLevelsDirectoryInfo().FullName, MapReading.MaxTextLength);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"The level's map cannot be read: {ex.Message}", this);
            ShowErrorLoadLevelAlert();
            return;
        }

        _loader.Load(map);
    }

    // Every edit of the visit goes through one history: the one this controller makes and hands to the edit controller.
    private void InitHistory()
    {
        if (VoxelTerrain is not { } terrain || _teleport is not { } teleport)
        {
            return;
        }

        History = new EditHistory(terrain, start => teleport.UpdateStartPosition(start))
        {
            Refused = refusal =>
            {
                var alert = CreateAndShowAlert(refusal.Describe());
                alert.OkButton?.OnClick.AddListener(() => Destroy(alert.SceneObject));
            },
        };
        if (_editController is not null)
        {
            _editController.History = History;
        }
    }

    public void InitHandleEvents()
    {
        var detector = GetComponent<CollisionDetector>();
        if (detector is null)
        {
            return;
        }

        detector.FinishWasTriggered.AddListener(OnFinishTouched);
        detector.HurtWasTriggered.AddListener(OnBlockTouched);
    }

    /// <summary>Back to the start pose, level head; a checkpoint passed before no longer counts.</summary>
    public void TeleportToStart()
    {
        _checkpoints?.Clear();
        _teleport?.TeleportToStart();
        _cameraLook?.Reset();
        BackAtStart?.Invoke();
    }

    public void CheckPlayerControllersStates()
    {
        if (_failed || State != BuildingLevelUiState.GamePlay)
        {
            SetControllers(movement: false, editing: false);
            return;
        }

        SetControllers(movement: GameMode == BuildLevelGameMode.Passing, editing: GameMode == BuildLevelGameMode.Building);
    }

    private void OnVoxelWillLoad(StartPositionInfo? info)
    {
        _cameraLook?.Reset();
        if (_teleport is null || info is null)
        {
            _runStart?.Arm(GetComponent<IVoxelProxy>()?.Terrain, Player?.Transform.Position ?? System.Numerics.Vector3.Zero);
            return;
        }

        // The position of the last save is only passed through: a level always opens at its start.
        var last = CurrentLEvelInfo?.LastPositionInfo;
        _teleport.TeleportTo(last is not null && !last.IsZeroPosition() ? last : info);
        _teleport.TeleportTo(info);
        _teleport.UpdateStartPosition(info);
        _runStart?.Arm(GetComponent<IVoxelProxy>()?.Terrain, new System.Numerics.Vector3(info.posX, info.posY, info.posZ));
    }

    // A finished run starts again from the start: a checkpoint passed on the way belongs to the run that ended.
    private void OnFinishTouched()
    {
        if (GameMode == BuildLevelGameMode.Passing && State != BuildingLevelUiState.Fail)
        {
            _restartAtStart = true;
        }

        OnBlockTouched();
    }

    private void OnBlockTouched()
    {
        if (GameMode == BuildLevelGameMode.Passing && State != BuildingLevelUiState.Fail)
        {
            State = BuildingLevelUiState.Fail;
        }
    }

    // After a slip in the test run: back to the last checkpoint passed, or to the start when there is none; after the finish, to the start.
    private void Restart()
    {
        if (!_restartAtStart && _checkpoints?.Pose is { } pose)
        {
            _teleport?.TeleportTo(pose);
            _cameraLook?.Reset();
        }
        else
        {
            TeleportToStart();
        }

        // A menu opened during the fade stays open; only the restart screen itself gives way to playing.
        if (State is BuildingLevelUiState.Fail or BuildingLevelUiState.Finish)
        {
            State = BuildingLevelUiState.GamePlay;
        }

        _triggered = false;
        _restartAtStart = false;
        if (RootCanvas?.FadeImage is { } fade)
        {
            AnimationsUtils.Disappear(fade, null);
        }
    }

    /// <summary>Walking may start: the load has ended and the ground around the start is solid.</summary>
    public bool MayMove => _runStart?.MayMove ?? false;

    private void SetControllers(bool movement, bool editing)
    {
        // The test run's walking waits, as a level's does, for the load and the ground around the start.
        if (_playerController is not null)
        {
            _playerController.Enabled = movement && MayMove;
        }

        if (_editController is not null)
        {
            _editController.Enabled = editing;
        }
    }
}
