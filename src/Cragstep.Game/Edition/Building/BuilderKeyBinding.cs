using Kiln.Input;

namespace Cragstep.Edition;

/// <summary>One key of a builder tool: the action it runs, the key, and whether Ctrl and Shift must be held.</summary>
public readonly record struct BuilderKeyBinding(string Action, Key Key, bool Ctrl = false, bool Shift = false)
{
    /// <summary>
    /// Pressed this frame with exactly the wanted modifiers, so Ctrl+Z never also counts as Z. Read from the raw keys:
    /// the bindings take Left Shift out of the building keys, since it means run in play.
    /// </summary>
    public bool IsPressed()
    {
        var keys = CurrentInput.RawState;
        return keys.Pressed.Contains(Key)
            && Ctrl == (keys.Held.Contains(Kiln.Input.Key.LeftControl) || keys.Held.Contains(Kiln.Input.Key.RightControl))
            && Shift == (keys.Held.Contains(Kiln.Input.Key.LeftShift) || keys.Held.Contains(Kiln.Input.Key.RightShift));
    }

    public string Label => (Ctrl ? "Ctrl+" : "") + (Shift ? "Shift+" : "") + KeyName(Key);

    private static string KeyName(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };
}
