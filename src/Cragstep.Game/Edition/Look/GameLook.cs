using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Edition.Look;

/// <summary>The widgets the game's screens share, laid out for a 1280×720 reference canvas; their colours are in GameLook.Palette.cs.</summary>
public static partial class GameLook
{
    public const float ButtonFont = 34f;

    /// <summary>A root canvas scaled from 1280×720 to the window; a narrow window keeps the whole width and gains height.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var canvas = UiBuilder.Canvas(name, sortOrder);
        canvas.KeepReferenceWidth = true;
        canvas.Refresh();
        return canvas;
    }

    /// <summary>A scroll bar down the right edge of a list, in the list's gutter: a faint track and a light thumb.</summary>
    public static ScrollBar ScrollBar(ScrollView list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var track = UiBuilder.Image("ScrollBar", list.Transform, ScrollTrack);
        track.RectTransform.AnchorMin = new Vector2(1, 0);
        track.RectTransform.AnchorMax = new Vector2(1, 1);
        track.RectTransform.Pivot = new Vector2(1, 0.5f);
        track.RectTransform.SizeDelta = new Vector2(10, -16);
        track.RectTransform.AnchoredPosition = new Vector2(-2, 0);
        var thumb = UiBuilder.Image("Thumb", track.Transform, ScrollThumb);
        thumb.RectTransform.AnchorMin = new Vector2(0, 1);
        thumb.RectTransform.AnchorMax = new Vector2(1, 1);
        thumb.RectTransform.Pivot = new Vector2(0.5f, 1);
        thumb.RectTransform.SizeDelta = new Vector2(0, 60);
        thumb.RaycastTarget = false;
        return track.SceneObject.AddComponent<ScrollBar>(b =>
        {
            b.Target = list;
            b.Track = track.RectTransform;
            b.Thumb = thumb.RectTransform;
        });
    }

    /// <summary>A large button whose label comes from the string table.</summary>
    public static Button Button(string name, Transform parent, string wordKey, Vector2 size, Color background, float fontSize = ButtonFont, Color? textColor = null)
    {
        var button = UiBuilder.Button(name, parent, StringsManager.Instance().GetString(wordKey, wordKey), size, background, fontSize, textColor ?? Color.White);
        var label = button.Transform.Find("Text")!.SceneObject;
        label.GetComponent<TextLabel>()!.FontStyle = FontStyle.Bold;
        label.AddComponent<LocalizedText>().WordKey = wordKey;
        return button;
    }

    /// <summary>A button placed at an anchor point of its parent.</summary>
    public static Button Button(string name, Transform parent, string wordKey, Vector2 anchor, Vector2 position, Vector2 size, Color background, float fontSize = ButtonFont)
    {
        var button = Button(name, parent, wordKey, size, background, fontSize);
        ((RectTransform)button.Transform).Place(anchor, position, size);
        return button;
    }

    /// <summary>A label with its own dark copy behind it, so it reads over any picture.</summary>
    public static TextLabel Title(string name, Transform parent, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var holder = UiBuilder.Element(name + "Holder", parent);
        holder.Place(anchor, position, size);
        var shadow = UiBuilder.Text(name + "Shadow", holder, text, fontSize, TextAlignment.MiddleCenter, Dim);
        shadow.RectTransform.Stretch(4, -4, -4, 4);
        shadow.FontStyle = FontStyle.Bold;
        shadow.RaycastTarget = false;
        var label = UiBuilder.Text(name, holder, text, fontSize, TextAlignment.MiddleCenter, color ?? Color.White);
        label.RectTransform.Stretch();
        label.FontStyle = FontStyle.Bold;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A localised label.</summary>
    public static TextLabel Text(string name, Transform parent, string wordKey, float fontSize, Color color, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var label = UiBuilder.Text(name, parent, StringsManager.Instance().GetString(wordKey, wordKey), fontSize, alignment, color);
        label.RaycastTarget = false;
        label.SceneObject.AddComponent<LocalizedText>().WordKey = wordKey;
        return label;
    }

    /// <summary>
    /// The screen's fade cover, opaque at first so the scene fades in, and the loading label drawn over it.
    /// Make them last so they lie above everything else on the canvas.
    /// </summary>
    public static (Image Fade, TextLabel Loading) FadeAndLoading(Transform canvas)
    {
        var fade = UiBuilder.Cover("FadeImage", canvas, Night);
        var loading = Text("LoadingText", canvas, "loading", 34, Color.White, TextAlignment.MiddleRight);
        loading.RectTransform.Place(new Vector2(1, 0), new Vector2(-40, 30), new Vector2(480, 60));
        loading.SceneObject.SetActive(false);
        return (fade, loading);
    }

    /// <summary>A panel that dims the whole screen under it, with a framed card in its middle.</summary>
    public static (Image Dim, Image Card) ModalCard(string name, Transform root, Vector2 size, Vector2 position = default)
    {
        var dim = UiBuilder.Image(name, root, Dim);
        dim.RectTransform.Stretch();
        return (dim, Card("Card", dim.Transform, size, position));
    }

    /// <summary>A bold white line centred at the top of a card, its text set by the panel that shows it.</summary>
    public static TextLabel Heading(string name, Transform card, float fontSize, float top, Vector2 size)
    {
        var heading = UiBuilder.Text(name, card, "", fontSize, TextAlignment.MiddleCenter, Color.White);
        heading.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, top), size);
        heading.FontStyle = FontStyle.Bold;
        heading.RaycastTarget = false;
        return heading;
    }

    /// <summary>A column of equal buttons, hung from the top of a card.</summary>
    public static RectTransform ButtonColumn(Transform card, float top, Vector2 size, float spacing)
    {
        var column = UiBuilder.Element("Buttons", card);
        column.Place(new Vector2(0.5f, 1), new Vector2(0, top), size);
        column.SceneObject.AddComponent<VerticalLayoutGroup>(g => g.Spacing = spacing);
        return column;
    }

    /// <summary>A framed card in the middle of its parent.</summary>
    public static Image Card(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var edge = UiBuilder.Image(name, parent, PanelEdge);
        edge.RectTransform.Place(new Vector2(0.5f, 0.5f), position, size);
        var inner = UiBuilder.Image("Inner", edge.Transform, Panel with { A = 1f });
        inner.RectTransform.Stretch(4, 4, 4, 4);
        inner.RaycastTarget = false;
        return edge;
    }

    /// <summary>A level tile for a list template: a button of the given colour and size, and a shaded band along its bottom.</summary>
    public static (Image Tile, Image Band) LevelTileWithBand(string name, Color color, Vector2 size, string bandName, float bandHeight)
    {
        var tile = UiBuilder.Image(name, AlertTemplates.Holder(), color);
        tile.RectTransform.SizeDelta = size;
        var button = tile.SceneObject.AddComponent<Button>(b => b.TargetGraphic = tile);
        button.Colors = new ButtonColors(Color.White, LevelTileHighlighted, LevelTilePressed, LevelTileDisabled);

        var band = UiBuilder.Image(bandName, tile.Transform, Shade);
        band.RectTransform.AnchorMin = Vector2.Zero;
        band.RectTransform.AnchorMax = new Vector2(1, 0);
        band.RectTransform.Pivot = new Vector2(0.5f, 0);
        band.RectTransform.SizeDelta = new Vector2(0, bandHeight);
        band.RectTransform.AnchoredPosition = Vector2.Zero;
        band.RaycastTarget = false;
        return (tile, band);
    }

    /// <summary>The watch-video panel with its question, its confirmation and the three buttons.</summary>
    public static WatchVideoPanelController WatchVideoPanel(Transform parent, string questionKey)
    {
        var dim = UiBuilder.Image("WatchVideoPanel", parent, Dim);
        dim.RectTransform.Stretch();
        var card = Card("Card", dim.Transform, new Vector2(700, 360));
        var strings = StringsManager.Instance();
        var question = UiBuilder.Text("WatchVideoQuestionText", card.Transform, strings.GetString(questionKey), 34, TextAlignment.MiddleCenter, Color.White);
        question.RectTransform.Stretch(40, 130, 40, 40);
        question.RaycastTarget = false;
        var watched = UiBuilder.Text("VideoHasBeenWatched", card.Transform, strings.GetString("video_has_been_watched"), 34, TextAlignment.MiddleCenter, Color.White);
        watched.RectTransform.Stretch(40, 130, 40, 40);
        watched.RaycastTarget = false;
        var yes = Button("YesButton", card.Transform, "yes", new Vector2(0.5f, 0), new Vector2(-140, 36), new Vector2(240, 80), Leaf);
        var no = Button("NoButton", card.Transform, "no", new Vector2(0.5f, 0), new Vector2(140, 36), new Vector2(240, 80), Quiet);
        var ok = Button("OkButton", card.Transform, "ok", new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(240, 80), Accent);
        var panel = dim.SceneObject.AddComponent<WatchVideoPanelController>();
        panel.WatchVideoQuestionText = question;
        panel.VideoHasBeenWatched = watched;
        panel.YesButton = yes;
        panel.NoButton = no;
        panel.OkButton = ok;
        panel.WatchVideoQuestionStringId = questionKey;
        panel.VideoHasBeenWatchedStringId = "video_has_been_watched";
        panel.SetQuestionState();
        return panel;
    }

    /// <summary>A camera for screens without a world behind them.</summary>
    public static Camera PlainCamera(Color background)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        return cameraObject.AddComponent<Camera>(c => c.BackgroundColor = background);
    }
}
