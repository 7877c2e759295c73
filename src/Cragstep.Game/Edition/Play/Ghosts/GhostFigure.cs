using System.Numerics;
using Cragstep.Edition.Look;
using Cragstep.Edition.Player;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Edition.Play.Ghosts;

/// <summary>
/// What the ghost looks like: a see-through body in the player's sleeve colour, its origin at the capsule's
/// centre as the poses are, facing +z; and a small plate with its time, which floats over its head.
/// </summary>
public static class GhostFigure
{
    /// <summary>How much of the world shows through the ghost.</summary>
    public const float Opacity = 0.45f;

    /// <summary>Nearer than this to the camera the ghost is not drawn at all; the eye would be in it or against it.</summary>
    public const float ClearOfCamera = 0.3f;

    /// <summary>Over this much more distance the ghost fades from nothing to <see cref="Opacity"/>.</summary>
    public const float FadeDistance = 2.5f;

    /// <summary>Half the body's width and depth (the nose included), whichever way it faces; and its feet and crown.</summary>
    private const float HalfWidth = 0.33f, Feet = -1f, Crown = 0.96f;

    /// <summary>
    /// How opaque the ghost is drawn with the camera <paramref name="distance"/> units from its body (0 inside it):
    /// nothing up close, full <see cref="Opacity"/> a few units away, so it never becomes a slab across the view.
    /// </summary>
    public static float OpacityAt(float distance) =>
        Opacity * Math.Clamp((distance - ClearOfCamera) / FadeDistance, 0f, 1f);

    /// <summary>Distance from a point to the box that holds the body standing at <paramref name="origin"/>; 0 inside it.</summary>
    public static float DistanceToBody(Vector3 point, Vector3 origin)
    {
        var d = point - origin;
        float dx = MathF.Max(MathF.Abs(d.X) - HalfWidth, 0f);
        float dz = MathF.Max(MathF.Abs(d.Z) - HalfWidth, 0f);
        float dy = d.Y < Feet ? Feet - d.Y : d.Y > Crown ? d.Y - Crown : 0f;
        return MathF.Sqrt((dx * dx) + (dy * dy) + (dz * dz));
    }

    /// <summary>Where the time plate hangs, above the body's origin.</summary>
    public static readonly Vector3 LabelOffset = new(0f, 1.35f, 0f);

    public static SceneObject CreateBody()
    {
        var root = new SceneObject("Ghost");
        var material = new Material { Name = "Ghost", Color = PlayerFactory.SleeveColor.ToColor() with { A = Opacity }, Translucent = true };
        // Legs, body and head fill the player's two-unit capsule; the head sits at the player's eye height.
        Part(root.Transform, "GhostLegs", new Vector3(0f, -0.6f, 0f), new Vector3(0.5f, 0.8f, 0.3f), material);
        Part(root.Transform, "GhostBody", new Vector3(0f, 0.15f, 0f), new Vector3(0.66f, 0.7f, 0.36f), material);
        Part(root.Transform, "GhostHead", new Vector3(0f, 0.75f, 0f), new Vector3(0.42f, 0.42f, 0.42f), material);
        Part(root.Transform, "GhostNose", new Vector3(0f, 0.72f, 0.25f), new Vector3(0.12f, 0.1f, 0.08f), material);
        return root;
    }

    /// <summary>The time plate, on a canvas of its own under the play screens, so the pause card covers it.</summary>
    public static TextLabel CreateLabel(int sortOrder)
    {
        var canvas = GameLook.Canvas("GhostCanvas", sortOrder);
        var plate = UiBuilder.Image("GhostTimePlate", canvas.Transform, GameLook.PauseFace);
        plate.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(104, 32));
        plate.RaycastTarget = false;
        var label = UiBuilder.Text("GhostTimeText", plate.Transform, "", 22, TextAlignment.MiddleCenter, Color.White);
        label.RectTransform.Stretch();
        label.FontStyle = FontStyle.Bold;
        label.RaycastTarget = false;
        plate.SceneObject.SetActive(false);
        return label;
    }

    private static void Part(Transform parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var part = new SceneObject(name, parent);
        part.Transform.LocalPosition = position;
        part.AddComponent<MeshHolder>(h => h.Mesh = MeshShapes.Box(name, size));
        part.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
    }
}
