using System.Numerics;
using Kiln;
using Kiln.Input;
using Kiln.UI;
using navkit;

namespace Cragstep.Edition;

/// <summary>
/// Keyboard and mouse for the on-screen controls. Where the player reads only the touch controls (building
/// mode, and everything in touch mode) the keys press those controls through their own pointer handlers, so the
/// same paths run as under a finger. In keyboard mode it also captures the cursor while playing; Tab frees it.
/// </summary>
public sealed class DesktopPlayerInput : Component
{
    public FP_Input? Input;

    public FP_EditController? Editor;

    public FP_CameraLook? Look;

    public PlayerControls? Controls;

    /// <summary>False while a menu or alert wants the cursor (the pause menu sets it).</summary>
    public bool Playing = true;

    /// <summary>The player freed the cursor with Tab.</summary>
    public bool CursorFreed;

    private readonly HashSet<FP_Button> _held = [];
    private bool _stickHeld;
    private float _lookSensitivity = float.NaN;

    private bool Building => Editor is { IsActiveAndEnabled: true };

    protected override void Update()
    {
        // While playing, the arrows, Enter and the pad belong to the player, not to the focus of the on-screen buttons.
        if (FocusNavigator.Current is { } focus)
        {
            focus.Suspended = Playing;
        }

        if (Input is null || Controls is null)
        {
            return;
        }

        bool touch = Input.UseMobileInput;
        UpdateCursor(touch);
        bool building = Building;
        bool keysForStick = building || touch;
        var axes = keysForStick ? StickAxes() : Vector2.Zero;
        DriveStick(axes);

        // The pad drives the same on-screen controls as the keys, but only in play: its buttons are the menus' then.
        bool pad = Playing && CurrentInput.Pad.Connected;
        bool captured = CurrentInput.CursorLocked;
        Hold(Controls.Up, building && (CurrentInput.GetKey(Key.Space) || (pad && PadControls.FlyUp)));
        // Left Ctrl is the builder tools' modifier (Ctrl+Z), so only C flies down.
        Hold(Controls.Down, building && (CurrentInput.GetKey(Key.C) || (pad && PadControls.FlyDown)));
        Hold(Controls.Destroy, building && ((captured && CurrentInput.GetMouseButton((int)MouseButton.Left)) || (pad && PadControls.Break)));
        Hold(Controls.Place, building && ((captured && CurrentInput.GetMouseButton((int)MouseButton.Right)) || (pad && PadControls.Place)));
        Hold(Controls.Run, touch && !building && (CurrentInput.GetKey(Key.LeftShift) || (pad && PadControls.Run)));
        Hold(Controls.Jump, touch && !building && (CurrentInput.GetKey(Key.Space) || (pad && PadControls.Jump)));
    }

    // The keys' axes, or the left stick's tilt when it leans further.
    private Vector2 StickAxes()
    {
        var keys = new Vector2(CurrentInput.GetAxisRaw("Horizontal"), CurrentInput.GetAxisRaw("Vertical"));
        var stick = Playing ? PadControls.Move : Vector2.Zero;
        return stick.LengthSquared() > keys.LengthSquared() ? stick : keys;
    }

    protected override void OnDisable()
    {
        if (FocusNavigator.Current is { } focus)
        {
            focus.Suspended = false;
        }

        foreach (var button in _held.ToArray())
        {
            Hold(button, false);
        }

        DriveStick(Vector2.Zero);
        if (Input is { UseMobileInput: false })
        {
            CurrentInput.CursorLocked = false;
            CurrentInput.CursorVisible = true;
        }

        RestoreLook();
    }

    private void UpdateCursor(bool touch)
    {
        if (touch)
        {
            CurrentInput.CursorLocked = false;
            RestoreLook();
            return;
        }

        if (CurrentInput.GetKeyDown(Key.Tab))
        {
            CursorFreed = !CursorFreed;
        }

        bool capture = Playing && !CursorFreed;
        CurrentInput.CursorLocked = capture;
        CurrentInput.CursorVisible = !capture;

        // A free cursor is for clicking the on-screen controls; moving it must not turn the view.
        if (Look is not null)
        {
            if (!capture && float.IsNaN(_lookSensitivity))
            {
                _lookSensitivity = Look.LookSensitivity;
                Look.LookSensitivity = 0f;
            }
            else if (capture)
            {
                RestoreLook();
            }
        }
    }

    private void RestoreLook()
    {
        if (Look is not null && !float.IsNaN(_lookSensitivity))
        {
            Look.LookSensitivity = _lookSensitivity;
            _lookSensitivity = float.NaN;
        }
    }

    private void Hold(FP_Button button, bool want)
    {
        if (want && !_held.Contains(button) && button.IsActiveAndEnabled)
        {
            _held.Add(button);
            button.PointerDown(ScreenCentre(button.Transform));
        }
        else if (!want && _held.Remove(button))
        {
            button.PointerUp();
        }
    }

    private void DriveStick(Vector2 axes)
    {
        var stick = Controls?.Joystick;
        if (stick is null)
        {
            return;
        }

        if (axes == Vector2.Zero)
        {
            if (_stickHeld)
            {
                _stickHeld = false;
                stick.PointerUp();
            }

            return;
        }

        if (axes.LengthSquared() > 1f)
        {
            axes = Vector2.Normalize(axes);
        }

        float scale = Controls!.Canvas.ScaleFactor;
        var position = ScreenCentre(stick.Transform) + (axes * stick.dragRadius * scale);
        if (!_stickHeld)
        {
            _stickHeld = true;
            stick.PointerDown(position);
        }
        else
        {
            stick.Drag(position);
        }
    }

    private static Vector2 ScreenCentre(Transform transform) =>
        transform is RectTransform rect ? rect.ScreenCenter : Vector2.Zero;
}
