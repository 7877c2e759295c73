using Cragstep.BuildingGame;
using Kiln;
using Kiln.UI;

namespace Cragstep.Edition.Builder;

/// <summary>
/// Writes on every palette item the name of its block and colours its corner mark by the block's kind (solid,
/// hazard, finish, checkpoint), once the palette has made its items.
/// </summary>
public sealed class PaletteMarks : Component
{
    /// <summary>The corner mark's object in the item template.</summary>
    public const string MarkName = "KindMark";

    /// <summary>The name's label in the item template.</summary>
    public const string NameLabel = "BlockName";

    public BlocksPanelController? Palette;

    private int _marked;

    protected override void Update() => MarkItems();

    /// <summary>Marks the items made since the last call.</summary>
    public void MarkItems()
    {
        if (Palette?.Terrain?.blockDictionary?.blocksInfo is not { } blocks)
        {
            return;
        }

        var items = Palette.Items;
        for (; _marked < items.Count && _marked < blocks.Length; _marked++)
        {
            var block = blocks[_marked];
            var button = items[_marked].GetComponentInChildren<Button>(includeInactive: true)?.Transform;
            if (block is null || button is null)
            {
                continue;
            }

            if (button.Find(MarkName)?.SceneObject.GetComponent<Image>() is { } mark)
            {
                mark.Color = BlockKinds.MarkOf(block.chunkType);
            }

            if (button.Find(NameLabel)?.SceneObject.GetComponent<TextLabel>() is { } name)
            {
                name.Text = block.blockName;
            }
        }
    }
}
