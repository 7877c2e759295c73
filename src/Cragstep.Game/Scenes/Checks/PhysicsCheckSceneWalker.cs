using System.Numerics;
using Kiln;
using Kiln.Input;
using Kiln.Physics;

namespace Cragstep.Scenes.Checks;

/// <summary>
/// A stand-in first-person controller for the physics check: WASD to walk, Shift to run, Space to
/// jump, the mouse to look (Tab frees the cursor). Input is read every frame, motion every fixed step.
/// </summary>
public sealed class PhysicsCheckSceneWalker : Component, ICharacterHitHandler
{
    public float walkSpeed = 4f;

    public float runSpeed = 7f;

    public float jumpSpeed = 8f;

    public float gravity = 20f;

    public float lookSensitivity = 2f;

    /// <summary>The camera's transform, turned up and down; the body turns left and right.</summary>
    public Transform? head;

    /// <summary>Where a fall below the course puts the capsule back.</summary>
    public Vector3 spawn;

    private CharacterMover? _mover;
    private Vector3 _velocity;
    private float _inputX;
    private float _inputZ;
    private bool _jump;
    private bool _run;
    private float _yaw;
    private float _pitch;

    /// <summary>The tag of the last collider the capsule touched.</summary>
    public string? SurfaceTag { get; private set; }

    public int Jumps { get; private set; }

    protected override void Awake() => _mover = GetComponent<CharacterMover>();

    protected override void Start()
    {
        _yaw = Transform.EulerAngles.Y;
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

        if (CurrentInput.CursorLocked)
        {
            _yaw += CurrentInput.GetAxisRaw("Mouse X") * lookSensitivity;
            _pitch = Math.Clamp(_pitch - (CurrentInput.GetAxisRaw("Mouse Y") * lookSensitivity), -89f, 89f);
        }

        Transform.Rotation = MathX.Euler(0f, _yaw, 0f);
        if (head is not null)
        {
            head.LocalRotation = MathX.Euler(_pitch, 0f, 0f);
        }

        _inputX = CurrentInput.GetAxisRaw("Horizontal");
        _inputZ = CurrentInput.GetAxisRaw("Vertical");
        _jump = CurrentInput.GetKey(Key.Space);
        _run = CurrentInput.GetKey(Key.LeftShift);
    }

    protected override void FixedUpdate()
    {
        if (_mover is null)
        {
            return;
        }

        float dt = GameTime.DeltaTime;
        var input = new Vector3(_inputX, 0f, _inputZ);
        if (input.LengthSquared() > 1f)
        {
            input = Vector3.Normalize(input);
        }

        float speed = _run ? runSpeed : walkSpeed;
        var planar = Transform.TransformDirection(input) * speed;
        if (_mover.IsGrounded)
        {
            // A push into the ground keeps the capsule on it going down steps.
            _velocity = new Vector3(planar.X, -0.75f * speed, planar.Z);
            if (_jump)
            {
                _velocity.Y = jumpSpeed;
                Jumps++;
            }
        }
        else
        {
            _velocity.X = planar.X;
            _velocity.Z = planar.Z;
        }

        _velocity.Y -= gravity * dt;
        var flags = _mover.Move(_velocity * dt);
        if ((flags & CollisionFlags.Above) != 0 && _velocity.Y > 0f)
        {
            _velocity.Y = 0f;
        }

        if (Transform.Position.Y < -30f)
        {
            Transform.Position = spawn;
            _velocity = Vector3.Zero;
        }
    }

    public void OnCharacterHit(CharacterHit hit) => SurfaceTag = hit.Tag;
}
