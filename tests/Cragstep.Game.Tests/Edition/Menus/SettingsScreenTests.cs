/*
 * Exercises the settings screen on a headless host: the sensitivity slider and its field, the
 * pages and tabs, the capture of new key and pad bindings, and the reset with its question. A test
 * opens the screen through Opened, acts by simulated input or by invoking a button, steps the host
 * so that a frame handles it, and then reads labels through Cell or state from GameSettings and
 * KeyBindings. Those two are static, so a change made directly on them is visible to the open
 * screen and the other way round. One test opens no screen and checks the string table for the
 * texts the screen needs.
 */
using System.Numerics;
using Cragstep.Edition.Builder;
using Cragstep.Edition.Input;
using Cragstep.Edition.Look;
using Cragstep.Edition.Menus;
using Kiln;
using Kiln.Input;
using Kiln.Storage;
using Kiln.UI;

namespace Cragstep.Game.Tests.Edition.Menus;

/// <summary>The key lists' capture: a pad cell takes a pad button, a key cell a key with its modifiers.</summary>
[Collection(EngineCollection.Name)]
public sealed class SettingsScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Time moves only when the host is stepped, so two frames run here before a test reads labels
    /// or rectangles.
    /// </summary>
    private SettingsScreen Opened()
    {
        var screen = SettingsScreen.Open();
        _host.Step(2);
        return screen;
    }

    /// <summary>
    /// Reads the text of one cell. A row is found by its object's name, which is the setting or
    /// binding id; Value is a label itself, while other cells are buttons whose label is a child
    /// named Text. Inactive objects are included so that rows on pages not shown can be read, and
    /// Single throws when a cell is missing or doubled.
    /// </summary>
    private static string Cell(SettingsScreen screen, string id, string name) => name == "Value"
        ? screen.SceneObject.GetComponentsInChildren<TextLabel>(includeInactive: true).Single(t => t.Name == "Value" && t.Transform.Parent!.SceneObject.Name == id).Text
        : screen.SceneObject.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == name && b.Transform.Parent!.SceneObject.Name == id)
            .Transform.Find("Text")!.SceneObject.GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// The name has to be unique among components of type T on the whole screen, hidden pages
    /// included, or Single throws.
    /// </summary>
    private T Part<T>(SettingsScreen screen, string name) where T : Component =>
        screen.SceneObject.GetComponentsInChildren<T>(includeInactive: true).Single(c => c.Name == name);

    /// <summary>
    /// Leaves the left button down, so the caller can go on to drag and must release it.
    /// </summary>
    private void Press(Vector2 at)
    {
        _host.Input.PointerPosition = at;
        _host.Input.PressButton(MouseButton.Left);
        _host.Step();
    }

    [Fact]
    public void The_sensitivity_track_follows_a_click_and_a_drag_and_its_field_takes_a_typed_value()
    {
        var screen = Opened();
        var track = Part<Image>(screen, "SliderTrack").RectTransform.ScreenRect;
        Press(new Vector2(track.X + (track.Width * 0.5f), track.Center.Y));
        // The bounds seen below are 0.02 and 1, so a linear track has 0.51 at its middle; the
        // range leaves room for rounding.
        Assert.InRange(GameSettings.MouseSensitivity.Value, 0.5f, 0.52f);
        _host.Input.PointerPosition = new Vector2(track.X + (track.Width * 0.3f), track.Center.Y);
        _host.Step();
        // Far beyond the right end of the track, with the button still held: the drag goes on
        // outside and the value stops at its maximum of 1.
        _host.Input.PointerPosition = new Vector2(track.XMax + 200f, track.Center.Y);
        _host.Step();
        _host.Input.ReleaseButton(MouseButton.Left);
        _host.Step();
        Assert.Equal(1f, GameSettings.MouseSensitivity.Value);
        Assert.Equal("1", Kiln.Storage.KeyValueStore.GetString("settings.mouse_sensitivity"));
        Assert.Equal("1.00° per px, 1000° per 1,000", GameSettings.MouseSensitivity.Display);

        // Typed over: a number is taken to a hundredth within the bounds; anything else changes nothing.
        var field = Part<TextInput>(screen, "SliderField");
        // The order of the cases matters, because a refused text keeps the value before it: fast
        // gives 1 only since 5 was just cut down to 1. A decimal comma and a trailing degree sign
        // are accepted, and 0.001 is raised to the lower bound of 0.02.
        foreach (var (typed, value) in new[] { ("0.35", 0.35f), ("0,07", 0.07f), ("5", 1f), ("fast", 1f), ("0.2°", 0.2f), ("0.001", 0.02f) })
        {
            field.Focus();
            _host.Step();
            // Emptied first so that the typed text replaces the old number and is not added to it.
            field.Text = "";
            _host.Input.TypedText = typed;
            _host.Step();
            // Cleared before Enter so that the frames that confirm the value carry no further
            // typing.
            _host.Input.TypedText = "";
            _host.Input.Press(Key.Enter);
            _host.Step();
            _host.Input.Release(Key.Enter);
            _host.Step();
            Assert.True(value == GameSettings.MouseSensitivity.Value, $"'{typed}' gave {GameSettings.MouseSensitivity.Value}, not {value}.");
            // After Enter the field shows the value in force, so a refused or bounded entry is
            // rewritten, for example 5 becomes 1.00.
            Assert.Equal(value.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), field.Text);
        }
    }

    [Fact]
    public void After_F11_the_full_screen_setting_reads_on_and_choosing_off_leaves_full_screen()
    {
        var window = _host.Engine.GetService<WindowSettings>();
        GameSettings.Load();
        var screen = Opened();

        // F11 is the window's own: the host flips the window and tells no setting.
        window.FullScreen = true;
        // One frame is enough for the row to follow the window, although no setting was changed
        // through the screen.
        _host.Step();
        Assert.Equal("On", Cell(screen, "full_screen", "Value"));
        screen.SceneObject.GetComponentsInChildren<Button>().Single(b => b.Name == "Previous" && b.Transform.Parent!.SceneObject.Name == "full_screen").OnClick.Invoke();
        _host.Step();
        Assert.False(window.FullScreen);
        Assert.Equal("Off", Cell(screen, "full_screen", "Value"));
    }

    [Fact]
    public void The_key_lists_have_a_tab_each_and_show_both_columns()
    {
        var screen = Opened();
        Assert.Equal(["SettingsTab", "PlaykeysTab", "BuildingkeysTab", "BuildertoolsTab", "BuilderTab", "OnlineTab"], screen.Tabs.Select(t => t.Name));
        // Redo fills both key columns from the start, while Jump has one key; an empty slot reads
        // as a dash.
        Assert.Equal(("Ctrl+Y", "Ctrl+Shift+Z"), (Cell(screen, "build.redo", "KeyButton"), Cell(screen, "build.redo", "KeyButton2")));
        Assert.Equal(("Space", "—"), (Cell(screen, BindingIds.Jump, "KeyButton"), Cell(screen, BindingIds.Jump, "KeyButton2")));
        Assert.Equal("—", Cell(screen, "build.redo", "PadButton"));
        Assert.Equal("Pad A", Cell(screen, BindingIds.Jump, "PadButton"));
    }

    /// <summary>
    /// Page numbers follow the order of the tabs: 0 is the general page, which holds invert_y, and
    /// 4 the builder page, which holds fly_speed. Each row expects one of the two to be reset and
    /// the other to be left.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(4, true, false)]
    public void Reset_to_defaults_resets_only_the_page_of_settings_shown(int page, bool builderReset, bool gameReset)
    {
        var screen = Opened();
        // Both settings are moved off their defaults first, so the one on the other page can show
        // that it was spared.
        GameSettings.FlySpeed.Value = FlySpeeds.Fast;
        GameSettings.Changed(GameSettings.FlySpeed);
        GameSettings.InvertY.Value = true;
        GameSettings.Changed(GameSettings.InvertY);
        screen.ShowPage(page);
        _host.Step();

        // The reset asks first; Yes resets.
        screen.ResetButton!.OnClick.Invoke();
        _host.Step();
        screen.ResetQuestion!.YesButton!.OnClick.Invoke();
        _host.Step();

        Assert.Equal(builderReset, GameSettings.FlySpeed.IsDefault);
        Assert.Equal(gameReset, GameSettings.InvertY.IsDefault);
        Assert.Equal(builderReset ? "Normal (6 a second)" : "Fast (12 a second)", Cell(screen, "fly_speed", "Value"));
        // A setting back at its default has no key in the store, hence the opposite of
        // builderReset.
        Assert.Equal(!builderReset, KeyValueStore.HasKey(GameSettings.FlySpeed.StoreKey));
    }

    [Fact]
    public void A_pad_cell_takes_the_pad_button_pressed_and_ignores_the_keys()
    {
        var screen = Opened();
        screen.BeginCapture(KeyBindings.Action(BindingIds.Jump), BindingColumn.Pad);
        Assert.True(SettingsScreen.IsCapturing);
        _host.Step();
        _host.Input.Press(Key.J);
        _host.Step();
        // A key press is no answer for a pad cell, so the capture is still waiting.
        Assert.NotNull(screen.Capturing);
        _host.Input.Release(Key.J);

        // The pad's B is an answer like any other button.
        _host.Input.Pad.Connected = true;
        _host.Input.Pad.Press(PadButton.B);
        _host.Step();
        Assert.Null(screen.Capturing);
        // The press that ended the capture must not also act on the screen, which stays alive and
        // open.
        Assert.True(screen.IsAlive && screen.SceneObject.ActiveSelf);
        Assert.Equal([InputChord.OfPad(PadButton.B)], KeyBindings.PadChords(BindingIds.Jump));
        Assert.Equal("Pad B", Cell(screen, BindingIds.Jump, "PadButton"));
        // The pad column is bound on its own; the key in the first column is unchanged.
        Assert.Equal("Space", Cell(screen, BindingIds.Jump, "KeyButton"));
    }

    [Fact]
    public void A_key_cell_takes_ctrl_and_shift_with_a_key_and_a_modifier_let_go_alone_as_the_key()
    {
        var screen = Opened();
        string redo = BuilderKeys.BindingId(BuilderKeys.Redo);
        screen.BeginCapture(KeyBindings.Action(redo));
        _host.Step();
        // Modifiers go down a frame before the key: holding them must not end the capture, or the
        // chord could never be completed.
        _host.Input.Press(Key.LeftControl).Press(Key.LeftShift);
        _host.Step();
        _host.Input.Press(Key.Y);
        _host.Step();
        // The first slot took it; the second kept its Ctrl+Shift+Z.
        Assert.Equal([InputChord.Of(Key.Y, ctrl: true, shift: true), InputChord.Of(Key.Z, ctrl: true, shift: true)], KeyBindings.Chords(redo));
        // Let go before the next capture, so that it starts with no key held.
        _host.Input.Release(Key.Y).Release(Key.LeftShift).Release(Key.LeftControl);
        _host.Step();

        // Shift pressed and let go alone is Left Shift, which Run has in play already.
        screen.BeginCapture(KeyBindings.Action(BindingIds.Jump));
        _host.Step();
        _host.Input.Press(Key.LeftShift);
        _host.Step();
        // While Shift is merely down the capture cannot tell a chord from a lone modifier, so it
        // waits; the release without another key decides.
        Assert.NotNull(screen.Capturing);
        _host.Input.Release(Key.LeftShift);
        _host.Step();
        Assert.Null(screen.Capturing);
        // A key already taken by another action is refused, and the capture still ends, with the
        // reason in the status line.
        Assert.Equal("Not bound: Left Shift is already bound to Run.", screen.Status!.Text);
    }

    /// <summary>The keys of every text the screen shows: its own, one per setting and note, one per built-in action and list.</summary>
    public static IEnumerable<string> ScreenKeys() =>
        new[]
        {
            "settings", "back", "reset_to_defaults", "keys_and_mouse", "gamepad", "settings_hint_arrows", "settings_hint_keys",
            "settings_capture_key", "settings_capture_pad", "settings_nothing_changed", "settings_not_bound", "settings_reset_question",
            "keys_reset_question", "settings_all_reset", "keys_all_reset", "value_on", "value_off", "value_uncapped", "value_per_second",
            "value_per_pixel", "value_per_px", "value_per_1000", "settings_not_a_number", "settings_field_placeholder", "settings_page_reset", "keys_list_builder", "value_blocks", "value_a_second", "value_slow", "value_normal", "value_fast", "yes", "no",
            "keys_list_online", "value_ask_next_finish", "value_always", "value_never", "settings_not_a_value",
        }
        .Concat(GameSettings.All.Select(x => "setting_" + x.Id))
        .Concat(GameSettings.All.Where(x => x.Note is not null).Select(x => "setting_note_" + x.Id))
        .Concat(BuiltInActions().Select(a => "action_" + a.Id.Replace('.', '_')))
        .Concat(BuiltInActions().Select(a => SettingsScreen.ListKey(a.List)).Distinct());

    // Other tests register actions of their own in the same process: only the game's are the table's business.
    private static IEnumerable<BindingAction> BuiltInActions() => BindingIds.BuiltIn().Concat(BuilderKeys.Actions());

    /// <summary>
    /// ScreenKeys derives most keys from the settings and actions themselves, so a new setting or
    /// built-in action without its text in either language fails here. Names are built by rule: a
    /// dot in an action id becomes an underscore, so build.redo needs action_build_redo.
    /// </summary>
    [Fact]
    public void Every_text_of_the_screen_is_in_the_string_table_in_both_languages()
    {
        Cragstep.Scenes.GameScenes.RegisterAll();
        var strings = StringsManager.Instance();
        foreach (string language in new[] { "en", "ru" })
        {
            var table = strings.GetStringsOf(language, language);
            // Gathers all missing keys of a language before failing, so one run lists them
            // together.
            var missing = ScreenKeys().Where(k => !table.ContainsKey(k)).ToList();
            Assert.True(missing.Count == 0, $"Missing in '{language}': {string.Join(", ", missing)}");
        }
    }

    [Fact]
    public void The_active_tab_is_marked_and_only_it()
    {
        var screen = Opened();
        for (int page = 0; page < screen.Tabs.Count; page++)
        {
            screen.ShowPage(page);
            // A tab counts as marked by the accent colour of its image. No frame is stepped in
            // between, so ShowPage itself has to move the mark, and comparing whole lists catches
            // a tab left marked from the page before.
            var marked = screen.Tabs.Where(t => t.GetComponent<Image>()!.Color == GameLook.Accent).ToList();
            Assert.Equal([screen.Tabs[page]], marked);
        }
    }

    [Fact]
    public void Reset_to_defaults_asks_first_no_keeps_everything_and_yes_resets()
    {
        var screen = Opened();
        screen.ShowPage(1);
        // Puts J in place of the default Space, so there is something for the reset to undo.
        Assert.True(KeyBindings.TryBind(BindingIds.Jump, InputChord.Of(Key.J), out _));
        screen.ResetButton!.OnClick.Invoke();
        _host.Step();
        var question = screen.ResetQuestion;
        Assert.NotNull(question);
        // Focus starts on the answer that changes nothing.
        Assert.Same(question.NoButton, FocusNavigator.Current!.Focused);
        Assert.Equal([InputChord.Of(Key.J)], KeyBindings.Chords(BindingIds.Jump));

        // Esc is No, and leaves the screen open.
        _host.Input.Press(Key.Escape);
        _host.Step();
        _host.Input.Release(Key.Escape);
        _host.Step();
        // Esc is answered by the question alone: it closes, and the screen beneath gets no back
        // from the same press.
        Assert.Null(screen.ResetQuestion);
        Assert.True(screen.IsAlive && screen.SceneObject.ActiveSelf);
        Assert.Equal([InputChord.Of(Key.J)], KeyBindings.Chords(BindingIds.Jump));

        // The first question is gone after No, so the button has to raise a new one, and
        // ResetQuestion is read again for its Yes button.
        screen.ResetButton.OnClick.Invoke();
        _host.Step();
        screen.ResetQuestion!.YesButton!.OnClick.Invoke();
        _host.Step();
        Assert.Null(screen.ResetQuestion);
        Assert.Equal([InputChord.Of(Key.Space)], KeyBindings.Chords(BindingIds.Jump));
    }
}
