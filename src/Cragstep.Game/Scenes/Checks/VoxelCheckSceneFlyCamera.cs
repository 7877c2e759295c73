/*
 * Steers the object it sits on from keyboard and mouse. Start reads the opening angles and
 * captures the cursor; Update then handles the cursor toggle, the look and the movement in that
 * order, so a frame moves along the view it has just turned to. The rotation is rebuilt from the
 * stored yaw and pitch, so one set elsewhere after Start is lost at the next look.
 */
using System.Numerics;
using Kiln;
using Kiln.Input;

namespace Cragstep.Scenes.Checks;

/// <summary>A free-flying camera: WASD to move, Space and C to rise and sink, Shift to hurry, the mouse to look (Tab frees the cursor).</summary>
public sealed class VoxelCheckSceneFlyCamera : Component
{
    public float speed = 8f;

    public float fastSpeed = 24f;

    public float lookSensitivity = 2f;

    private float _yaw;
    private float _pitch;

    protected override void Start()
    {
        var euler = Transform.EulerAngles;
        _yaw = euler.Y;
        // Brings the angle into a signed range: 340 becomes -20. Left at 340, it would be clamped
        // to 89 at the first look.
        _pitch = euler.X > 180f ? euler.X - 360f : euler.X;
        CurrentInput.CursorLocked = true;
        CurrentInput.CursorVisible = false;
    }

    protected override void Update()
    {
        if (CurrentInput.GetKeyDown(Key.Tab))
        {
            CurrentInput.CursorLocked = !CurrentInput.CursorLocked;
            CurrentInput.CursorVisible = !CurrentInput.CursorLocked;
        }

        if (CurrentInput.CursorLocked || CurrentInput.GetMouseButton((int)MouseButton.Middle))
        {
            _yaw += CurrentInput.GetAxisRaw("Mouse X") * lookSensitivity;
            _pitch = Math.Clamp(_pitch - (CurrentInput.GetAxisRaw("Mouse Y") * lookSensitivity), -89f, 89f);
            Transform.Rotation = MathX.Euler(_pitch, _yaw, 0f);
        }

        var move = (Transform.Forward * CurrentInput.GetAxisRaw("Vertical")) + (Transform.Right * CurrentInput.GetAxisRaw("Horizontal"));
        if (CurrentInput.GetKey(Key.Space))
        {
            move += Vector3.UnitY;
        }

        if (CurrentInput.GetKey(Key.C))
        {
            move -= Vector3.UnitY;
        }

        // Normalising a zero vector gives NaN, so near-zero input is skipped. It also evens out
        // diagonals: forward plus right has length 1.41 but still moves at the chosen rate.
        if (move.LengthSquared() > 1e-6f)
        {
            float rate = CurrentInput.GetKey(Key.LeftShift) ? fastSpeed : speed;
            Transform.Position += Vector3.Normalize(move) * rate * GameTime.DeltaTime;
        }
    }
}
