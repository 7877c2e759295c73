using Kiln.Rendering;

namespace Kiln.UI;

/// <summary>Shortcuts for scene data that builds UI in code: canvases and the usual widgets with sensible parts.</summary>
public static class UiBuilder
{
    /// <summary>A UI element (an object with a <see cref="RectTransform"/>) under <paramref name="parent"/>.</summary>
    public static RectTransform Element(string name, Transform? parent)
    {
        var rect = new RectTransform();
        _ = new SceneObject(name, parent, rect);
        return rect;
    }

    /// <summary>A root canvas spanning the window.</summary>
    public static Canvas Canvas(string name, int sortOrder = 0, float referenceWidth = 1280, float referenceHeight = 720, float matchWidthOrHeight = 0.5f)
    {
        var rect = Element(name, null);
        var canvas = rect.SceneObject.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ReferenceResolution = new Vector2(referenceWidth, referenceHeight);
        canvas.MatchWidthOrHeight = matchWidthOrHeight;
        rect.Sync();
        return canvas;
    }

    /// <summary>A plain coloured rectangle (or a sprite when given).</summary>
    public static Image Image(string name, Transform parent, Color color, Sprite? sprite = null)
    {
        var image = Element(name, parent).SceneObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A full-window cover, the usual target of entry and exit fades.</summary>
    public static Image Cover(string name, Transform canvas, Color color)
    {
        var image = Image(name, canvas, color);
        image.RectTransform.Stretch();
        return image;
    }

    public static RawImage RawImage(string name, Transform parent, Texture2D? texture, Rect uvRect)
    {
        var raw = Element(name, parent).SceneObject.AddComponent<RawImage>();
        raw.Texture = texture;
        raw.UvRect = uvRect;
        return raw;
    }

    public static TextLabel Text(string name, Transform parent, string text, float fontSize = 24, TextAlignment alignment = TextAlignment.MiddleCenter, Color? color = null)
    {
        var label = Element(name, parent).SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        if (color is { } c)
        {
            label.Color = c;
        }

        return label;
    }

    /// <summary>A button with a background image and a centred label child named "Text".</summary>
    public static Button Button(string name, Transform parent, string label, Vector2 size, Color? background = null, float fontSize = 26, Color? textColor = null)
    {
        var image = Image(name, parent, background ?? new Color(0.95f, 0.95f, 0.95f));
        image.RectTransform.SizeDelta = size;
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = Text("Text", image.Transform, label, fontSize, TextAlignment.MiddleCenter, textColor);
        text.RectTransform.Stretch(8, 4, 8, 4);
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>
    /// A vertical scroll view: the root (with the view's background) holds "Viewport" (clipping) which holds "Content"
    /// (anchored to the top, stacked by a <see cref="VerticalLayoutGroup"/> that fits its height).
    /// </summary>
    public static ScrollView ScrollView(string name, Transform parent, Vector2 size, Color? background = null, float spacing = 8)
    {
        var root = Image(name, parent, background ?? new Color(0, 0, 0, 0.2f));
        root.RectTransform.SizeDelta = size;
        var viewport = Element("Viewport", root.Transform);
        viewport.Stretch();
        viewport.SceneObject.AddComponent<RectMask>();
        var content = Element("Content", viewport);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        content.SceneObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = spacing;
            g.FitContentHeight = true;
            g.Padding = Padding.All(spacing);
        });
        var view = root.SceneObject.AddComponent<ScrollView>();
        view.Viewport = viewport;
        view.Content = content;
        return view;
    }

    /// <summary>A single-line text field with a "Text" label and a "Placeholder" label.</summary>
    public static TextInput TextInput(string name, Transform parent, Vector2 size, string placeholder, float fontSize = 24)
    {
        var background = Image(name, parent, Color.White);
        background.RectTransform.SizeDelta = size;
        background.SceneObject.AddComponent<RectMask>();
        var hint = Text("Placeholder", background.Transform, placeholder, fontSize, TextAlignment.MiddleLeft, new Color(0.5f, 0.5f, 0.5f));
        hint.RectTransform.Stretch(10, 2, 10, 2);
        hint.RaycastTarget = false;
        hint.FontStyle = FontStyle.Normal;
        var text = Text("Text", background.Transform, "", fontSize, TextAlignment.MiddleLeft, new Color(0.1f, 0.1f, 0.1f));
        text.RectTransform.Stretch(10, 2, 10, 2);
        text.RaycastTarget = false;
        var input = background.SceneObject.AddComponent<TextInput>();
        input.TextComponent = text;
        input.Placeholder = hint;
        return input;
    }
}
