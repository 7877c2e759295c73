/*
 * Builds the builder's pause menu and block palette in code. PausePanel returns its controls as
 * PauseParts for the caller to connect, since the mode texts and nearly all the button actions are
 * not set here. Palette returns a controller that already holds its terrain, atlas, item template
 * and scroll view, and adds PaletteMarks beside it. Grid is a general scrolling grid that relies
 * on its caller for size and place. Many sizes are sums of others, so cells, columns, spacing and
 * panel sizes have to be changed together.
 */
using System.Numerics;
using Cragstep.BuildingGame;
using Cubeweave;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;
using Cragstep.Edition.Builder;
using Cragstep.Edition.Look;
using Cragstep.Edition.Menus;

namespace Cragstep.Scenes;

public sealed partial class BuildLevelScene
{
    /// <summary>The pause menu's parts: the builder's tools on the left, resume and the two ways out on the right.</summary>
    private sealed record PauseParts(
        SceneObject Panel,
        SceneObject BuildingMenu,
        SceneObject GameMenu,
        Button Resume,
        Button ExitAndSave,
        Button Exit,
        Button SetStart,
        Button ToStart,
        Button ToggleMode,
        TextLabel ToggleHint,
        Button Help);

    /// <summary>The line under the mode's name on the mode button.</summary>
    public const string ModeHintName = "ToggleModeHint";

    private static PauseParts PausePanel(Transform root)
    {
        var (panel, card) = GameLook.ModalCard("PausePanel", root, new Vector2(980, 640));
        var title = GameLook.Text("PauseTitle", card.Transform, "pause", 52, Color.White);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(600, 80));
        title.FontStyle = FontStyle.Bold;

        // Four buttons of 84 with three gaps of 18 fill a column's height exactly: 336 + 54 = 390.
        // A fifth button, or a taller one, needs a higher column too.
        var size = new Vector2(420, 84);
        // The columns sit 225 either side of the card's middle and are 420 wide, which leaves 30
        // between them and 55 to each edge of the card.
        var building = Column("BuildingMenuPanel", card.Transform, new Vector2(-225, -130));
        var setStart = GameLook.Button("SetStartingPositionButton", building, "set_starting_position", size, GameLook.Leaf);
        var toStart = GameLook.Button("ToStartingPositionButton", building, "to_starting_position", size, GameLook.Sky);
        // Its label names the mode in force; the controller writes it, so it carries no table key.
        var toggle = UiBuilder.Button("ToggleGameModeButton", building, "", size, GameLook.Accent, GameLook.ButtonFont, Color.White);
        // Relies on the button builder naming its label "Text"; under another name this line would
        // fail on null while the scene is built.
        var modeName = toggle.Transform.Find("Text")!.SceneObject.GetComponent<TextLabel>()!;
        modeName.FontStyle = FontStyle.Bold;
        // The mode's name above, what a press does below it: the name alone reads like a state, not an action.
        modeName.RectTransform.Stretch(0, 30, 0, 4);
        // Starts empty like the mode's name, and has a fixed name so that it can be told apart
        // from the button's own label. In the 84 high button it covers 6 to 32, while the name
        // above covers 30 to 80.
        var toggleHint = UiBuilder.Text(ModeHintName, toggle.Transform, "", 20, TextAlignment.MiddleCenter, new Color(1f, 1f, 1f, 0.85f));
        toggleHint.RaycastTarget = false;
        toggleHint.RectTransform.Stretch(0, 6, 0, 52);
        var help = GameLook.Button("HelpButton", building, "help", size, GameLook.Quiet);

        var game = Column("GameMenuPanel", card.Transform, new Vector2(225, -130));
        var resume = GameLook.Button("ResumeButton", game, "resume", size, GameLook.Accent);
        var save = GameLook.Button("ExitAndSaveButton", game, "exit_and_save", size, GameLook.Leaf);
        var exit = GameLook.Button("ExitButton", game, "exit", size, GameLook.Quiet);
        // Connected on the spot, so this button is not among the returned parts.
        SettingsScreen.OpenOnClick(GameLook.Button("SettingsButton", game, "settings", size, GameLook.Quiet));

        var modeHint = GameLook.Text("ModeHint", card.Transform, "toggle_mode_hint", 22, GameLook.TextMuted);
        modeHint.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(900, 34));

        // The parts are passed by position and seven of them are buttons, so two swapped arguments
        // would still compile and connect the wrong action.
        return new PauseParts(panel.SceneObject, building.SceneObject, game.SceneObject, resume, save, exit, setStart, toStart, toggle, toggleHint, help);
    }

    /// <summary>
    /// The position is that of the column's top middle, measured from the card's top middle. The
    /// layout group stacks the children in the order they are added, so the order of the calls in
    /// PausePanel is the order on screen.
    /// </summary>
    private static RectTransform Column(string name, Transform parent, Vector2 position)
    {
        var column = UiBuilder.Element(name, parent);
        column.Place(new Vector2(0.5f, 1), position, new Vector2(420, 390));
        column.SceneObject.AddComponent<VerticalLayoutGroup>(g => g.Spacing = 18);
        return column;
    }

    /// <summary>Palette items across; 25 blocks fill three rows, so the last row is never cut off.</summary>
    public const int PaletteColumns = 9;

    /// <summary>
    /// Width and height of one item. Both the grid's size and the item template are worked out from
    /// it, so the two stay in step.
    /// </summary>
    private static readonly Vector2 PaletteCell = new(100, 112);

    /// <summary>
    /// The palette: a grid of every block's tile with its name and the mark of its kind, over a legend saying what
    /// each kind does, with a caption and a back button.
    /// </summary>
    private static BlocksPanelController Palette(Transform root, VoxelTerrain terrain)
    {
        var (panel, card) = GameLook.ModalCard("BlocksPanel", root, new Vector2(1060, 680));
        var title = GameLook.Text("BlocksTitle", card.Transform, "blocks", 46, Color.White);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(500, 64));
        title.FontStyle = FontStyle.Bold;
        var legend = GameLook.Text("BlocksLegend", card.Transform, "blocks_legend", 22, GameLook.Frost);
        legend.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -74), new Vector2(980, 30));
        // The legend's two rows end 168 below the card's top, and the grid starts at 176.
        Legend(card.Transform);
        var back = GameLook.Button("BackButton", card.Transform, "back", new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(300, 70), GameLook.Quiet);

        var spacing = new Vector2(8, 8);
        // Cells, the gaps between them, and the padding that Grid puts on both sides, two spacings
        // each: 900 + 64 + 32 = 996 wide and 336 + 16 + 32 = 384 high. Grid takes its padding from
        // the horizontal spacing alone, so the height is right only while both spacings are equal.
        var size = new Vector2((PaletteColumns * PaletteCell.X) + ((PaletteColumns - 1) * spacing.X) + (4 * spacing.X), (3 * PaletteCell.Y) + (2 * spacing.Y) + (4 * spacing.Y));
        var scroll = Grid("BlocksScroll", card.Transform, size, PaletteCell, spacing, PaletteColumns);
        ((RectTransform)scroll.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -176), size);

        var atlas = BlockContent.Material.MainTexture;
        // A terrain without a dictionary or block list counts as 0. The count handed over below is
        // capped at the atlas's 8 × 8 = 64 tiles and then raised by one, so 25 blocks give 26 and
        // none gives 1.
        int blocks = terrain.blockDictionary?.blocksInfo?.Length ?? 0;
        var palette = panel.SceneObject.AddComponent<BlocksPanelController>(p =>
        {
            p.BackButton = back;
            p.Texture = atlas;
            p.ScrollRect = scroll;
            p.BlockItemView = BlockItemTemplate(atlas);
            p.Terrain = terrain;
            p.Tiling = BlockContent.AtlasTiling;
            // Every block of the dictionary, hazards and finish flags included.
            p.BlocksCount = Math.Min(blocks, BlockContent.AtlasTiling * BlockContent.AtlasTiling) + 1;
        });
        // Added after the controller because it needs a reference to it.
        panel.SceneObject.AddComponent<PaletteMarks>(m => m.Palette = palette);
        return palette;
    }

    // The four kinds in two rows of two: each one's mark and what it does.
    private static void Legend(Transform card)
    {
        for (int i = 0; i < BlockKinds.All.Count; i++)
        {
            var kind = BlockKinds.All[i];
            var row = UiBuilder.Element("Legend" + kind, card);
            // Even indexes go left and odd ones right, and the whole-number division starts a new
            // row after each pair: index 3 lands at (245, -140). A third row would start at -170
            // and run into the grid at -176.
            row.Place(new Vector2(0.5f, 1), new Vector2((i % 2 == 0 ? -245 : 245), -110 - (i / 2 * 30)), new Vector2(480, 28));
            var swatch = UiBuilder.Image("Mark", row, BlockKinds.MarkOf(kind));
            swatch.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(20, 20));
            swatch.RaycastTarget = false;
            var text = UiBuilder.Text("Does", row, BlockKinds.DoesOf(kind), 20, TextAlignment.MiddleLeft, Color.White);
            // The mark covers 10 to 30, so text starting at 38 leaves a gap of 8.
            text.RectTransform.Stretch(38, 0, 0, 0);
            text.RaycastTarget = false;
        }
    }

    private static BlockItem BlockItemTemplate(Texture2D? atlas)
    {
        // The template lives under the alert templates' holder and not in the grid, so it does not
        // become a palette item itself.
        var item = UiBuilder.Element("BlockItem", AlertTemplates.Holder());
        item.SizeDelta = PaletteCell;
        var button = UiBuilder.Button("Button", item, "", PaletteCell, GameLook.BlockSlot);
        ((RectTransform)button.Transform).Stretch();
        button.Colors = new ButtonColors(GameLook.BlockSlot, GameLook.PanelEdge, GameLook.BlockSlotPressed, GameLook.BlockSlotDisabled);
        // One eighth of the atlas each way, starting at its top left: the same rectangle form that
        // TileRect gives for tile 0.
        var tile = UiBuilder.RawImage("Tile", button.Transform, atlas, new Rect(0, -0.125f, 0.125f, 0.125f));
        // In a cell of 100 × 112 this leaves the tile 72 × 76. The 30 kept free below holds the
        // name, which covers 3 to 27.
        tile.RectTransform.Stretch(14, 30, 14, 6);
        tile.RaycastTarget = false;
        // Mark and name are created under the names that PaletteMarks defines, with a neutral look
        // and an empty text to start from.
        var mark = UiBuilder.Image(PaletteMarks.MarkName, button.Transform, BlockKinds.SolidMark);
        mark.RectTransform.Place(new Vector2(1, 1), new Vector2(-4, -4), new Vector2(18, 18));
        mark.RaycastTarget = false;
        var name = UiBuilder.Text(PaletteMarks.NameLabel, button.Transform, "", 15, TextAlignment.MiddleCenter, Color.White);
        name.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 3), new Vector2(PaletteCell.X - 4, 24));
        name.RaycastTarget = false;
        return item.SceneObject.AddComponent<BlockItem>();
    }

    /// <summary>A scroll view whose content lays its children out in a grid of equal cells.</summary>
    internal static ScrollView Grid(string name, Transform parent, Vector2 size, Vector2 cell, Vector2 spacing, int columns = 0)
    {
        var background = UiBuilder.Image(name, parent, GameLook.BlockWell);
        // Only the size is set here; a caller that wants a certain position has to place the
        // returned view, as Palette does.
        background.RectTransform.SizeDelta = size;
        var viewport = UiBuilder.Element("Viewport", background.Transform);
        viewport.Stretch();
        // Clips the content to the viewport, so rows scrolled out of it do not show over the rest
        // of the card.
        viewport.SceneObject.AddComponent<RectMask>();
        var content = UiBuilder.Element("Content", viewport);
        // Anchored along the viewport's whole top edge with the pivot at the top, so the content
        // keeps the viewport's width and grows downward as rows are added. Its height starts at
        // zero and comes from the layout group's fitting.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        content.SceneObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = cell;
            g.Spacing = spacing;
            g.ColumnCount = columns;
            // Palette counts this padding into its size, so a change here has to be repeated
            // there.
            g.Padding = Padding.All(spacing.X * 2);
            g.FitContentHeight = true;
        });
        // The view sits on the background, the outermost element, so placing the view's transform
        // moves the viewport and content with it.
        var view = background.SceneObject.AddComponent<ScrollView>();
        view.Viewport = viewport;
        view.Content = content;
        return view;
    }
}
