using System.Numerics;
using Cubeweave;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.BuildingGame;

/// <summary>
/// The block palette: one item per atlas tile, walked row by row from the top of the atlas, filled once when
/// the panel first runs. Clicking an item reports its rectangle and the dictionary entry at its index.
/// </summary>
public sealed class BlocksPanelController : Component
{
    /// <summary>The atlas step of one tile, whatever <see cref="Tiling"/> holds.</summary>
    public const float TileStep = 0.125f;

    public Button? BackButton;

    public Texture2D? Texture;

    public ScrollView? ScrollRect;

    public BlockItem? BlockItemView;

    public VoxelTerrain? Terrain;

    public int Tiling = 8;

    /// <summary>One more than the number of items made.</summary>
    public int BlocksCount = 23;

    public readonly GameEvent<SelectedBlock> BlockSelectionEvent = new();

    private readonly List<BlockItem> _items = [];
    private bool _added;

    /// <summary>The items made, in palette order.</summary>
    public IReadOnlyList<BlockItem> Items => _items;

    protected override void Start() => AddBlocks();

    public void AddBlocks()
    {
        if (_added)
        {
            return;
        }

        _added = true;
        var content = ScrollRect?.Content;
        if (BlockItemView is null || content is null)
        {
            return;
        }

        int i = 0;
        for (int j = 0; j < Tiling; j++)
        {
            for (int k = 0; k < Tiling; k++)
            {
                if (i == BlocksCount - 1)
                {
                    return;
                }

                var item = Instantiation.Instantiate(BlockItemView, content);
                item.SceneObject.SetActive(true);
                var rawImage = item.GetComponentInChildren<RawImage>(includeInactive: true)
                    ?? throw new InvalidOperationException("The palette item template has no raw image.");
                rawImage.Texture = Texture;
                int index = i;
                var button = item.GetComponentInChildren<Button>(includeInactive: true)
                    ?? throw new InvalidOperationException("The palette item template has no button.");
                button.OnClick.AddListener(() => OnItemClicked(index, rawImage));
                rawImage.UvRect = new Rect(k * TileStep, -(j + 1) * TileStep, TileStep, TileStep);
                item.Transform.LocalScale = Vector3.One;
                _items.Add(item);
                i++;
            }
        }
    }

    /// <summary>What clicking the item at <paramref name="index"/> would select (the items are made first if need be).</summary>
    public SelectedBlock? SelectionAt(int index)
    {
        AddBlocks();
        if (index < 0 || index >= _items.Count || Terrain?.blockDictionary?.blocksInfo is not { } blocks || index >= blocks.Length)
        {
            return null;
        }

        var rawImage = _items[index].GetComponentInChildren<RawImage>(includeInactive: true)!;
        return new SelectedBlock(rawImage.UvRect, blocks[index]);
    }

    private void OnItemClicked(int index, RawImage rawImage)
    {
        if (BlockSelectionEvent.Count == 0)
        {
            return;
        }

        var blocks = Terrain?.blockDictionary?.blocksInfo
            ?? throw new InvalidOperationException("The palette's terrain has no block dictionary.");
        BlockSelectionEvent.Invoke(new SelectedBlock(rawImage.UvRect, blocks[index]));
    }
}
