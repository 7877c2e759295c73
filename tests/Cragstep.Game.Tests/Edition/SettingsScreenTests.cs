/*
 * Drives the settings screen on a headless engine and checks its key lists, tabs, texts and reset
 * question. A capture test calls BeginCapture for one action and column, steps, feeds keys or pad
 * buttons through the host's input and steps again, because the screen only sees input when a
 * frame runs. Results are read both from KeyBindings and from the text of the cells, so the stored
 * binding and the list must agree.
 */
using Cragstep.Edition;
using Kiln;
using Kiln.Input;
using Kiln.UI;

namespace Cragstep.Game.Tests.Edition;

/// <summary>The key lists' capture: a pad cell takes a pad button, a key cell a key with its modifiers.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own engine, disposed
    /// after it.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private SettingsScreen Opened()
    {
        var screen = SettingsScreen.Open();
        _host.Step(2);
        return screen;
    }

    /// <summary>
    /// Finds the button by its own name and by its parent's, which is the action's id. Inactive
    /// ones are included because the lists of other tabs are hidden, and Single fails on a missing
    /// or doubled cell.
    /// </summary>
    private static string Cell(SettingsScreen screen, string id, string name) =>
        screen.SceneObject.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == name && b.Transform.Parent!.SceneObject.Name == id)
            .Transform.Find("Text")!.SceneObject.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void The_key_lists_have_a_tab_each_and_show_both_columns()
    {
        var screen = Opened();
        Assert.Equal(["SettingsTab", "PlaykeysTab", "BuildingkeysTab", "BuildertoolsTab"], screen.Tabs.Select(t => t.Name));
        Assert.Equal(("Ctrl+Y", "Ctrl+Shift+Z"), (Cell(screen, "build.redo", "KeyButton"), Cell(screen, "build.redo", "KeyButton2")));
        // A dash stands for a slot with nothing bound.
        Assert.Equal(("Space", "—"), (Cell(screen, BindingIds.Jump, "KeyButton"), Cell(screen, BindingIds.Jump, "KeyButton2")));
        Assert.Equal("—", Cell(screen, "build.redo", "PadButton"));
        Assert.Equal("Pad A", Cell(screen, BindingIds.Jump, "PadButton"));
    }

    [Fact]
    public void A_pad_cell_takes_the_pad_button_pressed_and_ignores_the_keys()
    {
        var screen = Opened();
        screen.BeginCapture(KeyBindings.Action(BindingIds.Jump), BindingColumn.Pad);
        Assert.True(SettingsScreen.IsCapturing);
        // A frame passes before the first press, so the press arrives while the capture is already
        // running.
        _host.Step();
        _host.Input.Press(Key.J);
        _host.Step();
        // A key is no answer for a pad cell, so the capture goes on waiting.
        Assert.NotNull(screen.Capturing);
        _host.Input.Release(Key.J);

        // The pad's B is an answer like any other button.
        _host.Input.Pad.Connected = true;
        _host.Input.Pad.Press(PadButton.B);
        _host.Step();
        Assert.Null(screen.Capturing);
        // The button that answers the capture must not also act as Back and close the screen.
        Assert.True(screen.IsAlive && screen.SceneObject.ActiveSelf);
        Assert.Equal([InputChord.OfPad(PadButton.B)], KeyBindings.PadChords(BindingIds.Jump));
        Assert.Equal("Pad B", Cell(screen, BindingIds.Jump, "PadButton"));
        Assert.Equal("Space", Cell(screen, BindingIds.Jump, "KeyButton"));
    }

    [Fact]
    public void A_key_cell_takes_ctrl_and_shift_with_a_key_and_a_modifier_let_go_alone_as_the_key()
    {
        var screen = Opened();
        string redo = BuilderKeys.BindingId(BuilderKeys.Redo);
        screen.BeginCapture(KeyBindings.Action(redo));
        _host.Step();
        // Modifiers held down do not end the capture; the Y that follows does, and takes both
        // along as Ctrl+Shift+Y.
        _host.Input.Press(Key.LeftControl).Press(Key.LeftShift);
        _host.Step();
        _host.Input.Press(Key.Y);
        _host.Step();
        // The first slot took it; the second kept its Ctrl+Shift+Z.
        Assert.Equal([InputChord.Of(Key.Y, ctrl: true, shift: true), InputChord.Of(Key.Z, ctrl: true, shift: true)], KeyBindings.Chords(redo));
        // Everything is let go before the next capture, or a key still held could count towards
        // it.
        _host.Input.Release(Key.Y).Release(Key.LeftShift).Release(Key.LeftControl);
        _host.Step();

        // Shift pressed and let go alone is Left Shift, which Run has in play already.
        screen.BeginCapture(KeyBindings.Action(BindingIds.Jump));
        _host.Step();
        _host.Input.Press(Key.LeftShift);
        _host.Step();
        // While Shift is down it may still become part of a chord, so only letting it go alone
        // settles it as the key.
        Assert.NotNull(screen.Capturing);
        _host.Input.Release(Key.LeftShift);
        _host.Step();
        Assert.Null(screen.Capturing);
        // The captured key belongs to Run, so the bind is refused and the status line says which
        // action holds it.
        Assert.Equal("Not bound: Left Shift is already bound to Run.", screen.Status!.Text);
    }

    /// <summary>The keys of every text the screen shows: its own, one per setting and note, one per built-in action and list.</summary>
    public static IEnumerable<string> ScreenKeys() =>
        new[]
        {
            "settings", "back", "reset_to_defaults", "keys_and_mouse", "gamepad", "settings_hint_arrows", "settings_hint_keys",
            "settings_capture_key", "settings_capture_pad", "settings_nothing_changed", "settings_not_bound", "settings_reset_question",
            "keys_reset_question", "settings_all_reset", "keys_all_reset", "value_on", "value_off", "value_uncapped", "value_per_second",
            "value_per_pixel", "yes", "no",
        }
        .Concat(GameSettings.All.Select(x => "setting_" + x.Id))
        .Concat(GameSettings.All.Where(x => x.Note is not null).Select(x => "setting_note_" + x.Id))
        .Concat(BuiltInActions().Select(a => "action_" + a.Id.Replace('.', '_')))
        .Concat(BuiltInActions().Select(a => SettingsScreen.ListKey(a.List)).Distinct());

    // Other tests register actions of their own in the same process: only the game's are the table's business.
    private static IEnumerable<BindingAction> BuiltInActions() => BindingIds.BuiltIn().Concat(BuilderKeys.Actions());

    [Fact]
    public void Every_text_of_the_screen_is_in_the_string_table_in_both_languages()
    {
        // The game's scenes are registered before the tables are read.
        Cragstep.Scenes.GameScenes.RegisterAll();
        var strings = StringsManager.Instance();
        foreach (string language in new[] { "en", "ru" })
        {
            var table = strings.GetStringsOf(language, language);
            // Collects all missing keys of a language first, so one failure lists them together.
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
            // The accent colour is what marks a tab. Comparing the whole list catches a mark left
            // behind on the previous tab as well as a missing one.
            var marked = screen.Tabs.Where(t => t.GetComponent<Image>()!.Color == GameLook.Accent).ToList();
            Assert.Equal([screen.Tabs[page]], marked);
        }
    }

    [Fact]
    public void Reset_to_defaults_asks_first_no_keeps_everything_and_yes_resets()
    {
        var screen = Opened();
        screen.ShowPage(1);
        // Jump is moved off its default first, so that keeping and resetting give different
        // results: J stays after No, Space returns after Yes.
        Assert.True(KeyBindings.TryBind(BindingIds.Jump, InputChord.Of(Key.J), out _));
        screen.ResetButton!.OnClick.Invoke();
        _host.Step();
        var question = screen.ResetQuestion;
        Assert.NotNull(question);
        // The focus starts on No, so confirming without choosing resets nothing.
        Assert.Same(question.NoButton, FocusNavigator.Current!.Focused);
        Assert.Equal([InputChord.Of(Key.J)], KeyBindings.Chords(BindingIds.Jump));

        // Esc is No, and leaves the screen open.
        _host.Input.Press(Key.Escape);
        _host.Step();
        _host.Input.Release(Key.Escape);
        _host.Step();
        // Esc closes only the question; the same press must not reach the screen beneath it.
        Assert.Null(screen.ResetQuestion);
        Assert.True(screen.IsAlive && screen.SceneObject.ActiveSelf);
        Assert.Equal([InputChord.Of(Key.J)], KeyBindings.Chords(BindingIds.Jump));

        // The question was closed by Esc, so it has to be asked again before Yes can be pressed.
        screen.ResetButton.OnClick.Invoke();
        _host.Step();
        screen.ResetQuestion!.YesButton!.OnClick.Invoke();
        _host.Step();
        Assert.Null(screen.ResetQuestion);
        Assert.Equal([InputChord.Of(Key.Space)], KeyBindings.Chords(BindingIds.Jump));
    }
}
