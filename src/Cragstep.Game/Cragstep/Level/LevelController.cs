using Cragstep.Edition.Files;
using Cragstep.Edition.Play;
using Cragstep.Edition.Player;
using Cubeweave;
using Kiln;
using Kiln.Audio;
using Lumenwick.Components.Ads;
using navkit;

namespace Cragstep.Level;

/// <summary>
/// Runs one built-in level: loads its map, places the player at the start, and turns hazards, falls and finish
/// blocks into the four screens of the play scene.
/// </summary>
public sealed partial class LevelController : VoxelLevelController<LevelUiState>
{
    private LevelInfo? _levelInfo;

    public LevelRootCanvasController? RootCanvas;

    public AudioClip? FizzSound;

    public AudioClip? FallsSound;

    private AdsControllerObject? _adsController;
    private AudioSource? _audioSource;
    private bool _triggered;
    private Exception? _progressFailure;
    private PlayerTeleportationController? _teleport;
    private Routine? _entryFade;
    private VoxelLoader? _loader;
    private FP_Controller? _playerController;
    private FP_CameraLook? _cameraLook;
    private LevelRuns? _runs;
    private CheckpointRespawn? _checkpoints;
    private RunStartGate? _runStart;

    internal static void ResetStatics() => CurrentLevelInfo = null;

    /// <summary>The level the next play scene runs; set just before the scene loads and kept across loads.</summary>
    public static LevelInfo? CurrentLevelInfo { get; set; }

    /// <summary>The level being played (for the screens and tests).</summary>
    public LevelInfo? LevelInfo => _levelInfo;

    protected override void Awake()
    {
        _levelInfo = CurrentLevelInfo;
        _adsController = GetComponent<AdsControllerObject>();
        _audioSource = GetComponent<AudioSource>();
        _teleport = GetComponent<PlayerTeleportationController>();
        _loader = GetComponent<VoxelLoader>();
        _playerController = Player?.GetComponent<FP_Controller>();
        _cameraLook = Player?.GetComponent<FP_CameraLook>();
        _runs = GetComponent<LevelRuns>();
        _checkpoints = GetComponent<CheckpointRespawn>();
        if (_playerController is not null)
        {
            _playerController.Stepped += OnStepped;
        }

        // Paused (or finished) during the load, the player stays still until the play screen is back.
        _runStart = new RunStartGate(() => SetMovement(State == LevelUiState.GamePlay));
        SetMovement(false);

        if (_loader is not null)
        {
            _loader.VoxelDidLoad.AddListener(_ =>
            {
                _runStart.Loaded();
                _runs?.Loaded();
            });
            _loader.VoxelWillLoad.AddListener(OnVoxelWillLoad);
            _loader.VoxelErrorLoad.AddListener(() =>
            {
                SetMovement(false);
                ShowErrorLoadLevelAlert(LoadFailure.DamagedMapKey);
            });
        }

        InitClickButtons();
        InitHandleEvents();
        State = LevelUiState.GamePlay;
        ChangeStateHandle(State);

        // An entry without a map (the end of the series) cannot be played either.
        if (_levelInfo?.File is not { } map || _loader is null)
        {
            SetMovement(false);
            ShowErrorLoadLevelAlert();
        }
        else
        {
            _loader.Load(map);
        }

        RewardedVideo.Instance.ShowResultFailedEvent += ShowResultFailedHandle;
        RewardedVideo.Instance.ShowResultFinishedEvent += ShowResultFinishedHandle;
    }

    protected override void Start()
    {
        if (RootCanvas?.FadeImage is { } fade)
        {
            _entryFade = StartRoutine(AnimationsUtils.DisappearAnimation(fade, null));
        }
    }

    protected override void Update() => _runStart?.Tick(GameTime.DeltaTime);

    // After every fixed step of the movement, so a fall is seen at the step it happens at any frame rate.
    private void OnStepped(System.Numerics.Vector3 from, System.Numerics.Vector3 to)
    {
        if (to.Y >= GlobalAppInfo.MinimumY || _triggered)
        {
            return;
        }

        _triggered = true;
        FailReasonKey = FellOffKey;
        _runs?.Failed(AtCheckpoint);
        _adsController?.DispatchLevelFail();
        Play(FallsSound);
        State = LevelUiState.Fail;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && State == LevelUiState.GamePlay)
        {
            State = LevelUiState.Pause;
        }
    }

    protected override void OnDestroy()
    {
        if (_playerController is not null)
        {
            _playerController.Stepped -= OnStepped;
        }

        RewardedVideo.Instance.ShowResultFailedEvent -= ShowResultFailedHandle;
        RewardedVideo.Instance.ShowResultFinishedEvent -= ShowResultFinishedHandle;
    }

    public void InitHandleEvents()
    {
        var detector = GetComponent<CollisionDetector>();
        if (detector is null)
        {
            return;
        }

        detector.FinishWasTriggered.AddListener(OnFinishTriggered);
        detector.HurtWasTriggered.AddListener(OnHurtTriggered);
    }

    public void ShowResultFinishedHandle()
    {
        RootCanvas?.WatchVideoPanelController?.SetLevelPassedState();
        if (!SaveProgress())
        {
            ShowProgressNotSavedAlert();
        }
    }

    public void ShowResultFailedHandle()
    {
    }

    private void OnVoxelWillLoad(StartPositionInfo? info)
    {
        _cameraLook?.Reset();
        _teleport!.UpdateStartPosition(info ?? throw new InvalidDataException("The map has no start position."));
        _teleport.TeleportToStart();
        _playerController?.ResetMotion();
        _runStart?.Arm(GetComponent<IVoxelProxy>()?.Terrain, new System.Numerics.Vector3(info.posX, info.posY, info.posZ));
    }

    private void OnFinishTriggered()
    {
        _runs?.Finished();
        _adsController?.DispatchLevelFinish();
        bool saved = SaveProgress();
        State = LevelUiState.Finish;
        if (!saved)
        {
            ShowProgressNotSavedAlert();
        }
    }

    // The last level has nothing to unlock. A store that cannot be written keeps the unlock in memory, and the
    // next save (the next unlock, or quitting) writes it; the finish itself stands either way.
    private bool SaveProgress()
    {
        if (_levelInfo?.NextLevel is null)
        {
            return true;
        }

        try
        {
            LevelsManagerUtils.LevelWasPassed(_levelInfo);
            return true;
        }
        catch (Exception ex) when (SaveFailure.IsFileFailure(ex))
        {
            Log.Error($"The progress could not be saved: {ex.Message}", this);
            _progressFailure = ex;
            return false;
        }
    }

    /// <summary>A checkpoint has been passed since the last restart: a slip goes back there and the run goes on.</summary>
    public bool AtCheckpoint => _checkpoints is { HasPose: true };

    /// <summary>Why the last attempt failed, as a key of the string table; shown under the fail card's title.</summary>
    public string? FailReasonKey { get; private set; }

    public const string FellOffKey = "fail_fell_off";

    /// <summary>The reason's key for a hazard block, by its name in the block list.</summary>
    public static string HazardReasonKey(string? blockName) => blockName switch
    {
        "Lava" => "fail_lava",
        "Spikes" => "fail_spikes",
        "Toxic sludge" => "fail_sludge",
        "Electric floor" => "fail_electric",
        _ => "fail_hazard",
    };

    private void OnHurtTriggered()
    {
        FailReasonKey = HazardReasonKey(HazardTouched());
        _runs?.Failed(AtCheckpoint);
        _adsController?.DispatchLevelFail();
        Play(FizzSound);
        State = LevelUiState.Fail;
    }

    // The hazard block the player's body is in or stands on: its cell, then the cells around it.
    private string? HazardTouched()
    {
        if (VoxelTerrain is not { } terrain || Player is null)
        {
            return null;
        }

        var centre = Player.Transform.Position;
        for (int dy = -2; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dz = -1; dz <= 1; dz++)
                {
                    var cell = centre + new System.Numerics.Vector3(dx * 0.6f, dy * 0.6f, dz * 0.6f);
                    if (terrain.GetBlock(cell, Cubeweave.ChunkType.Hurt) is { blockInfo: { } info })
                    {
                        return info.blockName;
                    }
                }
            }
        }

        return null;
    }

    private void Play(AudioClip? clip)
    {
        if (_audioSource is null)
        {
            return;
        }

        _audioSource.Clip = clip;
        _audioSource.Play();
    }

    /// <summary>Movement may start: the load has ended and the ground around the start is solid.</summary>
    public bool MayMove => _runStart?.MayMove ?? false;

    // Movement is on only once the run may start; turning it off always holds.
    private void SetMovement(bool enabled)
    {
        if (_playerController is not null)
        {
            _playerController.Enabled = enabled && MayMove;
        }
    }
}
