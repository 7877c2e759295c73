/*
 * Builds the editing tools of the builder scene: a status line, a key hint, outlines for the box
 * and the paste, the start marker and a two-column pad of touch buttons. AddTools creates these
 * objects first, hands them to one BuilderTools component on the controller's object, then wires
 * each button to that component's Run with an action from BuilderKeys. The level controller must
 * exist before the call, because the component keeps a reference to it. The status line sits on
 * the builder's canvas, while the key hint and the buttons sit on the player's controls canvas.
 */
using System.Numerics;
using Cragstep.BuildingGame;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;
using Cragstep.Edition.Builder;
using Cragstep.Edition.Look;
using Cragstep.Edition.Player;

namespace Cragstep.Scenes;

public sealed partial class BuildLevelScene
{
    public static readonly Color32 OutlineColor = new(255, 214, 64);

    public static readonly Color32 PasteOutlineColor = new(96, 255, 128);

    public static readonly Color32 StartMarkerColor = new(64, 224, 255);

    /// <summary>The touch buttons of the tools, two columns under the block button: label and action.</summary>
    private static readonly (string Label, string Action)[] ToolButtons =
    [
        ("UNDO", BuilderKeys.Undo),
        ("REDO", BuilderKeys.Redo),
        ("CORNER 1", BuilderKeys.CornerOne),
        ("CORNER 2", BuilderKeys.CornerTwo),
        ("FILL", BuilderKeys.Fill),
        ("CLEAR", BuilderKeys.Clear),
        ("REPLACE", BuilderKeys.Replace),
        ("PICK", BuilderKeys.Pick),
        ("COPY", BuilderKeys.Copy),
        ("PASTE", BuilderKeys.Paste),
        ("TURN", BuilderKeys.Turn),
        ("MIRROR", BuilderKeys.Mirror),
        ("LINE", BuilderKeys.Line),
        ("WALLS", BuilderKeys.Walls),
    ];

    /// <summary>Undo, the box and pick: the status line, the outline, the start marker and the touch buttons.</summary>
    private static void AddTools(SceneObject controllerObject, BuildLevelContoller controller, PlayerRig rig, Transform canvas)
    {
        var status = UiBuilder.Text("ToolStatus", canvas, "", 24, TextAlignment.MiddleCenter, Color.White);
        status.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -74), new Vector2(900, 34));
        status.RaycastTarget = false;

        // Bottom-centred at a height of 36, just where the desktop hint on the same canvas ends (8
        // + 28), so the two lines stack without overlapping.
        var keyHint = UiBuilder.Text("ToolKeysHint", rig.Controls.Canvas.Transform, "", 18, TextAlignment.MiddleCenter, new Color(1f, 1f, 1f, 0.92f));
        keyHint.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(1180, 28));
        keyHint.RaycastTarget = false;

        // The mesh holder starts without a mesh and the object starts inactive. The tools
        // component receives the holder, not the object, so it reaches both through that one
        // reference.
        var outline = new SceneObject("BoxOutline");
        var outlineMesh = outline.AddComponent<MeshHolder>();
        outline.AddComponent<MeshRenderer>(r => r.SharedMaterial = MarkerMeshes.Solid("Box Outline", OutlineColor));
        outline.SetActive(false);

        var pasteOutline = new SceneObject("PasteOutline");
        var pasteOutlineMesh = pasteOutline.AddComponent<MeshHolder>();
        pasteOutline.AddComponent<MeshRenderer>(r => r.SharedMaterial = MarkerMeshes.Solid("Paste Outline", PasteOutlineColor));
        pasteOutline.SetActive(false);

        var marker = new SceneObject("StartMarker");
        marker.AddComponent<MeshHolder>(h => h.Mesh = MarkerMeshes.StartMarker());
        marker.AddComponent<MeshRenderer>(r => r.SharedMaterial = MarkerMeshes.Solid("Start Marker", StartMarkerColor));

        var buttons = UiBuilder.Element("ToolButtons", rig.Controls.Canvas.Transform);
        // The height follows the table, rounding an odd count up to a full row: 14 buttons give
        // (14 + 1) / 2 = 7 rows of 52, so 364. The width is the second column's offset plus one
        // button, 124 + 112 = 236.
        buttons.Place(new Vector2(0, 1), new Vector2(24, -160), new Vector2(236, (ToolButtons.Length + 1) / 2 * 52));

        if (!Application.TouchMode)
        {
            // Like the other touch controls: not drawn in keyboard mode, where the keys run the same actions.
            buttons.SceneObject.AddComponent<CanvasGroup>(g =>
            {
                // Transparency alone would leave unseen buttons that still catch the mouse, so
                // raycasts are turned off as well. The object itself stays active and fully wired.
                g.Alpha = 0f;
                g.BlocksRaycasts = false;
            });
        }

        // Has to come before the button loop, whose listeners capture this component.
        var tools = controllerObject.AddComponent<BuilderTools>(t =>
        {
            t.Controller = controller;
            t.Status = status;
            t.KeyHint = keyHint;
            t.TouchButtons = buttons.SceneObject;
            t.Outline = outlineMesh;
            t.PasteOutline = pasteOutlineMesh;
            t.StartMarker = marker;
        });

        for (int i = 0; i < ToolButtons.Length; i++)
        {
            // Declared inside the loop, so each listener keeps its own action; a variable shared
            // by the passes would leave all the buttons running the last one.
            var (label, action) = ToolButtons[i];
            var button = UiBuilder.Button(label.Replace(' ', '_') + "Button", buttons, label, new Vector2(112, 46), GameLook.ControlFace, 18, GameLook.ControlInk);
            var rect = (RectTransform)button.Transform;
            // The table fills row by row. Index 5 (CLEAR) gives column 1 and row 2, so it lands at
            // x 124, y -104, with gaps of 12 across and 6 down between buttons.
            rect.Place(new Vector2(0, 1), new Vector2(i % 2 * 124, -(i / 2) * 52), new Vector2(112, 46));
            button.OnClick.AddListener(() => tools.Run(action));
        }
    }
}
