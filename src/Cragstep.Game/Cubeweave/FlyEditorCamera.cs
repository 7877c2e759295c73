using System.Numerics;
using Kiln;
using Kiln.Input;

namespace Cubeweave;

/// <summary>
/// The desktop editor's free-flying camera: the mouse looks, the movement axes fly along the view, the left
/// button removes and the right button places a block, the wheel changes the block type. Holding Tab frees the pointer.
/// </summary>
public sealed class FlyEditorCamera : Component
{
    /// <summary>Captures and hides the pointer while flying.</summary>
    public bool Locked = true;

    public bool Disabled;

    public float Speed = 10f;

    public float Sensitivity = 3f;

    public float mLookAnglesx;

    public float mLookAnglesy;

    public BlocksBuilderController? mBlocksBuilderController;

    protected override void Awake() => mBlocksBuilderController = GetComponent<BlocksBuilderController>();

    protected override void Update()
    {
        if (Disabled)
        {
            return;
        }

        if (CurrentInput.GetKey(Key.Tab))
        {
            CurrentInput.CursorLocked = false;
            CurrentInput.CursorVisible = true;
        }
        else
        {
            CurrentInput.CursorLocked = Locked;
            CurrentInput.CursorVisible = !Locked;
        }

        mLookAnglesx += CurrentInput.GetAxis("Mouse X") * Sensitivity;
        mLookAnglesy = Math.Clamp(mLookAnglesy + (CurrentInput.GetAxis("Mouse Y") * Sensitivity), -89f, 89f);
        Transform.EulerAngles = new Vector3(-mLookAnglesy, mLookAnglesx, 0f);

        float dt = GameTime.DeltaTime;
        Transform.Translate(new Vector3(CurrentInput.GetAxis("Horizontal") * Speed * dt, 0f, CurrentInput.GetAxis("Vertical") * Speed * dt), Space.Self);

        var builder = mBlocksBuilderController;
        if (builder is not null)
        {
            if (CurrentInput.GetMouseButtonDown(0))
            {
                builder.DestroyBlock();
            }
            else if (CurrentInput.GetMouseButtonDown(1))
            {
                builder.PlaceBlock();
            }

            float wheel = CurrentInput.GetAxis("Mouse ScrollWheel");
            if (wheel > 0f)
            {
                builder.NextBlock();
            }
            else if (wheel < 0f)
            {
                builder.PreviousBlock();
            }
        }
    }
}
