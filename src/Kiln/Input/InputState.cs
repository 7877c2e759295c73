namespace Kiln.Input;

/// <summary>
/// One frame of raw input, filled by the backend or by a test. Screen positions are pixels with
/// the origin at the bottom-left corner and y up.
/// </summary>
public sealed class InputState
{
    public static readonly InputState Empty = new();

    public HashSet<Key> Held { get; } = [];
    public HashSet<Key> Pressed { get; } = [];
    public HashSet<Key> Released { get; } = [];
    public bool[] ButtonsHeld { get; } = new bool[3];
    public bool[] ButtonsPressed { get; } = new bool[3];
    public bool[] ButtonsReleased { get; } = new bool[3];
    public Vector2 PointerPosition { get; set; }
    /// <summary>Pointer motion this frame in pixels, y up (also while the cursor is captured).</summary>
    public Vector2 PointerDelta { get; set; }
    /// <summary>Wheel notches this frame, positive away from the user.</summary>
    public float Wheel { get; set; }
    /// <summary>Characters typed this frame.</summary>
    public string TypedText { get; set; } = "";
    /// <summary>Text pasted this frame (from the clipboard shortcut).</summary>
    public string PastedText { get; set; } = "";
    /// <summary>Paths of the files dropped on the window this frame, as the system gave them (outside input).</summary>
    public List<string> DroppedFiles { get; } = [];
    /// <summary>The first connected gamepad.</summary>
    public PadState Pad { get; } = new();

    /// <summary>Holds a key and marks it pressed this frame if it was not held.</summary>
    public InputState Press(Key key)
    {
        if (Held.Add(key))
        {
            Pressed.Add(key);
        }

        return this;
    }

    public InputState Release(Key key)
    {
        if (Held.Remove(key))
        {
            Released.Add(key);
        }

        return this;
    }

    public InputState PressButton(MouseButton button)
    {
        if (!ButtonsHeld[(int)button])
        {
            ButtonsHeld[(int)button] = true;
            ButtonsPressed[(int)button] = true;
        }

        return this;
    }

    public InputState ReleaseButton(MouseButton button)
    {
        if (ButtonsHeld[(int)button])
        {
            ButtonsHeld[(int)button] = false;
            ButtonsReleased[(int)button] = true;
        }

        return this;
    }

    /// <summary>Clears the per-frame edges and motion, keeping what is held: the start of the next frame's snapshot.</summary>
    public void NextFrame()
    {
        Pressed.Clear();
        Released.Clear();
        Array.Clear(ButtonsPressed);
        Array.Clear(ButtonsReleased);
        PointerDelta = Vector2.Zero;
        Wheel = 0;
        TypedText = "";
        PastedText = "";
        DroppedFiles.Clear();
        Pad.NextFrame();
    }

    internal void CopyTo(InputState target)
    {
        SetCopy.Into(Held, target.Held);
        SetCopy.Into(Pressed, target.Pressed);
        SetCopy.Into(Released, target.Released);
        Array.Copy(ButtonsHeld, target.ButtonsHeld, 3);
        Array.Copy(ButtonsPressed, target.ButtonsPressed, 3);
        Array.Copy(ButtonsReleased, target.ButtonsReleased, 3);
        target.PointerPosition = PointerPosition;
        target.PointerDelta = PointerDelta;
        target.Wheel = Wheel;
        target.TypedText = TypedText;
        target.PastedText = PastedText;
        target.DroppedFiles.Clear();
        target.DroppedFiles.AddRange(DroppedFiles);
        Pad.CopyTo(target.Pad);
    }
}
