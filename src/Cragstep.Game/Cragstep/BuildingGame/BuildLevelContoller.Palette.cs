using Kiln.UI;

namespace Cragstep.BuildingGame;

/// <summary>The block in hand: chosen on the palette, by a click or by the mouse wheel.</summary>
public sealed partial class BuildLevelContoller
{
    /// <summary>
    /// The mouse wheel's way to the palette: selects the block <paramref name="step"/> items on from the one in
    /// hand, wrapping around at either end, as a click on that item would (without the click's ad request).
    /// </summary>
    public void StepBlock(int step)
    {
        if (step == 0 || RootCanvas?.BlocksPanelController is not { } palette)
        {
            return;
        }

        palette.AddBlocks();
        if (palette.Items.Count == 0)
        {
            return;
        }

        int count = palette.Items.Count;
        var blocks = VoxelTerrain?.blockDictionary?.blocksInfo;
        int current = blocks is null || _editController?.CurrentBlock is not { } held ? 0 : Math.Max(0, Array.IndexOf(blocks, held));
        SelectBlockAt(((current + step) % count + count) % count);
    }

    /// <summary>Selects the palette's item at <paramref name="index"/> as a click on it would (without the click's ad request).</summary>
    public bool SelectBlockAt(int index)
    {
        if (RootCanvas?.BlocksPanelController?.SelectionAt(index) is not { } selection)
        {
            return false;
        }

        ApplyBlock(selection);
        return true;
    }

    private void OnBlockSelected(SelectedBlock selection)
    {
        QuorvoAdapter0.OnClickAction();
        ApplyBlock(selection);
        State = BuildingLevelUiState.GamePlay;
    }

    private void ApplyBlock(SelectedBlock selection)
    {
        if (RootCanvas?.CurrentBlockButton?.GetComponentInChildren<RawImage>(includeInactive: true) is { } tile)
        {
            tile.Texture = RootCanvas.BlocksPanelController?.Texture;
            tile.UvRect = selection.uvRect;
        }

        if (_editController is not null)
        {
            _editController.CurrentBlock = selection.BlockInfo;
        }
    }
}
