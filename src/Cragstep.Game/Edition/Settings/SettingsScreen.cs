using Kiln;
using Kiln.Input;
using Kiln.UI;

namespace Cragstep.Edition;

/// <summary>
/// The settings screen, over whatever screen opened it (the main menu, or the pause menu of play or the builder):
/// a page of settings and a key list for play and one for building. Click a key row, then press the key or mouse
/// button (with Ctrl for a Ctrl shortcut); Backspace gives up. Esc or Back closes it.
/// </summary>
public sealed partial class SettingsScreen : Component
{
    public const string CanvasName = "SettingsCanvas";

    public const int SortOrder = 500;

    public const string CaptureHint = "Press a key or a mouse button for {0} (hold Ctrl for a Ctrl shortcut). Backspace cancels.";

    private static int _open;
    private static long _closedFrame = -1;

    private readonly List<(Setting Setting, TextLabel Value)> _settingRows = [];
    private readonly List<(BindingAction Action, TextLabel Value)> _keyRows = [];
    private RectTransform[] _pages = [];
    private int _page;
    private BindingAction? _capturing;
    private bool _armed;
    private bool _ctrlAlone;

    static SettingsScreen() => Statics.Register(nameof(SettingsScreen), () =>
    {
        _open = 0;
        _closedFrame = -1;
    });

    /// <summary>The screen is up, or closed during this frame (its Esc must not reach the menu below).</summary>
    public static bool IsOpen => _open > 0 || _closedFrame == GameTime.FrameCount;

    public TextLabel? Status { get; private set; }

    public Button? BackButton { get; private set; }

    public Button? ResetButton { get; private set; }

    public IReadOnlyList<Button> Tabs { get; private set; } = [];

    /// <summary>The action waiting for its key, if any.</summary>
    public BindingAction? Capturing => _capturing;

    /// <summary>Opens the screen on a canvas of its own, above every other.</summary>
    public static SettingsScreen Open()
    {
        GameSettings.EnsureLoaded();

        // F11 and the remembered window change the window behind the setting's back: show it as it is.
        if (Engine.Current is { } engine)
        {
            GameSettings.FullScreen.Value = engine.GetService<WindowSettings>().FullScreen;
        }

        var canvas = UiBuilder.Canvas(CanvasName, SortOrder);
        Log.Info($"The settings screen opened over '{Kiln.Scenes.ActiveName}'.");
        return canvas.SceneObject.AddComponent<SettingsScreen>(s => s.Build(canvas.Transform));
    }

    /// <summary>Wires a menu's button to open the screen.</summary>
    public static void OpenOnClick(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.OnClick.AddListener(() =>
        {
            if (!IsOpen)
            {
                Open();
            }
        });
    }

    protected override void OnEnable() => _open++;

    protected override void OnDisable()
    {
        _open--;
        _closedFrame = GameTime.FrameCount;
    }

    public void Close()
    {
        _capturing = null;
        SceneObject.SetActive(false);
        Destroy(SceneObject);
    }

    /// <summary>Shows one page: 0 settings, 1 play keys, 2 building keys.</summary>
    public void ShowPage(int page)
    {
        _page = page;
        _capturing = null;
        for (int i = 0; i < _pages.Length; i++)
        {
            _pages[i].SceneObject.SetActive(i == page);
        }

        SetStatus(page == 0 ? "Click the arrows to change a setting." : "Click an action, then press its new key.");
    }

    /// <summary>Starts waiting for the key of an action on the page shown.</summary>
    public void BeginCapture(BindingAction action)
    {
        _capturing = action;
        _armed = false;
        _ctrlAlone = false;
        SetStatus(string.Format(System.Globalization.CultureInfo.InvariantCulture, CaptureHint, action.Title));
    }

    protected override void Update()
    {
        if (_capturing is { } action)
        {
            Capture(action, CurrentInput.RawState);
        }
        else if (CurrentInput.RawState.Pressed.Contains(Key.Escape))
        {
            Close();
        }
    }

    private void Capture(BindingAction action, InputState input)
    {
        // The click that chose the row must be over before a button can be the answer.
        if (!_armed)
        {
            _armed = !input.ButtonsHeld.Any(b => b) && input.Held.Count == 0;
            return;
        }

        if (input.Pressed.Contains(Key.Backspace))
        {
            _capturing = null;
            SetStatus("Nothing changed.");
            return;
        }

        bool ctrl = input.Held.Contains(Key.LeftControl) || input.Held.Contains(Key.RightControl);
        InputChord? chord = null;
        foreach (var key in input.Pressed)
        {
            if (key is Key.LeftControl or Key.RightControl)
            {
                _ctrlAlone = true;
            }
            else
            {
                chord = InputChord.Of(key, ctrl);
            }
        }

        for (int b = 0; b < input.ButtonsPressed.Length && chord is null; b++)
        {
            if (input.ButtonsPressed[b])
            {
                chord = InputChord.Of((MouseButton)b, ctrl);
            }
        }

        if (chord is null && input.Wheel != 0)
        {
            chord = InputChord.OfWheel(Math.Sign(input.Wheel), ctrl);
        }

        // Ctrl let go with nothing else pressed: the Ctrl key itself is the answer.
        if (chord is null && _ctrlAlone && !ctrl)
        {
            chord = InputChord.Of(input.Released.Contains(Key.RightControl) ? Key.RightControl : Key.LeftControl);
        }

        if (chord is not { } answer)
        {
            return;
        }

        if (answer.Kind != ChordKind.Key || !answer.IsCtrlKey)
        {
            _ctrlAlone = false;
        }

        _capturing = null;
        if (KeyBindings.TryBind(action.Id, answer, out string? refusal))
        {
            SetStatus($"{action.Title}: {answer.DisplayName}.");
            Log.Info($"The key of '{action.Title}' is now {answer.DisplayName}.");
        }
        else
        {
            SetStatus($"Not bound: {refusal}");
            Log.Info($"The key of '{action.Title}' was not changed: {refusal}");
        }

        RefreshKeys();
    }

    private void Step(Setting setting, int direction)
    {
        setting.Step(direction);
        GameSettings.Changed(setting);
        Log.Info($"Setting '{setting.Title}' is now {setting.Display}.");
        RefreshSettings();
        SetStatus(setting.Note ?? $"{setting.Title}: {setting.Display}.");
    }

    private void ResetPage()
    {
        if (_page == 0)
        {
            GameSettings.ResetAll();
            RefreshSettings();
            SetStatus("Every setting is back to its default.");
        }
        else
        {
            _capturing = null;
            KeyBindings.ResetToDefaults();
            RefreshKeys();
            SetStatus("Every key is back to its default.");
        }
    }

    private void RefreshSettings()
    {
        foreach (var (setting, value) in _settingRows)
        {
            value.Text = setting.Display;
        }
    }

    private void RefreshKeys()
    {
        foreach (var (action, value) in _keyRows)
        {
            value.Text = KeyBindings.Describe(action.Id);
        }
    }

    private void SetStatus(string text)
    {
        if (Status is not null)
        {
            Status.Text = text;
        }
    }
}
