using Kiln.Rendering;

namespace Kiln.UI;

/// <summary>How a canvas turns its reference resolution into a scale for the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScale"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is fitted to the window, blending width and height by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// A screen-space canvas over the 3D frame. On a root object with a <see cref="RectTransform"/> it spans the window;
/// its elements are laid out in canvas units and drawn in <see cref="SortOrder"/> (higher on top; ties by creation).
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 _lastScreen;
    private float _lastScale;

    public int SortOrder { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 fits the width, 1 the height; values between blend the two in log space.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ConstantScale { get; set; } = 1f;

    /// <summary>
    /// A window narrower than the reference shape fits the reference width, so nothing laid out across the reference
    /// width runs off the sides (the canvas grows taller instead); wider windows blend as usual.
    /// </summary>
    public bool KeepReferenceWidth { get; set; }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas '{Name}' needs a RectTransform: make its object with new SceneObject(name, parent, new RectTransform()).");

    /// <summary>The window size in pixels.</summary>
    public Vector2 ScreenSize => new(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            {
                return ConstantScale;
            }

            var screen = ScreenSize;
            if (KeepReferenceWidth && screen.X * ReferenceResolution.Y < ReferenceResolution.X * screen.Y)
            {
                return screen.X / ReferenceResolution.X;
            }

            float logWidth = MathF.Log2(screen.X / ReferenceResolution.X);
            float logHeight = MathF.Log2(screen.Y / ReferenceResolution.Y);
            float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * match));
        }
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 CanvasSize => ScreenSize / ScaleFactor;

    protected internal override void Awake() => Refresh();

    protected internal override void OnEnable() => UiSystem.For(SceneObject.Engine).AddCanvas(this);

    protected internal override void OnDisable() => UiSystem.For(SceneObject.Engine).RemoveCanvas(this);

    /// <summary>Fits the canvas to the window when the window or the scale changed; the frame does this before events and drawing.</summary>
    public void Refresh()
    {
        if (Transform is not RectTransform rect)
        {
            return;
        }

        var screen = ScreenSize;
        float scale = ScaleFactor;
        if (screen == _lastScreen && scale == _lastScale)
        {
            return;
        }

        _lastScreen = screen;
        _lastScale = scale;
        rect.Sync();
    }
}
