using System.Globalization;
using Kiln.Input;

namespace Cragstep.Edition;

/// <summary>What a binding listens to: a key, a mouse button or a wheel notch, optionally with Ctrl held.</summary>
public readonly record struct InputChord(ChordKind Kind, Key Key, MouseButton Button, int Wheel, bool Ctrl)
{
    public const string CtrlPrefix = "Ctrl+";

    public static InputChord Of(Key key, bool ctrl = false) => new(ChordKind.Key, key, default, 0, ctrl);

    public static InputChord Of(MouseButton button, bool ctrl = false) => new(ChordKind.Mouse, Key.None, button, 0, ctrl);

    /// <summary>A wheel notch away from the player (+1) or towards them (−1).</summary>
    public static InputChord OfWheel(int direction, bool ctrl = false) => new(ChordKind.Wheel, Key.None, default, Math.Sign(direction), ctrl);

    public bool IsCtrlKey => Kind == ChordKind.Key && Key is Key.LeftControl or Key.RightControl;

    /// <summary>The stored form: "Space", "Ctrl+Z", "Mouse Left", "Wheel Up".</summary>
    public override string ToString()
    {
        string core = Kind switch
        {
            ChordKind.Mouse => "Mouse " + Button,
            ChordKind.Wheel => Wheel > 0 ? "Wheel Up" : "Wheel Down",
            _ => Key.ToString(),
        };
        return Ctrl ? CtrlPrefix + core : core;
    }

    /// <summary>The form shown in the key list.</summary>
    public string DisplayName
    {
        get
        {
            string core = Kind switch
            {
                ChordKind.Mouse => Button + " mouse button",
                ChordKind.Wheel => Wheel > 0 ? "Wheel up" : "Wheel down",
                _ => KeyName(Key),
            };
            return Ctrl ? CtrlPrefix + core : core;
        }
    }

    public static bool TryParse(string? text, out InputChord chord)
    {
        chord = default;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 40)
        {
            return false;
        }

        string rest = text.Trim();
        bool ctrl = rest.StartsWith(CtrlPrefix, StringComparison.Ordinal);
        if (ctrl)
        {
            rest = rest[CtrlPrefix.Length..];
        }

        if (rest.StartsWith("Mouse ", StringComparison.Ordinal))
        {
            if (Enum.TryParse(rest["Mouse ".Length..], ignoreCase: false, out MouseButton button) && Enum.IsDefined(button) && char.IsLetter(rest["Mouse ".Length]))
            {
                chord = Of(button, ctrl);
                return true;
            }

            return false;
        }

        if (rest is "Wheel Up" or "Wheel Down")
        {
            chord = OfWheel(rest == "Wheel Up" ? 1 : -1, ctrl);
            return true;
        }

        // Names only: a number would parse as any value of the enum.
        if (rest.Length > 0 && char.IsLetter(rest[0]) && Enum.TryParse(rest, ignoreCase: false, out Key key) && Enum.IsDefined(key) && key != Key.None)
        {
            chord = Of(key, ctrl);
            return !(ctrl && chord.IsCtrlKey);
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
}
