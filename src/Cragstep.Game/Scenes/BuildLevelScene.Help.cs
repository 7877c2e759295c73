/*
 * Builds the level builder's help panel: six slides drawn from plain interface elements and block
 * atlas tiles instead of ready-made images. HelpPanel makes the card, has Slide build each page
 * around one picture method, and hands slides and buttons to BuildingGameHelpController. The
 * picture methods only lay out; the small helpers at the end (Tile, Framed, Key, Mouse, Disc,
 * Caption, Badge) do the drawing. They take a centre measured from the parent's bottom left corner
 * and turn it into the corner that Place needs, so picture coordinates run from 0 to 480 across
 * and 0 to 400 up. Images made here ignore the pointer.
 */
using System.Numerics;
using Cragstep.BuildingGame;
using Cubeweave;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;
using Cragstep.Edition.Look;
using Cragstep.Edition.Player;

namespace Cragstep.Scenes;

public sealed partial class BuildLevelScene
{
    // Atlas tiles the pictures show.
    private const int GrassTop = 0, Stone = 2, Brick = 4, Planks = 5, Lava = 18, Spikes = 19, Sludge = 20, Electric = 21, Flag = 22, Goal = 23, GrassSide = 24;

    /// <summary>
    /// Must match the number of picture methods in HelpPanel and the numbered texts in the string
    /// table, builder_help_1 to builder_help_6. A higher count runs past the picture array; a lower
    /// one leaves the last pictures out.
    /// </summary>
    public const int HelpSlideCount = 6;

    private static readonly Color KeyCap = GameLook.KeyCap;
    private static readonly Color Hazard = GameLook.Hazard;

    /// <summary>The help slides: a picture on the left, a title and a few lines on the right, and the arrows below.</summary>
    private static BuildingGameHelpController HelpPanel(Transform root)
    {
        var (panel, card) = GameLook.ModalCard("HelpPanel", root, new Vector2(1120, 620));

        var slides = new SceneObject[HelpSlideCount];
        // The order is the slide order and has to follow the numbering of the texts: the picture
        // at index 2 appears beside builder_help_3_title and builder_help_3_text.
        Action<RectTransform>[] pictures = [FlyPicture, EditPicture, PalettePicture, StartPicture, TestRunPicture, SavePicture];
        for (int i = 0; i < HelpSlideCount; i++)
        {
            slides[i] = Slide(card.Transform, i, pictures[i]);
        }

        // The three buttons share the card's bottom edge. Their centres are at -330, 0 and 330
        // with widths 240, 300 and 240, which leaves a gap of 60 between neighbours.
        var previous = GameLook.Button("PreviousButton", card.Transform, "previous", new Vector2(0.5f, 0), new Vector2(-330, 24), new Vector2(240, 76), GameLook.Sky);
        var next = GameLook.Button("NextButton", card.Transform, "next", new Vector2(0.5f, 0), new Vector2(330, 24), new Vector2(240, 76), GameLook.Sky);
        var back = GameLook.Button("BackButton", card.Transform, "back", new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(300, 76), GameLook.Quiet);

        return panel.SceneObject.AddComponent<BuildingGameHelpController>(h =>
        {
            h.BackButton = back;
            h.PreviousButton = previous;
            h.NextButton = next;
            h.Slides = slides;
        });
    }

    private static SceneObject Slide(Transform card, int index, Action<RectTransform> picture)
    {
        var slide = UiBuilder.Element($"Slide{index + 1}", card);
        // The slide stops 110 above the card's bottom: the buttons start at 24 and are 76 high, so
        // they end at 100 and stay clear of it.
        slide.Stretch(0, 110, 0, 0);

        var frame = UiBuilder.Image("Picture", slide, GameLook.LevelSky);
        // The picture covers 40 to 520 across. On a card 1120 wide the text column, 520 wide and
        // 40 in from the right, covers 560 to 1080, so the two never meet. A change to one width
        // has to be weighed against the other.
        frame.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(480, 400));
        frame.RaycastTarget = false;
        picture(frame.RectTransform);

        // Title and text pass a table key built from the slide number, counted from 1, so index 0
        // reads builder_help_1_title. The counter below passes finished text instead.
        var title = GameLook.Text("Title", slide, $"builder_help_{index + 1}_title", 44, GameLook.Accent, TextAlignment.UpperLeft);
        title.RectTransform.Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(520, 60));
        title.FontStyle = FontStyle.Bold;
        var text = GameLook.Text("Text", slide, $"builder_help_{index + 1}_text", 27, Color.White, TextAlignment.UpperLeft);
        // Starts 116 below the top, under the title that ends at 100, and ends at 456. The slide
        // is 510 high on this card, so longer translations have this box and little more.
        text.RectTransform.Place(new Vector2(1, 1), new Vector2(-40, -116), new Vector2(520, 340));

        var counter = UiBuilder.Text("Counter", slide, $"{index + 1} / {HelpSlideCount}", 22, TextAlignment.MiddleRight, GameLook.TextFaint);
        counter.RectTransform.Place(new Vector2(1, 1), new Vector2(-24, -8), new Vector2(120, 30));
        counter.RaycastTarget = false;
        return slide.SceneObject;
    }

    // Keys on the left, the touch stick and buttons on the right.
    private static void FlyPicture(RectTransform frame)
    {
        // Single keys are 52 wide and set 60 apart, which leaves 8 between the caps. W shares its
        // horizontal position with S, as on a keyboard.
        Key(frame, "W", new Vector2(110, 300));
        Key(frame, "A", new Vector2(50, 240));
        Key(frame, "S", new Vector2(110, 240));
        Key(frame, "D", new Vector2(170, 240));
        Key(frame, "Space", new Vector2(110, 150), new Vector2(180, 52));
        Caption(frame, "↑", new Vector2(240, 150), 40);
        Key(frame, "C", new Vector2(110, 80));
        Caption(frame, "↓", new Vector2(240, 80), 40);
        // Neither mouse button is lit, because the arrows below show movement and not a click.
        Mouse(frame, new Vector2(370, 280), highlightLeft: false, highlightRight: false);
        Caption(frame, "← →", new Vector2(370, 180), 40);
        Disc(frame, "UP", new Vector2(330, 90), GameLook.ClimbKey);
        Disc(frame, "DOWN", new Vector2(420, 90), GameLook.ClimbKey);
    }

    // A ledge with a new block being put on top (right button) and one being knocked out (left button).
    private static void EditPicture(RectTransform frame)
    {
        for (int i = 0; i < 5; i++)
        {
            // Spacing equals tile size, so the five tiles join into one ledge with centres at 60,
            // 132, 204, 276 and 348. Blocks on top use the same centres, raised by 72.
            Tile(frame, GrassSide, new Vector2(60 + (i * 72), 70), 72);
        }

        Tile(frame, Brick, new Vector2(132, 142), 72);
        var ghost = UiBuilder.Image("NewBlock", frame, GameLook.GhostBlock);
        // Placed by its corner: (96, 178) with size 72 has its centre at (132, 214), exactly one
        // tile above the brick and under the plus sign.
        ghost.RectTransform.Place(new Vector2(0, 0), new Vector2(96, 178), new Vector2(72, 72));
        ghost.RaycastTarget = false;
        Caption(frame, "+", new Vector2(132, 214), 56, Color.White);
        // Stands on the fifth ledge tile, 60 + 4 × 72 = 348. The cross is centred on the same
        // point.
        Tile(frame, Stone, new Vector2(348, 142), 72);
        Caption(frame, "×", new Vector2(348, 142), 70, Hazard);

        // Each mouse and its touch button sit above the block they act on, so the left half reads
        // as placing and the right half as breaking.
        Mouse(frame, new Vector2(132, 320), highlightLeft: false, highlightRight: true);
        Disc(frame, "PLACE", new Vector2(215, 330), GameLook.PlaceKey);
        Mouse(frame, new Vector2(348, 320), highlightLeft: true, highlightRight: false);
        Disc(frame, "BREAK", new Vector2(431, 330), GameLook.BreakKey);
    }

    // Part of the palette: plain blocks, hazards framed red, finish blocks framed green.
    private static void PalettePicture(RectTransform frame)
    {
        // Plain tiles and hazards share four columns at 75, 185, 295 and 405. A framed hazard is
        // 96 wide, so the spacing of 110 leaves 14 between frames.
        int[] plain = [GrassTop, Stone, Brick, Planks];
        for (int i = 0; i < plain.Length; i++)
        {
            Tile(frame, plain[i], new Vector2(75 + (i * 110), 320), 90);
        }

        int[] hazards = [Lava, Spikes, Sludge, Electric];
        for (int i = 0; i < hazards.Length; i++)
        {
            Framed(frame, hazards[i], new Vector2(75 + (i * 110), 200), Hazard);
        }

        // The finish blocks take the two middle columns of the last row, leaving the left one to
        // the B key and the right end to the block button.
        Framed(frame, Flag, new Vector2(185, 80), GameLook.Leaf);
        Framed(frame, Goal, new Vector2(295, 80), GameLook.Leaf);
        var button = UiBuilder.Image("BlockButton", frame, GameLook.HelpBlockFrame);
        button.RectTransform.Place(new Vector2(0, 0), new Vector2(380, 40), new Vector2(80, 80));
        button.RaycastTarget = false;
        // The tile's parent is the button and not the picture, so its centre counts from the
        // button's corner. (40, 40) is the middle of the 80 square, and size 56 leaves a border of
        // 12.
        Tile(button.RectTransform, Brick, new Vector2(40, 40), 56);
        Key(frame, "B", new Vector2(75, 80));
    }

    // A platform with the player standing on it and the start marker under the feet.
    private static void StartPicture(RectTransform frame)
    {
        for (int i = 0; i < 5; i++)
        {
            // Centres run from 96 to 384, which centres the platform on 240, the middle of the
            // picture. Its top edge is at 90 + 36 = 126.
            Tile(frame, GrassSide, new Vector2(96 + (i * 72), 90), 72);
        }

        var marker = UiBuilder.Image("StartMarker", frame, GameLook.Leaf);
        // Covers 200 to 320 across and 122 to 138 up. It overlaps the platform by 4 so that no gap
        // shows, and the player's feet are set at its top middle, (260, 138).
        marker.RectTransform.Place(new Vector2(0, 0), new Vector2(200, 122), new Vector2(120, 16));
        marker.RaycastTarget = false;
        Player(frame, new Vector2(260, 138));
        Badge(frame, "set_starting_position", new Vector2(240, 340), GameLook.Leaf);
        Badge(frame, "to_starting_position", new Vector2(240, 280), GameLook.Sky);
    }

    // The mode button, and a run that meets lava and is sent back to the start.
    private static void TestRunPicture(RectTransform frame)
    {
        // The narrow badge is needed here: at 180 wide the two cover 40 to 220 and 260 to 440,
        // with the arrow in the gap at 240. Two badges of 340 would overlap.
        Badge(frame, "building_mode", new Vector2(130, 340), GameLook.Accent, wide: false);
        Caption(frame, "→", new Vector2(240, 340), 46);
        Badge(frame, "passing_mode", new Vector2(350, 340), GameLook.Accent, wide: false);

        // Six tiles spaced by their own size form one strip from 24 to 456. Lava takes the third
        // place, so the run from the player on the left to the flag has to cross it.
        Tile(frame, GrassSide, new Vector2(60, 90), 72);
        Tile(frame, GrassSide, new Vector2(132, 90), 72);
        Tile(frame, Lava, new Vector2(204, 90), 72);
        Tile(frame, GrassSide, new Vector2(276, 90), 72);
        Tile(frame, Flag, new Vector2(348, 90), 72);
        Tile(frame, GrassSide, new Vector2(420, 90), 72);
        // The strip's top is at 126, so feet at 128 stand just above it, at the joint of the first
        // two tiles.
        Player(frame, new Vector2(96, 128));
        Caption(frame, "← ← ←", new Vector2(190, 245), 40, Hazard);
        Key(frame, "Shift", new Vector2(330, 200), new Vector2(90, 52));
        Key(frame, "Space", new Vector2(430, 200), new Vector2(90, 52));
    }

    // The saved level as it shows in the list: its picture and title.
    private static void SavePicture(RectTransform frame)
    {
        var item = UiBuilder.Image("LevelCard", frame, GameLook.PanelEdge);
        item.RectTransform.Place(new Vector2(0, 0), new Vector2(90, 150), new Vector2(300, 190));
        item.RaycastTarget = false;
        var view = UiBuilder.Image("View", item.Transform, GameLook.LevelSky);
        // An inset of 6 leaves a view of 288 × 178 inside the 300 × 190 card. The tiles and title
        // band below are measured from the view's corner, not the picture's.
        view.RectTransform.Stretch(6, 6, 6, 6);
        view.RaycastTarget = false;
        for (int i = 0; i < 4; i++)
        {
            // Four tiles of 70 cover 3 to 283 of the view's 288. The flag at (248, 106) stands on
            // the fourth, one tile size higher.
            Tile(view.RectTransform, GrassSide, new Vector2(38 + (i * 70), 36), 70);
        }

        Tile(view.RectTransform, Flag, new Vector2(248, 106), 70);
        var band = UiBuilder.Image("TitleBand", view.Transform, GameLook.Shade);
        // Covers the bottom 44 of the view across its full width, over the lower part of the
        // tiles. It is added after them, and the title is centred in it at (144, 22).
        band.RectTransform.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(288, 44));
        band.RaycastTarget = false;
        // The word is looked up here because Caption shows its text as given, while Badge takes a
        // table key.
        Caption(band.RectTransform, StringsManager.Instance().GetString("my_level") + " 1", new Vector2(144, 22), 26, Color.White);
        Badge(frame, "exit_and_save", new Vector2(240, 90), GameLook.Leaf);
        Badge(frame, "exit", new Vector2(240, 36), GameLook.Quiet);
    }

    private static void Tile(RectTransform parent, int tile, Vector2 centre, float size)
    {
        // TileRect turns the number into an atlas rectangle. Lava, 18, is in column 18 % 8 = 2 and
        // row 18 / 8 = 2, so its rectangle starts two steps across and three steps below the top.
        var raw = UiBuilder.RawImage($"Tile{tile}", parent, BlockContent.Material.MainTexture, TileRect(tile));
        raw.RectTransform.Place(new Vector2(0, 0), centre - new Vector2(size / 2), new Vector2(size, size));
        raw.RaycastTarget = false;
    }

    /// <summary>Atlas tile <paramref name="tile"/>, counted row by row from the top left of an 8 × 8 atlas.</summary>
    internal static Rect TileRect(int tile) =>
        new(tile % BlockContent.AtlasTiling * BlocksPanelController.TileStep, -((tile / BlockContent.AtlasTiling) + 1) * BlocksPanelController.TileStep, BlocksPanelController.TileStep, BlocksPanelController.TileStep);

    /// <summary>
    /// Frame and tile are siblings with one shared centre. The frame is made first and is 96 wide
    /// against the tile's 84, so 6 of its colour shows on each side.
    /// </summary>
    private static void Framed(RectTransform parent, int tile, Vector2 centre, Color edge)
    {
        var frame = UiBuilder.Image($"Frame{tile}", parent, edge);
        frame.RectTransform.Place(new Vector2(0, 0), centre - new Vector2(48), new Vector2(96, 96));
        frame.RaycastTarget = false;
        Tile(parent, tile, centre, 84);
    }

    /// <summary>
    /// The label is shown as written, without a table lookup. Without a size the cap is a square of
    /// 52, so words such as "Shift" are given a wider cap and also get the smaller type.
    /// </summary>
    private static void Key(RectTransform parent, string label, Vector2 centre, Vector2? size = null)
    {
        var s = size ?? new Vector2(52, 52);
        var cap = UiBuilder.Image($"Key{label}", parent, KeyCap);
        cap.RectTransform.Place(new Vector2(0, 0), centre - (s / 2), s);
        cap.RaycastTarget = false;
        var text = UiBuilder.Text("Label", cap.Transform, label, label.Length > 1 ? 20 : 28, TextAlignment.MiddleCenter, GameLook.Ink);
        text.RectTransform.Stretch();
        text.FontStyle = FontStyle.Bold;
        text.RaycastTarget = false;
    }

    private static void Mouse(RectTransform parent, Vector2 centre, bool highlightLeft, bool highlightRight)
    {
        // The round sprite is stretched to 80 × 120, which gives the oval body. The buttons hang
        // from its top corners, 10 in and 28 wide, so they cover 10 to 38 and 42 to 70 with a gap
        // of 4.
        var body = UiBuilder.Image("Mouse", parent, KeyCap, PlayerFactory.Disc);
        body.RectTransform.Place(new Vector2(0, 0), centre - new Vector2(40, 60), new Vector2(80, 120));
        body.RaycastTarget = false;
        var left = UiBuilder.Image("Left", body.Transform, highlightLeft ? GameLook.Accent : GameLook.MouseBody);
        left.RectTransform.Place(new Vector2(0, 1), new Vector2(10, -12), new Vector2(28, 40));
        left.RaycastTarget = false;
        var right = UiBuilder.Image("Right", body.Transform, highlightRight ? GameLook.Accent : GameLook.MouseBody);
        right.RectTransform.Place(new Vector2(1, 1), new Vector2(-10, -12), new Vector2(28, 40));
        right.RaycastTarget = false;
    }

    private static void Disc(RectTransform parent, string label, Vector2 centre, Color color)
    {
        var disc = UiBuilder.Image($"Disc{label}", parent, color, PlayerFactory.Disc);
        // The offset of 38 is half the disc's 76; the two have to change together for the disc to
        // stay centred.
        disc.RectTransform.Place(new Vector2(0, 0), centre - new Vector2(38), new Vector2(76, 76));
        disc.RaycastTarget = false;
        var text = UiBuilder.Text("Label", disc.Transform, label, 16, TextAlignment.MiddleCenter, GameLook.Ink);
        text.RectTransform.Stretch();
        text.FontStyle = FontStyle.Bold;
        text.RaycastTarget = false;
    }

    private static void Caption(RectTransform parent, string text, Vector2 centre, float size, Color? color = null)
    {
        var label = UiBuilder.Text($"Caption{text}", parent, text, size, TextAlignment.MiddleCenter, color ?? GameLook.Ink);
        // The box is 160 × 80 whatever the text or type size, so a longer caption needs a bigger
        // box here and half of it in the offset.
        label.RectTransform.Place(new Vector2(0, 0), centre - new Vector2(80, 40), new Vector2(160, 80));
        label.FontStyle = FontStyle.Bold;
        label.RaycastTarget = false;
    }

    private static void Badge(RectTransform parent, string wordKey, Vector2 centre, Color color, bool wide = true)
    {
        // The width is fixed by the flag and does not follow the translated text, which has to fit
        // inside the label's inset of 6 on each side.
        var size = wide ? new Vector2(340, 50) : new Vector2(180, 50);
        var badge = UiBuilder.Image($"Badge{wordKey}", parent, color);
        badge.RectTransform.Place(new Vector2(0, 0), centre - (size / 2), size);
        badge.RaycastTarget = false;
        var text = GameLook.Text("Label", badge.Transform, wordKey, 24, Color.White);
        text.RectTransform.Stretch(6, 2, 6, 2);
        text.FontStyle = FontStyle.Bold;
    }

    // A standing figure: body, head and the direction it faces.
    private static void Player(RectTransform parent, Vector2 feet)
    {
        var body = UiBuilder.Image("PlayerBody", parent, new Color32(52, 86, 140).ToColor());
        // The body is 40 wide around the feet and 80 high. The head starts at 82, leaving a gap of
        // 2, so the figure is 118 high in all.
        body.RectTransform.Place(new Vector2(0, 0), feet + new Vector2(-20, 0), new Vector2(40, 80));
        body.RaycastTarget = false;
        var head = UiBuilder.Image("PlayerHead", parent, new Color32(224, 172, 138).ToColor());
        head.RectTransform.Place(new Vector2(0, 0), feet + new Vector2(-18, 82), new Vector2(36, 36));
        head.RaycastTarget = false;
    }
}
