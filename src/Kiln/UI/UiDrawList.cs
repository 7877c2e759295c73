using Kiln.Rendering;

namespace Kiln.UI;

/// <summary>One thing to draw, in drawing order; <see cref="Clip"/> is a screen rectangle (pixels, y up) or none.</summary>
public abstract record UiDrawCommand(SceneObject Source, Rect? Clip);

/// <summary>
/// A textured (or plain, when <see cref="Texture"/> is null) quad. Corners are screen pixels with y up; <see cref="Uv"/>
/// is the texture rectangle with v = 0 at the bottom: bottom-left shows (x, y), top-right shows (x + w, y + h).
/// </summary>
public sealed record UiQuad(
    SceneObject Source, Rect? Clip, Texture2D? Texture,
    Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight,
    Rect Uv, Color Color) : UiDrawCommand(Source, Clip);

/// <summary>Text already broken into lines and placed; <see cref="FontSize"/> is in pixels.</summary>
public sealed record UiText(
    SceneObject Source, Rect? Clip, string Text, IReadOnlyList<UiTextLine> Lines, float FontSize, FontStyle Style,
    Color Color, Rect Box, TextAlignment Alignment) : UiDrawCommand(Source, Clip);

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
