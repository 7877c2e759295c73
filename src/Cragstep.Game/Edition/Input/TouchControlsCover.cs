using Cragstep.Edition.Player;
using Kiln;
using Kiln.UI;

namespace Cragstep.Edition.Input;

/// <summary>
/// In keyboard-and-mouse mode the on-screen touch controls are not drawn and the pointer passes through them; the
/// desktop input still presses them through their own handlers, so the touch paths keep running underneath.
/// </summary>
public static class TouchControlsCover
{
    /// <summary>The name of the group that hides one control.</summary>
    public const string GroupName = "KeyboardModeCover";

    /// <summary>Hides the touch controls (stick, look pad, press buttons, fast turns); the crosshair stays.</summary>
    public static void Hide(PlayerControls controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        foreach (var control in Controls(controls))
        {
            // Added after the control's own group, which its component finds first and fades on a press.
            control.AddComponent<CanvasGroup>(g =>
            {
                g.Alpha = 0f;
                g.BlocksRaycasts = false;
            });
        }
    }

    /// <summary>The objects of the touch controls, in the order the factory makes them.</summary>
    public static IEnumerable<SceneObject> Controls(PlayerControls controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        yield return controls.LookPad.SceneObject;
        yield return controls.Joystick.SceneObject;
        foreach (var button in new[] { controls.Run, controls.Jump, controls.Up, controls.Down, controls.Place, controls.Destroy })
        {
            yield return button.SceneObject;
        }

        yield return controls.TurnLeft.SceneObject;
        yield return controls.TurnRight.SceneObject;
    }
}
