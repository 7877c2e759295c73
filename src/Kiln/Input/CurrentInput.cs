/*
 * Forwards each read to the input system of whichever engine is current at that moment, so no
 * engine reference is cached and a change of engine shows on the next call. With no engine, reads
 * fall back to one shared idle system.
 */
namespace Kiln.Input;

/// <summary>Static view of the running engine's input, as game code reads it.</summary>
public static class CurrentInput
{
    /// <summary>
    /// Nothing here calls BeginFrame on it, so its axes rest at 0.
    /// </summary>
    private static readonly InputSystem Idle = new();

    private static InputSystem System => Engine.Current?.Input ?? Idle;

    /// <summary>
    /// Eased: holding D from rest gives 0.3 after a 0.1 s frame, where GetAxisRaw gives 1 at once.
    /// An unknown name throws, even with no engine.
    /// </summary>
    public static float GetAxis(string name) => System.GetAxis(name);
    public static float GetAxisRaw(string name) => System.GetAxisRaw(name);

    /// <summary>Lets the eased axes start from rest again: see <see cref="InputSystem.ResetAxes"/>.</summary>
    public static void ResetAxes() => System.ResetAxes();
    public static bool GetKey(Key key) => System.GetKey(key);
    public static bool GetKeyDown(Key key) => System.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => System.GetKeyUp(key);
    /// <summary>
    /// The index goes straight into a three-element array: outside 0 to 2 it throws.
    /// </summary>
    public static bool GetMouseButton(int button) => System.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => System.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => System.GetMouseButtonUp(button);
    public static Vector2 MousePosition => System.MousePosition;
    public static PadState Pad => System.Pad;
    public static bool GetPadButton(PadButton button) => System.GetPadButton(button);
    public static bool GetPadButtonDown(PadButton button) => System.GetPadButtonDown(button);
    public static InputState State => System.State;
    public static InputState RawState => System.RawState;

    /// <summary>The running engine's snapshot translation (see <see cref="InputSystem.Translate"/>); ignored with no engine.</summary>
    public static Action<InputState>? Translate
    {
        get => Engine.Current?.Input.Translate;
        set
        {
            // Skipping the idle system keeps a translation from being held there statically.
            if (Engine.Current is { } engine)
            {
                engine.Input.Translate = value;
            }
        }
    }

    public static bool CursorLocked
    {
        get => System.CursorLocked;
        // With no engine the value stays on the idle system and does not carry over to a later
        // engine.
        set => System.CursorLocked = value;
    }

    public static bool CursorVisible
    {
        get => System.CursorVisible;
        set => System.CursorVisible = value;
    }
}
