using System.Numerics;
using Cragstep.Edition.Builder;
using Cubeweave;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace navkit;

/// <summary>
/// Building mode from the player's view: the move stick and the up and down buttons fly the player without
/// collision, and the place and destroy buttons edit the cell at the centre of the view, once per press.
/// </summary>
public sealed class FP_EditController : Component
{
    /// <summary>Flying speed, units per second.</summary>
    public float speed = 6f;

    public FP_Input? playerInput;

    public Camera? mCamera;

    public VoxelTerrain? Terrain;

    /// <summary>The block type placed; the first of the terrain's dictionary until the palette sets it.</summary>
    public BlockInfo? CurrentBlock;

    /// <summary>The builder's undo history; when set, every edit goes through it so it can be taken back.</summary>
    public EditHistory? History;

    /// <summary>Forward and sideways stay horizontal (the look's pitch is left out); off, forward follows the view.</summary>
    public bool levelFlight = true;

    /// <summary>When it answers a point, edits go to the cell holding it instead of the face under the crosshair.</summary>
    public Func<Vector3?>? AimOverride;

    protected override void Awake()
    {
        playerInput = GetComponent<FP_Input>();
        mCamera = Camera.Main;
        CurrentBlock = Terrain?.blockDictionary?.blocksInfo is { Length: > 0 } blocks ? blocks[0] : null;
    }

    protected override void OnEnable()
    {
        var inputs = playerInput?.mobileInputs;
        inputs?.DestroyBlockButton?.AddPressListener(DestroyBlock);
        inputs?.PlaceBlockButton?.AddPressListener(PlaceBlock);
    }

    protected override void OnDisable()
    {
        var inputs = playerInput?.mobileInputs;
        inputs?.DestroyBlockButton?.RemovePressListener(DestroyBlock);
        inputs?.PlaceBlockButton?.RemovePressListener(PlaceBlock);
    }

    protected override void Update()
    {
        if (playerInput is not { } input)
        {
            return;
        }

        var m = input.MoveInput();
        float step = speed * GameTime.DeltaTime;
        if (!levelFlight && !Component.IsPresent(mCamera))
        {
            // The camera may join the scene after the editor.
            mCamera = Camera.Main;
        }

        if (levelFlight || mCamera is null)
        {
            Transform.Translate(new Vector3(m.X * step, input.mYInput * step, m.Z * step), Space.Self);
            return;
        }

        // Along the view (the head, so the camera's bob does not steer): forward climbs or dives with the pitch.
        var view = mCamera!.Transform.Parent ?? mCamera.Transform;
        Transform.Position += (view.Forward * (m.Z * step)) + (view.Right * (m.X * step)) + (Vector3.UnitY * (input.mYInput * step));
    }

    public void PlaceBlock()
    {
        if (Terrain is null || CurrentBlock is null)
        {
            return;
        }

        Vector3 target;
        if (AimOverride?.Invoke() is { } fixedTarget)
        {
            target = fixedTarget;
        }
        else if (ViewHit(out var hit))
        {
            target = hit.Point + (hit.Normal * 0.5f);
        }
        else
        {
            return;
        }

        // Nothing is built where the player would already count as fallen.
        if (target.Y <= Cragstep.GlobalAppInfo.MinimumY)
        {
            return;
        }

        if (History is not null)
        {
            History.SetCell(target, CurrentBlock.id, CurrentBlock.chunkType, "place");
            return;
        }

        Terrain.SetBlockID(target, CurrentBlock.id, CurrentBlock.chunkType);
        Terrain.FastRefresh();
    }

    public void DestroyBlock()
    {
        if (Terrain is null)
        {
            return;
        }

        Vector3 target;
        if (AimOverride?.Invoke() is { } fixedTarget)
        {
            target = fixedTarget;
        }
        else if (ViewHit(out var hit))
        {
            target = hit.Point - (hit.Normal * 0.5f);
        }
        else
        {
            return;
        }

        if (History is not null)
        {
            History.RemoveAt(target, "break");
            return;
        }

        Terrain.RemoveBlockAt(target);
        Terrain.FastRefresh();
    }

    private bool ViewHit(out RaycastHit hit) => ViewAim.ViewHit(ref mCamera, out hit);
}
