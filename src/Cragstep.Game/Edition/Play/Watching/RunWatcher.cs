using System.Numerics;
using Cragstep.Edition.Input;
using Cragstep.Edition.Menus;
using Kiln;
using Kiln.Input;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Edition.Play.Watching;

/// <summary>
/// Shows a replayed run in the level it was run in: the figure at each re-simulated pose, a camera behind and above
/// it or at its eyes, and over the view the run's timer and checkpoint splits as play showed them, a time bar to
/// drag, pause, the speed and the view. Space pauses, V switches the view, 1 / 2 / 3 pick 0.5× / 1× / 2×, the
/// left and right arrows step back and on by a second, Home goes to the start; Esc (or Back) leaves.
/// </summary>
public sealed partial class RunWatcher : Component
{
    /// <summary>How far behind and above the figure's centre the camera sits in the view from behind.</summary>
    public static readonly Vector3 BehindOffset = new(0f, 2.4f, -4.6f);

    /// <summary>Where the camera looks in the view from behind, above the figure's centre.</summary>
    public static readonly Vector3 BehindTarget = new(0f, 0.6f, 0f);

    /// <summary>The keys of the speeds, slowest first.</summary>
    private static readonly Key[] SpeedKeys = [Key.Alpha1, Key.Alpha2, Key.Alpha3];

    /// <summary>Seconds of the tape an arrow key moves the play head.</summary>
    public const float SeekStepSeconds = 1f;

    /// <summary>The watched figure (the ghost's body serves).</summary>
    public SceneObject? Figure;

    /// <summary>The watcher's own camera; on while watching, so it is the one the scene is drawn from.</summary>
    public Camera? Eye;

    /// <summary>The canvas of the watcher's controls, shown while watching.</summary>
    public SceneObject? Hud;

    public TextLabel? TitleText;

    public TextLabel? MinutesText;

    public TextLabel? SecondsText;

    public TextLabel? SplitText;

    public SceneObject? SplitPanel;

    /// <summary>The time bar: its width is the whole tape; a click or drag along it seeks.</summary>
    public Image? TimeBar;

    /// <summary>The part of the bar played so far.</summary>
    public Image? TimeFill;

    public TextLabel? TimeText;

    public Button? PauseButton;

    public Button[] SpeedButtons = [];

    public Button? ViewButton;

    public Button? BackButton;

    /// <summary>Seconds of the tape a split stays up after its checkpoint, as in play.</summary>
    public float SplitSeconds = 2.5f;

    private RunWatch? _watch;
    private Action? _leave;
    private IReadOnlyList<long>? _reference;
    private RunTimerLabel? _timer;
    private int _shownStep = -1;

    /// <summary>A run is being watched.</summary>
    public bool IsWatching => _watch is not null;

    /// <summary>The run being watched; absent when none.</summary>
    public RunWatch? Watch => _watch;

    public WatchView View { get; private set; } = WatchView.Behind;

    protected override void Awake()
    {
        _timer = new RunTimerLabel(MinutesText, SecondsText);
        PauseButton?.OnClick.AddListener(TogglePause);
        ViewButton?.OnClick.AddListener(ToggleView);
        BackButton?.OnClick.AddListener(Leave);
        for (int i = 0; i < SpeedButtons.Length && i < RunWatch.Speeds.Length; i++)
        {
            float speed = RunWatch.Speeds[i];
            SpeedButtons[i].OnClick.AddListener(() => SetSpeed(speed));
        }

        if (TimeBar is not null)
        {
            var trigger = TimeBar.SceneObject.AddComponent<EventTrigger>();
            trigger.Add(EventTriggerType.PointerDown, Seek);
            trigger.Add(EventTriggerType.Drag, Seek);
        }

        if (!IsWatching)
        {
            Show(false);
        }
    }

    /// <summary>
    /// Starts watching <paramref name="watch"/> from the step its timer started at, named <paramref name="title"/>; the checkpoint
    /// splits are set against <paramref name="referenceSplits"/> when given. <paramref name="leave"/> runs when the
    /// watcher is left.
    /// </summary>
    public void Open(RunWatch watch, string title, IReadOnlyList<long>? referenceSplits, Action leave)
    {
        ArgumentNullException.ThrowIfNull(watch);
        ArgumentNullException.ThrowIfNull(leave);
        _watch = watch;
        _leave = leave;
        _reference = referenceSplits;
        watch.Paused = false;

        // The run begins with its first input: the wait at the start before it is on the bar, a seek away.
        watch.SeekStep(Math.Max(watch.Result.TimerStartStep, 0));
        if (TitleText is not null)
        {
            TitleText.Text = title;
        }

        _shownStep = -1;
        Show(true);
        ShowSpeed();
        ShowPause();
        ShowView();
        Place();
    }

    /// <summary>Stops watching and goes back where the watcher was opened from.</summary>
    public void Leave()
    {
        if (_watch is null)
        {
            return;
        }

        _watch = null;
        Show(false);
        var leave = _leave;
        _leave = null;
        leave?.Invoke();
    }

    public void TogglePause()
    {
        if (_watch is null)
        {
            return;
        }

        // At the end, play starts the run again.
        if (_watch.Paused && _watch.AtEnd)
        {
            _watch.SeekStep(0);
        }

        _watch.Paused = !_watch.Paused;
        ShowPause();
    }

    public void SetSpeed(float speed)
    {
        _watch?.SetSpeed(speed);
        ShowSpeed();
    }

    public void ToggleView()
    {
        View = View == WatchView.Behind ? WatchView.FirstPerson : WatchView.Behind;
        ShowView();
        Place();
    }

    /// <summary>Puts the play head at <paramref name="fraction"/> of the tape and shows that step's pose at once.</summary>
    public void SeekTo(float fraction)
    {
        if (_watch is null)
        {
            return;
        }

        _watch.SeekFraction(fraction);
        Place();
    }

    protected override void Update()
    {
        if (_watch is null)
        {
            return;
        }

        if (!SettingsScreen.IsCapturing)
        {
            ReadKeys(_watch);
        }

        // A key may have left.
        if (_watch is null)
        {
            return;
        }

        bool wasPaused = _watch.Paused;
        _watch.Advance(GameTime.DeltaTime);
        if (_watch.AtEnd && !_watch.Paused)
        {
            _watch.Paused = true;
        }

        if (wasPaused != _watch.Paused)
        {
            ShowPause();
        }

        Place();
    }

    private void ReadKeys(RunWatch watch)
    {
        if (CurrentInput.GetKeyDown(DesktopKeys.Back) || PadControls.BackPressed)
        {
            Leave();
            return;
        }

        if (CurrentInput.GetKeyDown(Key.Space))
        {
            TogglePause();
        }

        if (CurrentInput.GetKeyDown(Key.V))
        {
            ToggleView();
        }

        for (int i = 0; i < SpeedKeys.Length && i < RunWatch.Speeds.Length; i++)
        {
            if (CurrentInput.GetKeyDown(SpeedKeys[i]))
            {
                SetSpeed(RunWatch.Speeds[i]);
            }
        }

        if (CurrentInput.GetKeyDown(Key.LeftArrow))
        {
            watch.SeekSeconds(watch.Seconds - SeekStepSeconds);
        }
        else if (CurrentInput.GetKeyDown(Key.RightArrow))
        {
            watch.SeekSeconds(watch.Seconds + SeekStepSeconds);
        }
        else if (CurrentInput.GetKeyDown(Key.Home))
        {
            watch.SeekStep(0);
        }
    }

    private void Seek(BaseEventData data)
    {
        if (data is PointerEventData pointer && TimeBar?.RectTransform.ScreenRect is { Width: > 0 } rect)
        {
            pointer.Use();
            SeekTo((pointer.Position.X - rect.X) / rect.Width);
        }
    }
}
