using System.Numerics;
using Cragstep.Edition.Menus;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;
using navkit;

namespace Cragstep.Edition.Play.Ghosts;

/// <summary>
/// Records the run going now, one pose per fixed step from the timer's start, and shows the ghost of the best
/// run in step with it: the ghost's n-th pose in the n-th fixed step of the attempt, so both move with the same
/// physics steps whatever the frame rate. A new best's recording becomes the level's ghost. The owner (the
/// play scene's runs or the builder's) tells it when a run begins, ends and restarts.
/// </summary>
public sealed class LevelGhost : Component
{
    public SceneObject? Player;

    /// <summary>The translucent body, placed at the ghost's pose.</summary>
    public SceneObject? Figure;

    /// <summary>The ghost's time, on a plate that floats over its head.</summary>
    public TextLabel? Label;

    private readonly GhostRecorder _recorder = new();
    private RunTimer? _timer;
    private FP_Controller? _movement;
    private RecordShelf _shelf;
    private string? _id;
    private string? _fingerprint;
    private bool _shown;
    private bool _recording;
    private bool _hidden;
    private int _step;
    private GhostRun? _own;
    private GhostRun? _rival;
    private RaceGhost _pick;

    /// <summary>The ghost shown in this level; absent when there is none that fits, or the setting is off.</summary>
    public GhostRun? Ghost { get; private set; }

    /// <summary>Fixed steps the attempt has run through: the index of the pose shown now.</summary>
    public int Step => _step;

    /// <summary>The run going now, as far as it is recorded.</summary>
    public GhostRecorder Recorder => _recorder;

    /// <summary>The owner's say: the builder hides the ghost while building. Hiding takes effect at once.</summary>
    public bool Hidden
    {
        get => _hidden;
        set
        {
            _hidden = value;
            if (value)
            {
                Show(false, false);
            }
        }
    }

    protected override void Awake()
    {
        _movement = Player?.GetComponent<FP_Controller>();
        Show(false, false);
    }

    /// <summary>The timer whose runs are recorded and followed.</summary>
    public void Follow(RunTimer timer) => _timer = timer;

    /// <summary>The level's map is in: its ghost, if there is one that fits the map and the best time, is read.</summary>
    public void Load(RecordShelf shelf, string id, string fingerprint, long? best)
    {
        (_shelf, _id, _fingerprint) = (shelf, id, fingerprint);
        _shown = GameSettings.ShowGhost.Value;
        _own = _shown ? GhostShelf.Load(shelf, id, fingerprint, best, GameTime.FixedDeltaTime) : null;
        _rival = null;
        Use(_own);
        Restarted();
    }

    /// <summary>
    /// Races <paramref name="run"/> (another player's, on this very map) as <paramref name="pick"/> says: by default
    /// whichever of it and the player's own ghost is faster; the player may pick either one for the level.
    /// </summary>
    public void Race(GhostRun run, RaceGhost pick = RaceGhost.Faster)
    {
        ArgumentNullException.ThrowIfNull(run);
        _pick = pick;
        if (run.Fingerprint != _fingerprint || run.FixedStep != GameTime.FixedDeltaTime)
        {
            return;
        }

        _own = Ghost;
        _rival = run;
        if (_shown)
        {
            Use(Preferred());
        }
    }

    /// <summary>The ghost to race between the player's own and the rival's, as picked.</summary>
    private GhostRun? Preferred() => _rival is not { } rival ? _own : _pick switch
    {
        RaceGhost.Mine => _own ?? rival,
        RaceGhost.Theirs => rival,
        _ => _own is { } own && own.Centiseconds <= rival.Centiseconds ? own : rival,
    };

    /// <summary>The timer started in this frame: the player stands at the run's first pose.</summary>
    public void Began()
    {
        _recorder.Begin(PlayerPose());
        _recording = true;
        _step = 0;
    }

    /// <summary>Back to the start: the ghost waits at its first pose.</summary>
    public void Restarted()
    {
        _recording = false;
        _step = 0;
    }

    /// <summary>The run ended: finished with <paramref name="result"/>, or failed (null). A new best becomes the ghost.</summary>
    public void Ended(RunResult? result)
    {
        bool recorded = _recording;
        _recording = false;
        if (!recorded || result is not { NewBest: true } best || _id is null || _fingerprint is null)
        {
            return;
        }

        if (_recorder.Overflowed)
        {
            Log.Info($"The best run took longer than a ghost may hold ({GhostFile.MaxPoses} steps); it is kept without one.", this);
            return;
        }

        var run = new GhostRun
        {
            Fingerprint = _fingerprint,
            GameVersion = Application.Version,
            FixedStep = GameTime.FixedDeltaTime,
            Centiseconds = best.Centiseconds,
            Poses = _recorder.Poses.ToArray(),
        };
        GhostShelf.Save(_shelf, _id, run);
        _own = run;
        if (_shown)
        {
            Use(Preferred());
        }
    }

    protected override void FixedUpdate()
    {
        // The same test as the player's movement: a step the player moved in under the timer.
        if (_timer is not { IsRunning: true } || _movement is not { IsActiveAndEnabled: true })
        {
            return;
        }

        if (_step < int.MaxValue)
        {
            _step++;
        }

        if (_recording)
        {
            _recorder.Add(PlayerPose());
        }
    }

    protected override void Update()
    {
        if (Ghost is null || Figure is null)
        {
            return;
        }

        var pose = Ghost.At(_step);
        Figure.Transform.Position = pose.Position;
        Figure.Transform.Rotation = MathX.Euler(0f, pose.Yaw, 0f);
        // It fades as it nears the camera and is gone before the camera could be inside it, as at the start.
        float opacity = Camera.Main is { } eye ? GhostFigure.OpacityAt(GhostFigure.DistanceToBody(eye.Transform.Position, pose.Position)) : GhostFigure.Opacity;
        Fade(opacity);

        // Turned off in the pause menu's settings, it goes at once; turned on, it comes with the next level.
        bool body = !Hidden && opacity > 0f && GameSettings.ShowGhost.Value;
        Show(body, body && PlaceLabel(pose.Position + GhostFigure.LabelOffset));
    }

    /// <summary>How opaque the body is drawn now.</summary>
    public float Opacity { get; private set; } = GhostFigure.Opacity;

    private void Fade(float opacity)
    {
        Opacity = opacity;
        if (Figure?.GetComponentInChildren<MeshRenderer>(includeInactive: true)?.SharedMaterial is { } material && material.Color.A != opacity)
        {
            material.Color = material.Color with { A = opacity };
        }
    }

    private bool PlaceLabel(Vector3 point)
    {
        if (Label?.Transform.Parent is not RectTransform plate || Camera.Main is not { } camera)
        {
            return false;
        }

        var viewport = camera.WorldToViewportPoint(point);
        if (viewport.Z <= camera.NearClip || viewport.X is < 0f or > 1f || viewport.Y is < 0f or > 1f)
        {
            return false;
        }

        var at = new Vector2(viewport.X, viewport.Y);
        plate.AnchorMin = at;
        plate.AnchorMax = at;
        return true;
    }

    private void Use(GhostRun? ghost)
    {
        Ghost = ghost;
        if (Label is not null && ghost is not null)
        {
            Label.Text = RunTime.Format(ghost.Centiseconds);
        }

        if (ghost is null)
        {
            Show(false, false);
        }
    }

    private void Show(bool body, bool label)
    {
        if (Figure is not null && Figure.ActiveSelf != body)
        {
            Figure.SetActive(body);
        }

        if (Label?.Transform.Parent?.SceneObject is { } plate && plate.ActiveSelf != label)
        {
            plate.SetActive(label);
        }
    }

    private GhostPose PlayerPose() =>
        Player is null ? default : new GhostPose(Player.Transform.Position, Player.Transform.EulerAngles.Y);
}
