using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Edition.Player;

/// <summary>
/// The aiming mark in the middle of the screen: a white dot in a dark ring, so it reads on bright snow
/// and on the sky alike. Shown while the player plays, unless the scene's own crosshair (drawn with the
/// touch controls, or in building mode) already marks the centre.
/// </summary>
public sealed class Crosshair : Component
{
    private const float Size = 16f;

    private static Sprite? _sprite;

    internal static void ResetStatics() => _sprite = null;

    /// <summary>Shown only while this is active: an element that exists just during play (the pause button).</summary>
    public SceneObject? PlayIndicator;

    /// <summary>The scene's own crosshair; while it shows, this one stays hidden.</summary>
    public Image? Other;

    /// <summary>The mark itself.</summary>
    public Image? Mark;

    /// <summary>The outlined mark, centred in <paramref name="parent"/>; it takes no clicks.</summary>
    public static Image CreateMark(string name, Transform parent)
    {
        var mark = UiBuilder.Image(name, parent, Color.White, _sprite ??= Sprite.Create(MarkTexture()));
        mark.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Size, Size));
        mark.RaycastTarget = false;
        return mark;
    }

    /// <summary>A canvas of its own holding the mark, just above the controls of <paramref name="sortOrder"/>.</summary>
    public static Crosshair Create(int sortOrder, SceneObject playIndicator, Image other)
    {
        var canvas = UiBuilder.Canvas("CrosshairCanvas", sortOrder);
        var mark = CreateMark("Crosshair", canvas.Transform);
        return canvas.SceneObject.AddComponent<Crosshair>(c =>
        {
            c.PlayIndicator = playIndicator;
            c.Other = other;
            c.Mark = mark;
        });
    }

    protected override void Update()
    {
        if (Mark is null)
        {
            return;
        }

        bool otherShows = Other is not null && Other.IsActiveAndEnabled;
        bool show = PlayIndicator is { ActiveInHierarchy: true } && !otherShows;
        if (Mark.SceneObject.ActiveSelf != show)
        {
            Mark.SceneObject.SetActive(show);
        }
    }

    private static Texture2D MarkTexture()
    {
        const int size = 32;
        var texture = new Texture2D(size, size) { Name = "Crosshair", FilterMode = FilterMode.Bilinear, WrapMode = WrapMode.Clamp };
        float centre = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt(((x - centre) * (x - centre)) + ((y - centre) * (y - centre)));
                float dot = Math.Clamp(6.5f - d, 0f, 1f);
                float ring = Math.Clamp(11.5f - d, 0f, 1f);
                byte shade = (byte)(255 * dot);
                texture.SetPixel(x, y, new Color32(shade, shade, shade, (byte)(235 * ring)));
            }
        }

        texture.Apply();
        return texture;
    }
}
