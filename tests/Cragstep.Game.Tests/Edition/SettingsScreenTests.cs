/*
 * Drives the settings screen's key capture on a headless host. A test opens the screen, arms one
 * cell with BeginCapture, presses input on the host and steps a frame so that the screen reads it.
 * It then checks Capturing, the stored chords and the text in the cells. Input does nothing for
 * the screen until the next Step, so the order of presses, steps and releases is what each test is
 * about.
 */
using Cragstep.Edition;
using Kiln;
using Kiln.Input;
using Kiln.UI;

namespace Cragstep.Game.Tests.Edition;

/// <summary>The key lists' capture: a pad cell takes a pad button, a key cell a key with its modifiers.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Steps the host after opening, so the screen has run frames before a test reads its cells or
    /// starts a capture.
    /// </summary>
    private SettingsScreen Opened()
    {
        var screen = SettingsScreen.Open();
        _host.Step(2);
        return screen;
    }

    /// <summary>
    /// Finds the button by its own name and by its parent's, since each row object is named after
    /// its binding id. Inactive buttons are included so that a list on a hidden tab can be read,
    /// and Single fails if the row is missing or doubled.
    /// </summary>
    private static string Cell(SettingsScreen screen, string id, string name) =>
        screen.SceneObject.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == name && b.Transform.Parent!.SceneObject.Name == id)
            .Transform.Find("Text")!.SceneObject.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void The_key_lists_have_a_tab_each_and_show_both_columns()
    {
        var screen = Opened();
        Assert.Equal(["SettingsTab", "PlaykeysTab", "BuildingkeysTab", "BuildertoolsTab"], screen.Tabs.Select(t => t.Name));
        Assert.Equal("Ctrl+Y / Ctrl+Shift+Z", Cell(screen, "build.redo", "KeyButton"));
        Assert.Equal("—", Cell(screen, "build.redo", "PadButton"));
        Assert.Equal("Pad A", Cell(screen, BindingIds.Jump, "PadButton"));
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
        // J was pressed and a frame has passed, yet the pad cell is still waiting: a key neither
        // binds nor ends a pad capture.
        Assert.NotNull(screen.Capturing);
        _host.Input.Release(Key.J);

        // The pad's B is an answer like any other button.
        _host.Input.Pad.Connected = true;
        _host.Input.Pad.Press(PadButton.B);
        _host.Step();
        Assert.Null(screen.Capturing);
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
        _host.Input.Press(Key.LeftControl).Press(Key.LeftShift);
        _host.Step();
        // Ctrl and Shift have been held for a frame without ending the capture. Y completes it,
        // and the chord takes the modifiers held at that moment.
        _host.Input.Press(Key.Y);
        _host.Step();
        Assert.Equal([InputChord.Of(Key.Y, ctrl: true, shift: true)], KeyBindings.Chords(redo));
        // Everything is let go before the next capture, so that the Left Shift press there is a
        // fresh one.
        _host.Input.Release(Key.Y).Release(Key.LeftShift).Release(Key.LeftControl);
        _host.Step();

        // Shift pressed and let go alone is Left Shift, which Run has in play already.
        screen.BeginCapture(KeyBindings.Action(BindingIds.Jump));
        _host.Step();
        _host.Input.Press(Key.LeftShift);
        _host.Step();
        // A modifier going down decides nothing, because a key may still follow it. Only its
        // release on its own makes it the answer.
        Assert.NotNull(screen.Capturing);
        _host.Input.Release(Key.LeftShift);
        _host.Step();
        Assert.Null(screen.Capturing);
        // The answer ends the capture even though it is refused, and the status line names the
        // action that already holds the key.
        Assert.Equal("Not bound: Left Shift is already bound to Run.", screen.Status!.Text);
    }
}
