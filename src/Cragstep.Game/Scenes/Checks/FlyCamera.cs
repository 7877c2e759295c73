using System.Numerics;
using Kiln;
using Kiln.Input;

namespace Cragstep.Scenes.Checks;

/// <summary>
/// Free flight for check scenes: WASD moves, Space/E rise, Q falls, Shift is faster; the mouse looks
/// around while the right button is held or after a left click captures it (Esc frees it).
/// </summary>
public sealed class FlyCamera : Component
{
    private float _yaw;
    private float _pitch;

    /// <summary>Units per second.</summary>
    public float Speed { get; set; } = 5f;

    public float FastFactor { get; set; } = 3f;

    /// <summary>Degrees turned per pixel of pointer motion.</summary>
    public float LookSensitivity { get; set; } = 0.15f;

    protected override void Start()
    {
        var angles = Transform.EulerAngles;
        _pitch = angles.X > 180f ? angles.X - 360f : angles.X;
        _yaw = angles.Y;
    }

    protected override void Update()
    {
        if (CurrentInput.GetMouseButtonDown((int)MouseButton.Left))
        {
            CurrentInput.CursorLocked = true;
        }

        if (CurrentInput.GetKeyDown(Key.Escape))
        {
            CurrentInput.CursorLocked = false;
        }

        if (CurrentInput.CursorLocked || CurrentInput.GetMouseButton((int)MouseButton.Right))
        {
            var delta = CurrentInput.State.PointerDelta;
            _yaw = MathX.Wrap360(_yaw + (delta.X * LookSensitivity));
            _pitch = Math.Clamp(_pitch - (delta.Y * LookSensitivity), -89f, 89f);
            Transform.Rotation = MathX.Euler(_pitch, _yaw, 0f);
        }

        float rise = (CurrentInput.GetKey(Key.Space) || CurrentInput.GetKey(Key.E) ? 1f : 0f) - (CurrentInput.GetKey(Key.Q) ? 1f : 0f);
        var flat = new Vector3(CurrentInput.GetAxisRaw("Horizontal"), 0f, CurrentInput.GetAxisRaw("Vertical"));
        if (flat == Vector3.Zero && rise == 0f)
        {
            return;
        }

        float speed = Speed * (CurrentInput.GetKey(Key.LeftShift) || CurrentInput.GetKey(Key.RightShift) ? FastFactor : 1f) * GameTime.DeltaTime;
        var direction = Transform.TransformDirection(flat) + (Vector3.UnitY * rise);
        if (direction.LengthSquared() > 1f)
        {
            direction = Vector3.Normalize(direction);
        }

        Transform.Position += direction * speed;
    }
}
