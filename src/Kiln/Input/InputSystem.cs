namespace Kiln.Input;

/// <summary>
/// The engine's input: this frame's snapshot and the virtual axes made from it.
/// "Horizontal": A/Left −1, D/Right +1; "Vertical": S/Down −1, W/Up +1 (both ease at 3 units/s toward
/// the keys and snap to 0 on reversal); "Mouse X"/"Mouse Y": pointer motion × 0.1 per pixel (y up);
/// "Mouse ScrollWheel": wheel notches × 0.1.
/// </summary>
public sealed class InputSystem
{
    private const float AxisSensitivity = 3f;
    private const float AxisGravity = 3f;
    private readonly InputState _state = new();
    private readonly InputState _raw = new();
    private float _horizontal;
    private float _vertical;

    /// <summary>This frame's snapshot, as <see cref="Translate"/> left it.</summary>
    public InputState State => _state;

    /// <summary>This frame's snapshot as the devices gave it, before any translation.</summary>
    public InputState RawState => _raw;

    /// <summary>
    /// Rewrites each frame's snapshot (its first argument, a copy of the raw one) before the axes and every reader
    /// see it: the game's key bindings turn the keys the player chose into the keys its code reads.
    /// </summary>
    public Action<InputState>? Translate { get; set; }

    /// <summary>Hosts read this to capture the pointer (hidden, locked to the window) while playing.</summary>
    public bool CursorLocked { get; set; }

    public bool CursorVisible { get; set; } = true;

    internal void BeginFrame(InputState snapshot, float delta)
    {
        snapshot.CopyTo(_raw);
        snapshot.CopyTo(_state);
        Translate?.Invoke(_state);
        _horizontal = Ease(_horizontal, RawAxis(Key.D, Key.RightArrow, Key.A, Key.LeftArrow), delta);
        _vertical = Ease(_vertical, RawAxis(Key.W, Key.UpArrow, Key.S, Key.DownArrow), delta);
    }

    private float RawAxis(Key pos, Key pos2, Key neg, Key neg2)
    {
        float v = 0;
        if (_state.Held.Contains(pos) || _state.Held.Contains(pos2))
        {
            v += 1;
        }

        if (_state.Held.Contains(neg) || _state.Held.Contains(neg2))
        {
            v -= 1;
        }

        return v;
    }

    private static float Ease(float current, float target, float delta)
    {
        if (target != 0 && MathF.Sign(target) != MathF.Sign(current) && current != 0)
        {
            current = 0; // Snap on reversal.
        }

        float rate = target == 0 ? AxisGravity : AxisSensitivity;
        float step = rate * delta;
        return current < target ? MathF.Min(current + step, target) : MathF.Max(current - step, target);
    }

    /// <summary>Lets the eased axes start from rest again (after a teleport): held keys ease them up from the next frame.</summary>
    public void ResetAxes()
    {
        _horizontal = 0f;
        _vertical = 0f;
    }

    public float GetAxis(string name) => name switch
    {
        "Horizontal" => _horizontal,
        "Vertical" => _vertical,
        _ => GetAxisRaw(name),
    };

    public float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => RawAxis(Key.D, Key.RightArrow, Key.A, Key.LeftArrow),
        "Vertical" => RawAxis(Key.W, Key.UpArrow, Key.S, Key.DownArrow),
        "Mouse X" => _state.PointerDelta.X * 0.1f,
        "Mouse Y" => _state.PointerDelta.Y * 0.1f,
        "Mouse ScrollWheel" => _state.Wheel * 0.1f,
        _ => throw new ArgumentException($"Input axis '{name}' is not set up: use Horizontal, Vertical, Mouse X, Mouse Y or Mouse ScrollWheel.", nameof(name)),
    };

    public bool GetKey(Key key) => _state.Held.Contains(key);
    public bool GetKeyDown(Key key) => _state.Pressed.Contains(key);
    public bool GetKeyUp(Key key) => _state.Released.Contains(key);
    public bool GetMouseButton(int button) => _state.ButtonsHeld[button];
    public bool GetMouseButtonDown(int button) => _state.ButtonsPressed[button];
    public bool GetMouseButtonUp(int button) => _state.ButtonsReleased[button];
    public Vector2 MousePosition => _state.PointerPosition;
    public PadState Pad => _state.Pad;
    public bool GetPadButton(PadButton button) => _state.Pad.Held.Contains(button);
    public bool GetPadButtonDown(PadButton button) => _state.Pad.Pressed.Contains(button);
}
