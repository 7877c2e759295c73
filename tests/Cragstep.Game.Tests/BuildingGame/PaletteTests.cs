/*
 * Builds a small scene with a terrain, a scroll view and an item template, then checks the items
 * that BlocksPanelController fills in from them. Tests call Palette to assemble the scene through
 * the engine, step the host once so the panel can fill itself, and then read Items, the tile
 * rectangles or the click events. Expected rectangles are computed from the item index, eight
 * columns to a row. The host belongs to one test case, because xUnit makes a new instance of the
 * class for each case and disposes it afterwards.
 */
using System.Numerics;
using Cragstep.BuildingGame;
using Cubeweave;
using Kiln;
using Kiln.UI;

namespace Cragstep.Game.Tests.BuildingGame;

/// <summary>The block palette: which items it makes, the atlas rectangle each shows, and what a click reports.</summary>
[Collection(EngineCollection.Name)]
public sealed class PaletteTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The field initializer for _host runs before this body, so the host already exists when the
    /// assembly's resources are registered.
    /// </summary>
    public PaletteTests() => Resources.Register(typeof(BlocksPanelController).Assembly);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The defaults of 8 and 23 give 22 items. The template is put together by hand: an item root
    /// holding a button, which holds the RawImage that the tests later look up.
    /// </summary>
    private static BlocksPanelController Palette(int tiling = 8, int blocksCount = 23)
    {
        // Assigned inside the Build callback, so the return below relies on Build having run that
        // callback before it comes back.
        BlocksPanelController palette = null!;
        Engine.Current!.Build(() =>
        {
            var terrain = new SceneObject("Terrain").AddComponent<VoxelTerrain>();
            BlockContent.Configure(terrain);
            var canvas = UiBuilder.Canvas("Canvas");
            var scroll = UiBuilder.ScrollView("Scroll", canvas.Transform, new Vector2(600, 400));
            var holder = new SceneObject("Templates", null, new RectTransform());
            // The template sits under an inactive holder, while the filled copies are expected to
            // be active in the hierarchy.
            holder.SetActive(false);
            var itemRoot = UiBuilder.Element("BlockItem", holder.Transform);
            var button = UiBuilder.Button("Button", itemRoot, "", new Vector2(80, 80));
            UiBuilder.RawImage("Tile", button.Transform, null, new Rect(0, 0, 1, 1));
            var template = itemRoot.SceneObject.AddComponent<BlockItem>();
            palette = canvas.SceneObject.AddComponent<BlocksPanelController>(p =>
            {
                p.Texture = BlockContent.Material.MainTexture;
                p.ScrollRect = scroll;
                p.BlockItemView = template;
                p.Terrain = terrain;
                p.Tiling = tiling;
                p.BlocksCount = blocksCount;
            });
        });
        return palette;
    }

    [Fact]
    public void The_default_palette_makes_22_items_walking_the_atlas_rows_from_the_top()
    {
        var palette = Palette();
        _host.Step();

        var items = palette.Items;
        Assert.Equal(22, items.Count);
        Assert.Equal(22, palette.ScrollRect!.Content!.ChildCount);
        for (int i = 0; i < items.Count; i++)
        {
            var tile = items[i].GetComponentInChildren<RawImage>()!;
            Assert.Same(palette.Texture, tile.Texture);
            // The column is i % 8 and the row is i / 8, with v going down from zero. Item 9 is
            // column 1, row 1, so x = 0.125 and y = -(1 + 1) * 0.125 = -0.25, which the literal
            // check after the loop repeats without the formula.
            Assert.Equal(new Rect((i % 8) * 0.125f, -((i / 8) + 1) * 0.125f, 0.125f, 0.125f), tile.UvRect);
            Assert.Equal(Vector3.One, items[i].Transform.LocalScale);
            Assert.True(items[i].SceneObject.ActiveInHierarchy);
        }

        Assert.Equal(new Rect(0.125f, -0.25f, 0.125f, 0.125f), items[9].GetComponentInChildren<RawImage>()!.UvRect);
    }

    /// <summary>
    /// The count is the smaller of blocksCount - 1 and tiling squared: 23 with tiling 4 gives
    /// min(22, 16) = 16, and 100 with tiling 8 gives min(99, 64) = 64.
    /// </summary>
    [Theory]
    [InlineData(8, 1, 0)]
    [InlineData(8, 2, 1)]
    [InlineData(8, 100, 64)]
    [InlineData(4, 23, 16)]
    [InlineData(8, 25, 24)]
    public void The_item_count_follows_the_tiling_and_the_blocks_count(int tiling, int blocksCount, int items)
    {
        var palette = Palette(tiling, blocksCount);
        _host.Step();

        Assert.Equal(items, palette.Items.Count);
        // With tiling 4 the last index is 15, column 3 and row 3, hence x = 3 * 0.125 and y = -4 *
        // 0.125.
        if (tiling == 4)
        {
            // The step stays one eighth: only the atlas's top-left quarter shows.
            Assert.Equal(new Rect(0.375f, -0.5f, 0.125f, 0.125f), palette.Items[^1].GetComponentInChildren<RawImage>()!.UvRect);
        }
    }

    [Fact]
    public void Filling_happens_once_however_often_the_panel_is_shown()
    {
        var palette = Palette();
        _host.Step();
        // Hiding, showing and an explicit AddBlocks call are three chances to fill again; a second
        // fill would leave 44 children.
        palette.SceneObject.SetActive(false);
        palette.SceneObject.SetActive(true);
        palette.AddBlocks();
        _host.Step();

        Assert.Equal(22, palette.ScrollRect!.Content!.ChildCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(18)]
    [InlineData(21)]
    public void A_click_reports_the_items_rectangle_and_the_dictionary_entry_at_its_index(int index)
    {
        var palette = Palette();
        _host.Step();
        var chosen = new List<SelectedBlock>();
        palette.BlockSelectionEvent.AddListener(chosen.Add);

        Assert.True(palette.Items[index].GetComponentInChildren<Button>()!.Click());

        var selection = Assert.Single(chosen);
        // The entry is looked up by array position, not by its id, so the order of the items must
        // match the order of blocksInfo.
        Assert.Same(BlockContent.Dictionary.blocksInfo![index], selection.BlockInfo);
        Assert.Equal(palette.Items[index].GetComponentInChildren<RawImage>()!.UvRect, selection.uvRect);
    }

    [Fact]
    public void A_click_reads_the_rectangle_at_the_time_of_the_click_and_does_nothing_without_a_listener()
    {
        var palette = Palette();
        _host.Step();
        var button = palette.Items[3].GetComponentInChildren<Button>()!;
        // Clicked before a listener exists: it must not throw, and Assert.Single below shows that
        // it is not delivered later either.
        button.Click();

        var chosen = new List<SelectedBlock>();
        palette.BlockSelectionEvent.AddListener(chosen.Add);
        var tile = palette.Items[3].GetComponentInChildren<RawImage>()!;
        // Changed after the item was filled, so a rectangle remembered at fill time would fail the
        // final check.
        tile.UvRect = new Rect(0.5f, 0.5f, 0.25f, 0.25f);
        button.Click();

        Assert.Equal(new Rect(0.5f, 0.5f, 0.25f, 0.25f), Assert.Single(chosen).uvRect);
    }

    [Fact]
    public void Items_note_when_they_are_selected_and_deselected()
    {
        var palette = Palette();
        _host.Step();
        var item = palette.Items[0];

        item.OnSelect(new BaseEventData());
        item.OnDeselect(new BaseEventData());

        // The capture holds the whole log, so only messages starting with "On" are kept; the
        // comparison also fixes their order.
        Assert.Equal(["OnSelect", "OnDeselect"], _host.Capture.Entries.Select(e => e.Message).Where(m => m.StartsWith("On", StringComparison.Ordinal)));
    }
}
