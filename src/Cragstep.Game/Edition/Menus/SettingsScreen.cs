using Cragstep.Edition.Input;
using Cragstep.Edition.Look;
using Kiln;
using Kiln.Input;
using Kiln.UI;

namespace Cragstep.Edition.Menus;

/// <summary>
/// The settings screen, over whatever screen opened it (the main menu, or the pause menu of play or the builder):
/// a page of settings and the key lists (play, building, the builder's tools), each with a column for the keys and
/// mouse and one for the gamepad. Click a key (or pad) cell, then press the key or mouse button (with Ctrl or Shift
/// for a shortcut) or the pad button; Backspace gives up. Esc or Back closes it.
/// </summary>
public sealed partial class SettingsScreen : Component
{
    public const string CanvasName = "SettingsCanvas";

    public const int SortOrder = 500;

    public const string CaptureHint = "Press a key or a mouse button for {0} (hold Ctrl or Shift for a shortcut). Backspace cancels, Delete clears.";

    public const string PadCaptureHint = "Press a pad button for {0}. Backspace cancels.";

    private static int _open;
    private static long _closedFrame = -1;

    private readonly List<(Setting Setting, TextLabel Value)> _settingRows = [];
    private readonly List<(NumberSetting Setting, RectTransform Knob, TextInput Field)> _sliders = [];
    private readonly List<(TextSetting Setting, TextInput Field)> _textFields = [];
    private readonly List<(BindingAction Action, BindingColumn Column, int Slot, TextLabel Value)> _keyRows = [];
    private RectTransform[] _pages = [];

    // The settings each page lists, by page; null for a page of keys.
    private Setting[]?[] _pageSettings = [];
    private int _page;
    private BindingAction? _capturing;
    private BindingColumn _capturingColumn;
    private int _capturingSlot;
    private YesNoAlertController? _resetQuestion;
    private bool _armed;
    private Key? _modifierAlone;

    internal static void ResetStatics()
    {
        _open = 0;
        _closedFrame = -1;
        _waiting = null;
    }

    private static SettingsScreen? _waiting;

    /// <summary>The screen is up, or closed during this frame (its Esc must not reach the menu below).</summary>
    public static bool IsOpen => _open > 0 || _closedFrame == GameTime.FrameCount;

    /// <summary>A key list waits for a key: Enter, Esc and the pad's A and B are the answer, not the menus'.</summary>
    public static bool IsCapturing => _waiting is { IsAlive: true, _capturing: not null };

    public TextLabel? Status { get; private set; }

    public Button? BackButton { get; private set; }

    public Button? ResetButton { get; private set; }

    public IReadOnlyList<Button> Tabs { get; private set; } = [];

    /// <summary>The action waiting for its key, if any.</summary>
    public BindingAction? Capturing => _capturing;

    /// <summary>The column the action waits for.</summary>
    public BindingColumn CapturingColumn => _capturingColumn;

    /// <summary>The key slot the action waits for (0 or 1; always 0 for the pad).</summary>
    public int CapturingSlot => _capturingSlot;

    /// <summary>The page shown: 0 settings, then one per key list.</summary>
    public int ShownPage => _page;

    /// <summary>"Reset to defaults" asks first: the question, while it is up.</summary>
    public YesNoAlertController? ResetQuestion => _resetQuestion is { IsAlive: true } q ? q : null;

    /// <summary>Opens the screen on a canvas of its own, above every other.</summary>
    public static SettingsScreen Open()
    {
        GameSettings.EnsureLoaded();

        FollowWindow();

        var canvas = GameLook.Canvas(CanvasName, SortOrder);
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
        EndCapture();
        SceneObject.SetActive(false);
        Destroy(SceneObject);
    }

    /// <summary>Shows one page: 0 settings, then the key lists (play, building, builder tools), then the builder's settings.</summary>
    public void ShowPage(int page)
    {
        _page = page;
        EndCapture();
        for (int i = 0; i < _pages.Length; i++)
        {
            _pages[i].SceneObject.SetActive(i == page);
        }

        // The tab of the page shown stands out: the accent colour and bold, the others plain.
        for (int i = 0; i < Tabs.Count; i++)
        {
            if (Tabs[i].GetComponent<Image>() is { } face)
            {
                face.Color = i == page ? GameLook.Accent : GameLook.Sky;
            }

            if (Tabs[i].Transform.Find("Text")?.SceneObject.GetComponent<TextLabel>() is { } caption)
            {
                caption.FontStyle = i == page ? FontStyle.Bold : FontStyle.Normal;
            }
        }

        SetStatus(IsSettingsPage(page) ? Text("settings_hint_arrows", "Click the arrows to change a setting.") : Text("settings_hint_keys", "Click an action, then press its new key."));
    }

    // F11 and the remembered window change the window behind the setting's back: show it as it is.
    private static bool FollowWindow()
    {
        if (Engine.Current?.GetService<WindowSettings>() is not { } window || GameSettings.FullScreen.Value == window.FullScreen)
        {
            return false;
        }

        GameSettings.FullScreen.Value = window.FullScreen;
        return true;
    }

    protected override void Update()
    {
        if (FollowWindow())
        {
            RefreshSettings();
        }

        if (_capturing is { } action)
        {
            Capture(action, CurrentInput.RawState);
        }
        else if (CurrentInput.RawState.Pressed.Contains(Key.Escape))
        {
            // Esc answers the question first (as No), and only then closes the screen.
            if (ResetQuestion is { } question)
            {
                question.NoButton?.OnClick.Invoke();
            }
            else
            {
                Close();
            }
        }
    }

    private void SetNumber(NumberSetting setting, Action set)
    {
        float before = setting.Value;
        set();
        if (setting.Value != before)
        {
            GameSettings.Changed(setting);
            Log.Info($"Setting '{setting.Title}' is now {setting.Display}.");
        }

        RefreshSettings();
        SetStatus($"{TitleOf(setting)}: {DisplayOf(setting)}.");
    }

    private void Step(Setting setting, int direction)
    {
        setting.Step(direction);
        GameSettings.Changed(setting);
        Log.Info($"Setting '{setting.Title}' is now {setting.Display}.");
        RefreshSettings();
        SetStatus(setting.Note is { } note ? Text("setting_note_" + setting.Id, note) : $"{TitleOf(setting)}: {DisplayOf(setting)}.");
    }

    /// <summary>"Reset to defaults": a question over the screen first, its safe answer (No) focused.</summary>
    public void AskToResetPage()
    {
        if (ResetQuestion is not null)
        {
            return;
        }

        EndCapture();
        var question = Instantiation.Instantiate(AlertTemplates.CreateYesNoAlert("ResetQuestion"));
        question.Transform.SetParent(Transform, worldPositionStays: false);
        if (question.MessageText is not null)
        {
            question.MessageText.Text = IsSettingsPage(_page)
                ? Text("settings_reset_question", "Put every setting of this page back to its default?")
                : Text("keys_reset_question", "Put every key back to its default?");
        }

        question.YesButton?.OnClick.AddListener(() =>
        {
            Destroy(question.SceneObject);
            ResetPage();
        });
        question.NoButton?.OnClick.AddListener(() =>
        {
            Destroy(question.SceneObject);
            SetStatus(Text("settings_nothing_changed", "Nothing changed."));
        });
        _resetQuestion = question;
        FocusNavigator.Current?.Focus(question.NoButton);
    }

    private void ResetPage()
    {
        if (IsSettingsPage(_page))
        {
            // Only the page shown: the builder's reset leaves the game's settings alone, and the other way round.
            GameSettings.Reset(_pageSettings[_page]!);
            RefreshSettings();
            SetStatus(_page == 0 ? Text("settings_all_reset", "Every setting is back to its default.") : Text("settings_page_reset", "Every setting of this page is back to its default."));
        }
        else
        {
            EndCapture();
            KeyBindings.ResetToDefaults();
            RefreshKeys();
            SetStatus(Text("keys_all_reset", "Every key is back to its default."));
        }
    }

    private bool IsSettingsPage(int page) => page >= 0 && page < _pageSettings.Length && _pageSettings[page] is not null;

    private void RefreshSettings()
    {
        foreach (var (setting, value) in _settingRows)
        {
            value.Text = DisplayOf(setting);
        }

        foreach (var (setting, knob, field) in _sliders)
        {
            // The knob is a stripe at the value's place along the track's bottom; the field shows the value to type over.
            float at = setting.Fraction;
            knob.AnchorMin = new System.Numerics.Vector2(at, 0f);
            knob.AnchorMax = new System.Numerics.Vector2(at, 0f);
            knob.Pivot = new System.Numerics.Vector2(0.5f, 0f);
            knob.SizeDelta = new System.Numerics.Vector2(8f, KnobHeight);
            knob.AnchoredPosition = System.Numerics.Vector2.Zero;
            if (!field.IsFocused)
            {
                field.Text = setting.Value.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        foreach (var (setting, field) in _textFields)
        {
            if (!field.IsFocused)
            {
                field.Text = setting.Value;
            }
        }
    }

    private void RefreshKeys()
    {
        foreach (var (action, column, slot, value) in _keyRows)
        {
            value.Text = Describe(action, column, slot);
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
