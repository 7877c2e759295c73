using System.Numerics;
using Cragstep.Scenes.Checks;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Edition;

/// <summary>
/// What the ghost looks like: a see-through body in the player's sleeve colour, its origin at the capsule's
/// centre as the poses are, facing +z; and a small plate with its time, which floats over its head.
/// </summary>
public static class GhostFigure
{
    /// <summary>How much of the world shows through the ghost.</summary>
    public const float Opacity = 0.45f;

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
        part.AddComponent<MeshHolder>(h => h.Mesh = CubesTestScene.BuildBox(name, size));
        part.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
    }
}
