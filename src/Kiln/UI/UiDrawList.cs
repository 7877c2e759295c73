using Kiln.Rendering;

namespace Kiln.UI;

/// <summary>One thing to draw, in drawing order; <see cref="Clip"/> is a screen rectangle (pixels, y up) or none.</summary>
public abstract record UiDrawCommand(SceneObject Source, Rect? Clip)
{
    public Rect? Clip { get; internal set; } = Clip;
}

/// <summary>
/// A textured (or plain, when <see cref="Texture"/> is null) quad. Corners are screen pixels with y up; <see cref="Uv"/>
/// is the texture rectangle with v = 0 at the bottom: bottom-left shows (x, y), top-right shows (x + w, y + h).
/// </summary>
public sealed record UiQuad(
    SceneObject Source, Rect? Clip, Texture2D? Texture,
    Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight,
    Rect Uv, Color Color) : UiDrawCommand(Source, Clip)
{
    public Texture2D? Texture { get; private set; } = Texture;

    public Vector2 BottomLeft { get; private set; } = BottomLeft;

    public Vector2 TopLeft { get; private set; } = TopLeft;

    public Vector2 TopRight { get; private set; } = TopRight;

    public Vector2 BottomRight { get; private set; } = BottomRight;

    public Rect Uv { get; private set; } = Uv;

    public Color Color { get; internal set; } = Color;

    /// <summary>Rewrites a quad of the same source, for a graphic that changes every frame and keeps two quads to swap.</summary>
    internal void Rewrite(Rect? clip, Texture2D? texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Rect uv, Color color)
    {
        Clip = clip;
        Texture = texture;
        BottomLeft = bl;
        TopLeft = tl;
        TopRight = tr;
        BottomRight = br;
        Uv = uv;
        Color = color;
    }
}

/// <summary>Text already broken into lines and placed; <see cref="FontSize"/> is in pixels.</summary>
public sealed record UiText(
    SceneObject Source, Rect? Clip, string Text, IReadOnlyList<UiTextLine> Lines, float FontSize, FontStyle Style,
    Color Color, Rect Box, TextAlignment Alignment) : UiDrawCommand(Source, Clip)
{
    public string Text { get; private set; } = Text;

    public IReadOnlyList<UiTextLine> Lines { get; private set; } = Lines;

    public float FontSize { get; private set; } = FontSize;

    public FontStyle Style { get; private set; } = Style;

    public Color Color { get; internal set; } = Color;

    public Rect Box { get; private set; } = Box;

    public TextAlignment Alignment { get; private set; } = Alignment;

    /// <summary>Rewrites a text of the same source, for a label that changes every frame and keeps two texts to swap.</summary>
    internal void Rewrite(Rect? clip, string text, IReadOnlyList<UiTextLine> lines, float fontSize, FontStyle style, Color color, Rect box, TextAlignment alignment)
    {
        Clip = clip;
        Text = text;
        Lines = lines;
        FontSize = fontSize;
        Style = style;
        Color = color;
        Box = box;
        Alignment = alignment;
    }
}

/// <summary>What the canvases of a frame draw, bottom first.</summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> _commands = [];

    public IReadOnlyList<UiDrawCommand> Commands => _commands;

    public IEnumerable<UiQuad> Quads => _commands.OfType<UiQuad>();

    public IEnumerable<UiText> Texts => _commands.OfType<UiText>();

    /// <summary>The screen rectangle the focus ring goes around, when a control has the focus.</summary>
    public Rect? FocusRing { get; internal set; }

    /// <summary>The control the focus ring marks.</summary>
    public SceneObject? Focused { get; internal set; }

    internal void Add(UiDrawCommand command) => _commands.Add(command);

    internal void Clear()
    {
        _commands.Clear();
        FocusRing = null;
        Focused = null;
    }

    /// <summary>The text command drawn for an object, if any (tests look labels up by name).</summary>
    public UiText? TextOf(string objectName) => Texts.LastOrDefault(t => t.Source.Name == objectName);

    public UiQuad? QuadOf(string objectName) => Quads.LastOrDefault(q => q.Source.Name == objectName);
}

/// <summary>The state inherited down the tree while painting or hit testing.</summary>
internal readonly record struct UiPaintState(float Alpha, bool BlocksRaycasts, bool Interactable, Rect? Clip);
