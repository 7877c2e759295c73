using Cragstep.Edition.Input;
using Kiln;
using Kiln.Input;
using Kiln.UI;

namespace Cragstep.Edition.Menus;

/// <summary>Waiting for the key, mouse button or pad button of an action, and taking the answer.</summary>
public sealed partial class SettingsScreen
{
    /// <summary>Starts waiting for the key (or the pad button) of an action on the page shown.</summary>
    public void BeginCapture(BindingAction action, BindingColumn column = BindingColumn.Keys, int slot = 0)
    {
        ArgumentNullException.ThrowIfNull(action);
        _capturing = action;
        _capturingColumn = column;
        _capturingSlot = column == BindingColumn.Pad ? 0 : Math.Clamp(slot, 0, KeyBindings.KeySlots - 1);
        _armed = false;
        _modifierAlone = null;
        _waiting = this;

        // The focus must not press its button again with the answer (Enter, the pad's A).
        if (FocusNavigator.Current is { } focus)
        {
            focus.Suspended = true;
        }

        string hint = column == BindingColumn.Pad ? Text("settings_capture_pad", PadCaptureHint) : Text("settings_capture_key", CaptureHint);
        SetStatus(string.Format(System.Globalization.CultureInfo.InvariantCulture, hint, TitleOf(action)));
    }

    private void EndCapture()
    {
        if (_capturing is { } action && FocusNavigator.Current is { } focus)
        {
            focus.Suspended = false;

            // Back on the cell that was rebound, so a pad player goes on from there.
            if (_keyRows.FirstOrDefault(r => r.Action == action && r.Column == _capturingColumn && r.Slot == _capturingSlot).Value?.SceneObject.Parent?.GetComponent<Button>() is { } cell)
            {
                focus.Focus(cell);
            }
        }

        _capturing = null;
    }

    private void Capture(BindingAction action, InputState input)
    {
        // The click (or the pad's A) that chose the row must be over before a button can be the answer.
        if (!_armed)
        {
            _armed = !input.ButtonsHeld.Any(b => b) && input.Held.Count == 0 && input.Pad.Held.Count == 0;
            return;
        }

        if (input.Pressed.Contains(Key.Backspace))
        {
            EndCapture();
            SetStatus(Text("settings_nothing_changed", "Nothing changed."));
            return;
        }

        // Delete empties a key slot (an action keeps one key at least).
        if (_capturingColumn == BindingColumn.Keys && input.Pressed.Contains(Key.Delete))
        {
            EndCapture();
            SetStatus(KeyBindings.TryClearSlot(action.Id, _capturingSlot, out string? kept) ? $"{TitleOf(action)}: {KeyBindings.Describe(action.Id)}." : StringsManager.Fill(Text("settings_not_bound", "Not bound: {0}"), kept));
            RefreshKeys();
            return;
        }

        if ((_capturingColumn == BindingColumn.Pad ? PadAnswer(input) : KeyAnswer(input)) is not { } answer)
        {
            return;
        }

        int slot = _capturingSlot;
        bool pad = _capturingColumn == BindingColumn.Pad;
        EndCapture();
        if (pad ? KeyBindings.TryBind(action.Id, answer, out string? refusal) : KeyBindings.TryBindSlot(action.Id, slot, answer, out refusal))
        {
            SetStatus($"{TitleOf(action)}: {answer.DisplayName}.");
            Log.Info($"The key of '{action.Title}' is now {answer.DisplayName}.");
        }
        else
        {
            SetStatus(StringsManager.Fill(Text("settings_not_bound", "Not bound: {0}"), refusal));
            Log.Info($"The key of '{action.Title}' was not changed: {refusal}");
        }

        RefreshKeys();
    }

    private static InputChord? PadAnswer(InputState input)
    {
        foreach (var button in input.Pad.Pressed)
        {
            return InputChord.OfPad(button);
        }

        return null;
    }

    private InputChord? KeyAnswer(InputState input)
    {
        bool ctrl = input.Held.Contains(Key.LeftControl) || input.Held.Contains(Key.RightControl);
        bool shift = input.Held.Contains(Key.LeftShift) || input.Held.Contains(Key.RightShift);
        InputChord? chord = null;
        foreach (var key in input.Pressed)
        {
            if (key is Key.LeftControl or Key.RightControl or Key.LeftShift or Key.RightShift)
            {
                _modifierAlone = key;
            }
            else
            {
                chord = InputChord.Of(key, ctrl, shift);
            }
        }

        for (int b = 0; b < input.ButtonsPressed.Length && chord is null; b++)
        {
            if (input.ButtonsPressed[b])
            {
                chord = InputChord.Of((MouseButton)b, ctrl, shift);
            }
        }

        if (chord is null && input.Wheel != 0)
        {
            chord = InputChord.OfWheel(Math.Sign(input.Wheel), ctrl, shift);
        }

        if (chord is not null)
        {
            _modifierAlone = null;
            return chord;
        }

        // Ctrl or Shift let go with nothing else pressed: that key itself is the answer.
        if (_modifierAlone is { } alone && !ctrl && !shift)
        {
            _modifierAlone = null;
            return InputChord.Of(alone);
        }

        return null;
    }
}
