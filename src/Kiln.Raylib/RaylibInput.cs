using System.Runtime.InteropServices;
using System.Text;
using Kiln.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>Reads raylib's keyboard, mouse and first gamepad into one snapshot per frame and applies the game's cursor requests.</summary>
internal sealed class RaylibInput
{
    private static readonly (Kiln.Input.MouseButton Kiln, Raylib_cs.MouseButton Raylib)[] Buttons =
    [
        (Kiln.Input.MouseButton.Left, Raylib_cs.MouseButton.Left),
        (Kiln.Input.MouseButton.Right, Raylib_cs.MouseButton.Right),
        (Kiln.Input.MouseButton.Middle, Raylib_cs.MouseButton.Middle),
    ];

    private readonly InputState _state = new();
    private readonly StringBuilder _typed = new();
    private readonly RaylibPad _pad = new();
    private bool _cursorLocked;
    private bool _cursorHidden;
    private bool _skipNextDelta = true;

    /// <summary>Fills the snapshot from what raylib polled at the end of the last frame.</summary>
    public InputState Read()
    {
        var s = _state;
        s.Held.Clear();
        s.Pressed.Clear();
        s.Released.Clear();
        foreach (var (key, raylibKey) in KeyMap.All)
        {
            if (RL.IsKeyDown(raylibKey))
            {
                s.Held.Add(key);
            }

            // As for the mouse buttons below: the latch sees a tap inside one poll.
            if (InputLatch.TakeKeyPressed((int)raylibKey) | RL.IsKeyPressed(raylibKey))
            {
                s.Pressed.Add(key);
            }

            if (InputLatch.TakeKeyReleased((int)raylibKey) | RL.IsKeyReleased(raylibKey))
            {
                s.Released.Add(key);
            }
        }

        foreach (var (kiln, raylibButton) in Buttons)
        {
            s.ButtonsHeld[(int)kiln] = RL.IsMouseButtonDown(raylibButton);
            // Either side alone would lose something: the latch sees a click inside one poll, raylib's edges
            // keep working where the latch could not be hooked.
            s.ButtonsPressed[(int)kiln] = InputLatch.TakeButtonPressed((int)raylibButton) | RL.IsMouseButtonPressed(raylibButton);
            s.ButtonsReleased[(int)kiln] = InputLatch.TakeButtonReleased((int)raylibButton) | RL.IsMouseButtonReleased(raylibButton);
        }

        // Raylib counts pixels from the top-left corner; the game from the bottom-left, y up.
        var position = RL.GetMousePosition();
        s.PointerPosition = new Vector2(position.X, RL.GetScreenHeight() - position.Y);
        var delta = RL.GetMouseDelta();
        s.PointerDelta = _skipNextDelta ? Vector2.Zero : new Vector2(delta.X, -delta.Y);
        _skipNextDelta = false;
        s.Wheel = RL.GetMouseWheelMove();
        s.TypedText = ReadTypedText();
        s.PastedText = ReadPaste();
        ReadDroppedFiles(s.DroppedFiles);
        _pad.Read(s.Pad);
        return s;
    }

    /// <summary>Captures or frees the pointer as the game asked this frame.</summary>
    public void ApplyCursor(InputSystem input)
    {
        if (input.CursorLocked != _cursorLocked)
        {
            _cursorLocked = input.CursorLocked;
            if (_cursorLocked)
            {
                // The window library puts the pointer back where the capture began when it frees it, after the
                // free has centred it, and reports that old spot as a move; beginning at the centre makes both one
                // place, so the first click after a release hits where the pointer really is.
                RL.SetMousePosition(RL.GetScreenWidth() / 2, RL.GetScreenHeight() / 2);
                RL.DisableCursor();
            }
            else
            {
                RL.EnableCursor();
            }

            // The first motion after a capture change is the jump to or from the window centre.
            _skipNextDelta = true;
            _cursorHidden = _cursorLocked;
        }

        bool hide = _cursorLocked || !input.CursorVisible;
        if (hide != _cursorHidden)
        {
            _cursorHidden = hide;
            if (hide)
            {
                RL.HideCursor();
            }
            else
            {
                RL.ShowCursor();
            }
        }
    }

    private string ReadTypedText()
    {
        _typed.Clear();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c >= 32 && c != 127 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF))
            {
                _typed.Append(char.ConvertFromUtf32(c));
            }
        }

        return _typed.Length == 0 ? "" : _typed.ToString();
    }

    // A drop arrives once; its list is the library's until it is unloaded here.
    private static unsafe void ReadDroppedFiles(List<string> paths)
    {
        paths.Clear();
        if (!RL.IsFileDropped())
        {
            return;
        }

        var dropped = RL.LoadDroppedFiles();
        try
        {
            for (uint i = 0; i < dropped.Count; i++)
            {
                if (Marshal.PtrToStringUTF8((nint)dropped.Paths[i]) is { Length: > 0 } path)
                {
                    paths.Add(path);
                }
            }
        }
        finally
        {
            RL.UnloadDroppedFiles(dropped);
        }
    }

    private static string ReadPaste()
    {
        bool control = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        if (!control || !RL.IsKeyPressed(KeyboardKey.V))
        {
            return "";
        }

        return RL.GetClipboardText_() ?? "";
    }
}
