using Cragstep.Edition.Builder;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Cubeweave;

/// <summary>Desktop editing: places and removes the block at the centre of the view and steps through the block types.</summary>
public sealed class BlocksBuilderController : Component
{
    public Camera? mCamera;

    public VoxelTerrain? Terrain;

    /// <summary>The block type placed; scene data until the first step through the types.</summary>
    public BlockInfo? CurrentBlock;

    public BlockDictionary? BlockDictionary;

    public BlockDisplayController? BlockDisplayController;

    /// <summary>The index of <see cref="CurrentBlock"/> in the dictionary.</summary>
    public int mCurrentBlockIndex;

    protected override void Awake() => mCamera = Camera.Main;

    public void PlaceBlock()
    {
        if (!ViewHit(out var hit) || Terrain is null || CurrentBlock is null)
        {
            return;
        }

        Terrain.SetBlockID(hit.Point + (hit.Normal * 0.5f), CurrentBlock.id, CurrentBlock.chunkType);
        Terrain.FastRefresh();
    }

    public void DestroyBlock()
    {
        if (!ViewHit(out var hit) || Terrain is null)
        {
            return;
        }

        Terrain.RemoveBlockAt(hit.Point - (hit.Normal * 0.5f));
        Terrain.FastRefresh();
    }

    public void NextBlock()
    {
        var blocks = BlockDictionary?.blocksInfo;
        if (blocks is null || mCurrentBlockIndex >= blocks.Length - 1)
        {
            return;
        }

        mCurrentBlockIndex++;
        Choose(blocks[mCurrentBlockIndex]);
    }

    public void PreviousBlock()
    {
        var blocks = BlockDictionary?.blocksInfo;
        if (blocks is null || mCurrentBlockIndex <= 0)
        {
            return;
        }

        mCurrentBlockIndex--;
        Choose(blocks[mCurrentBlockIndex]);
    }

    private void Choose(BlockInfo block)
    {
        CurrentBlock = block;
        BlockDisplayController?.Display(block.id);
    }

    private bool ViewHit(out RaycastHit hit) => ViewAim.ViewHit(ref mCamera, out hit);
}
