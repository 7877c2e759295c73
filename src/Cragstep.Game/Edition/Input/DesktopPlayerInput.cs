using System.Numerics;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Player;
using Kiln;
using Kiln.Input;
using Kiln.Rendering;
using Kiln.UI;
using navkit;

namespace Cragstep.Edition.Input;

/// <summary>
/// Keyboard and mouse for the on-screen controls. Where the player reads only the touch controls (building
/// mode, and everything in touch mode) the keys press those controls through their own pointer handlers, so the
/// same paths run as under a finger. In keyboard mode it also captures the cursor while playing; Tab frees it.
/// The player's settings meet the player here: the keys the player bound, the look's sensitivity, reach, smoothing
/// and invert Y, the movement's feel (crisp keys, hold to jump), and the camera's field of view.
/// </summary>
public sealed class DesktopPlayerInput : Component
{
    public FP_Input? Input;

    public FP_EditController? Editor;

    public FP_CameraLook? Look;

    public FP_Controller? Movement;

    public PlayerControls? Controls;

    /// <summary>False while a menu or alert wants the cursor (the pause menu sets it).</summary>
    public bool Playing = true;

    /// <summary>The player freed the cursor with Tab.</summary>
    public bool CursorFreed;

    private readonly HashSet<FP_Button> _held = [];
    private bool _stickHeld;

    private bool Building => Editor is { IsActiveAndEnabled: true };

    protected override void OnEnable()
    {
        CurrentInput.Translate = Translate;
        ApplyFeel();
    }

    // The movement and the look take the numbers of the input in use before the first step they serve.
    private void ApplyFeel()
    {
        bool touch = Input is { UseMobileInput: true };
        if (Movement is not null)
        {
            Movement.stepFeel = StepFeel.Chosen(touch);
        }

        if (Look is not null)
        {
            LookFeel.Apply(Look, touch);
        }
    }

    protected override void Update()
    {
        // While playing, the arrows, Enter and the pad belong to the player, not to the focus of the on-screen buttons.
        if (FocusNavigator.Current is { } focus)
        {
            focus.Suspended = Playing || SettingsScreen.IsCapturing;
        }

        if (Input is null || Controls is null)
        {
            return;
        }

        bool touch = Input.UseMobileInput;
        bool building = Building;
        KeyBindings.ActiveContext = building ? BindingContext.Building : BindingContext.Play;
        UpdateCursor(touch);
        ApplyView();
        ApplyFeel();
        bool keysForStick = building || touch;
        var axes = keysForStick ? StickAxes() : Vector2.Zero;
        DriveStick(axes);

        // The pad drives the same on-screen controls as the keys, but only in play: its buttons are the menus' then.
        bool pad = Playing && CurrentInput.Pad.Connected;
        bool captured = CurrentInput.CursorLocked;
        Hold(Controls.Up, building && (KeyBindings.Held(BindingIds.FlyUp) || (pad && PadControls.FlyUp)));
        Hold(Controls.Down, building && (KeyBindings.Held(BindingIds.FlyDown) || (pad && PadControls.FlyDown)));
        Hold(Controls.Destroy, building && ((captured && KeyBindings.Held(BindingIds.Break)) || (pad && PadControls.Break)));
        Hold(Controls.Place, building && ((captured && KeyBindings.Held(BindingIds.Place)) || (pad && PadControls.Place)));
        Hold(Controls.Run, touch && !building && (KeyBindings.Held(BindingIds.Run) || (pad && PadControls.Run)));
        Hold(Controls.Jump, touch && !building && (KeyBindings.Held(BindingIds.Jump) || (pad && PadControls.Jump)));
    }

    // The keys' axes, or the left stick's tilt when it leans further.
    private Vector2 StickAxes()
    {
        var keys = new Vector2(CurrentInput.GetAxisRaw("Horizontal"), CurrentInput.GetAxisRaw("Vertical"));
        var stick = Playing ? PadControls.Move : Vector2.Zero;
        return stick.LengthSquared() > keys.LengthSquared() ? stick : keys;
    }
    /// <summary>The bound keys become the keys the movement reads; with invert Y the captured mouse's rise looks down.</summary>
    private static void Translate(InputState state)
    {
        KeyBindings.Translate(state);
        if (KeyBindings.ActiveContext is not null && CurrentInput.CursorLocked && GameSettings.InvertY.Value)
        {
            state.PointerDelta = state.PointerDelta with { Y = -state.PointerDelta.Y };
        }
    }

    private void ApplyView()
    {
        if (Look?.headBob.MainCamera?.SceneObject.GetComponent<Camera>() is { } camera)
        {
            camera.FieldOfView = GameSettings.FieldOfView.Value;
        }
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

        KeyBindings.ActiveContext = null;
        CurrentInput.Translate = null;
    }

    private void UpdateCursor(bool touch)
    {
        if (touch)
        {
            CurrentInput.CursorLocked = false;
            SetLook(GameSettings.LookSensitivity);
            return;
        }

        if (CurrentInput.GetKeyDown(Key.Tab))
        {
            CursorFreed = !CursorFreed;
        }

        // A pause or an alert takes the cursor anyway; back in play it is captured again, whichever way the menu closed.
        if (!Playing)
        {
            CursorFreed = false;
        }

        bool capture = Playing && !CursorFreed;
        CurrentInput.CursorLocked = capture;
        CurrentInput.CursorVisible = !capture;

        // A free cursor is for clicking the on-screen controls; moving it must not turn the view.
        SetLook(capture ? GameSettings.LookSensitivity : 0f);
    }

    private void SetLook(float sensitivity)
    {
        if (Look is not null)
        {
            Look.LookSensitivity = sensitivity;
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
