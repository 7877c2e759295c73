using System.Globalization;
using Kiln.Input;

namespace Cragstep.Edition.Input;

/// <summary>
/// What a binding listens to: a key, a mouse button or a wheel notch, optionally with Ctrl and Shift held, or a
/// button of the gamepad (the triggers count as buttons once pulled past half way).
/// </summary>
public readonly record struct InputChord(ChordKind Kind, Key Key, MouseButton Button, int Wheel, bool Ctrl, bool Shift = false, PadButton Pad = default)
{
    public const string CtrlPrefix = "Ctrl+";

    public const string ShiftPrefix = "Shift+";

    public const string PadPrefix = "Pad ";

    public static InputChord Of(Key key, bool ctrl = false, bool shift = false) => new(ChordKind.Key, key, default, 0, ctrl, shift);

    public static InputChord Of(MouseButton button, bool ctrl = false, bool shift = false) => new(ChordKind.Mouse, Key.None, button, 0, ctrl, shift);

    /// <summary>A wheel notch away from the player (+1) or towards them (−1).</summary>
    public static InputChord OfWheel(int direction, bool ctrl = false, bool shift = false) => new(ChordKind.Wheel, Key.None, default, Math.Sign(direction), ctrl, shift);

    /// <summary>A gamepad button; the pad has no modifiers.</summary>
    public static InputChord OfPad(PadButton button) => new(ChordKind.Pad, Key.None, default, 0, false, false, button);

    public bool IsCtrlKey => Kind == ChordKind.Key && Key is Key.LeftControl or Key.RightControl;

    public bool IsShiftKey => Kind == ChordKind.Key && Key is Key.LeftShift or Key.RightShift;

    public bool IsPad => Kind == ChordKind.Pad;

    /// <summary>The stored form: "Space", "Ctrl+Z", "Ctrl+Shift+Z", "Mouse Left", "Wheel Up", "Pad A".</summary>
    public override string ToString()
    {
        string core = Kind switch
        {
            ChordKind.Mouse => "Mouse " + Button,
            ChordKind.Wheel => Wheel > 0 ? "Wheel Up" : "Wheel Down",
            ChordKind.Pad => PadPrefix + Pad,
            _ => Key.ToString(),
        };
        return Modifiers + core;
    }

    /// <summary>The form shown in the key list and the hints.</summary>
    public string DisplayName
    {
        get
        {
            string core = Kind switch
            {
                ChordKind.Mouse => Button + " mouse button",
                ChordKind.Wheel => Wheel > 0 ? "Wheel up" : "Wheel down",
                ChordKind.Pad => PadName(Pad),
                _ => KeyName(Key),
            };
            return Modifiers + core;
        }
    }

    private string Modifiers => (Ctrl ? CtrlPrefix : "") + (Shift ? ShiftPrefix : "");

    public static bool TryParse(string? text, out InputChord chord)
    {
        chord = default;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 40)
        {
            return false;
        }

        string rest = text.Trim();
        bool ctrl = TakePrefix(ref rest, CtrlPrefix);
        bool shift = TakePrefix(ref rest, ShiftPrefix);
        if (TakePrefix(ref rest, PadPrefix))
        {
            // The pad has no modifiers: a stored "Ctrl+Pad A" was not written by the game.
            if (!ctrl && !shift && IsName<PadButton>(rest, out var pad))
            {
                chord = OfPad(pad);
                return true;
            }

            return false;
        }

        if (TakePrefix(ref rest, "Mouse "))
        {
            if (IsName<MouseButton>(rest, out var button))
            {
                chord = Of(button, ctrl, shift);
                return true;
            }

            return false;
        }

        if (rest is "Wheel Up" or "Wheel Down")
        {
            chord = OfWheel(rest == "Wheel Up" ? 1 : -1, ctrl, shift);
            return true;
        }

        if (IsName<Key>(rest, out var key) && key != Key.None)
        {
            chord = Of(key, ctrl, shift);

            // A modifier cannot modify itself.
            return !(ctrl && chord.IsCtrlKey) && !(shift && chord.IsShiftKey);
        }

        return false;
    }

    /// <summary>A comma-separated list of chords, as stored.</summary>
    public static bool TryParseList(string text, out List<InputChord> chords)
    {
        chords = [];
        foreach (string part in text.Split(','))
        {
            if (!TryParse(part, out var chord) || chords.Contains(chord))
            {
                return false;
            }

            chords.Add(chord);
        }

        return chords.Count > 0;
    }

    private static bool TakePrefix(ref string text, string prefix)
    {
        if (!text.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }

        text = text[prefix.Length..];
        return true;
    }

    // Names only: a number would parse as any value of the enum.
    private static bool IsName<T>(string text, out T value) where T : struct, Enum
    {
        value = default;
        return text.Length > 0 && char.IsLetter(text[0]) && Enum.TryParse(text, ignoreCase: false, out value) && Enum.IsDefined(value);
    }

    private static string PadName(PadButton button) => button switch
    {
        PadButton.LeftBumper => "Pad left bumper",
        PadButton.RightBumper => "Pad right bumper",
        PadButton.LeftTrigger => "Pad left trigger",
        PadButton.RightTrigger => "Pad right trigger",
        PadButton.LeftStick => "Pad left stick click",
        PadButton.RightStick => "Pad right stick click",
        PadButton.DPadUp => "Pad d-pad up",
        PadButton.DPadDown => "Pad d-pad down",
        PadButton.DPadLeft => "Pad d-pad left",
        PadButton.DPadRight => "Pad d-pad right",
        _ => PadPrefix + button,
    };

    private static string KeyName(Key key) => key switch
    {
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.UpArrow => "Up arrow",
        Key.DownArrow => "Down arrow",
        Key.LeftArrow => "Left arrow",
        Key.RightArrow => "Right arrow",
        Key.Escape => "Esc",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };
}

public enum ChordKind
{
    Key,
    Mouse,
    Wheel,
    Pad,
}
