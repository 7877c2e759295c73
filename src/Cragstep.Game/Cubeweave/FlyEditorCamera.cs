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

        if (Devices.GetKey(Key.Tab))
        {
            Devices.CursorLocked = false;
            Devices.CursorVisible = true;
        }
        else
        {
            Devices.CursorLocked = Locked;
            Devices.CursorVisible = !Locked;
        }

        mLookAnglesx += Devices.GetAxis("Mouse X") * Sensitivity;
        mLookAnglesy = Math.Clamp(mLookAnglesy + (Devices.GetAxis("Mouse Y") * Sensitivity), -89f, 89f);
        Transform.EulerAngles = new Vector3(-mLookAnglesy, mLookAnglesx, 0f);

        float dt = GameTime.DeltaTime;
        Transform.Translate(new Vector3(Devices.GetAxis("Horizontal") * Speed * dt, 0f, Devices.GetAxis("Vertical") * Speed * dt), Space.Self);

        var builder = mBlocksBuilderController;
        if (builder is not null)
        {
            if (Devices.GetMouseButtonDown(0))
            {
                builder.DestroyBlock();
            }
            else if (Devices.GetMouseButtonDown(1))
            {
                builder.PlaceBlock();
            }

            float wheel = Devices.GetAxis("Mouse ScrollWheel");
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
