/*
 * Assembles the player in code as a small object tree: a body that carries the movement, input,
 * footstep and look components, a head below it, and a camera below the head. Build creates the
 * objects first and then hands the look component its references, because the look code moves the
 * head and the camera separately. It ends by storing the widgets from TouchControls in the input
 * component. The body's components look each other up with GetComponent, so they have to stay on
 * the same object.
 */
using System.Numerics;
using Kiln;
using Kiln.Audio;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.UI;
using navkit;

namespace Cragstep.Scenes;

/// <summary>
/// The first-person player of the play scene: a capsule with the movement, look and footstep components, a head
/// with the camera, and its touch controls (stick, look pad, run and jump) on the given controls panel.
/// </summary>
public static class LevelScenePlayer
{
    public const float CapsuleHeight = 2f;

    public const float CapsuleRadius = 0.4f;

    public static SceneObject Build(Transform controlsPanel, bool touch)
    {
        var player = new SceneObject("Player") { Tag = "Player" };
        player.AddComponent<CharacterMover>(m =>
        {
            // FP_Controller reads the size in its Start, as the standing height and for its ground
            // ray: 2 × 0.5 + 0.4 = 1.4 units.
            m.Height = CapsuleHeight;
            m.Radius = CapsuleRadius;
        });
        // This flag decides whether the controller and the look code read the touch widgets or the
        // keyboard and mouse.
        var input = player.AddComponent<FP_Input>(i => i.UseMobileInput = touch);
        player.AddComponent<FP_Controller>();
        player.AddComponent<FP_FootSteps>(f =>
        {
            f.jumpSound = GameSounds.Get("jump");
            f.landSound = GameSounds.Get("land");
            // OfType drops the clips that were not found, so the array may hold fewer than four
            // sounds, or none, but no null.
            AudioClip[] steps = [.. Enumerable.Range(1, 4).Select(i => GameSounds.Get($"step_stone_{i}")).OfType<AudioClip>()];
            f.footsteps.Add(new Footsteps { SurfaceTag = "Untagged", stepSounds = steps });
        });

        var head = new SceneObject("PlayerHead", player.Transform);
        // 2 × 0.5 − 0.25 puts the head 0.75 above the body's origin. FP_CameraLook eases the head
        // towards the same formula, so change both together or the head will drift at the start.
        head.Transform.LocalPosition = new Vector3(0f, (CapsuleHeight * 0.5f) - 0.25f, 0f);
        var cameraObject = new SceneObject("Main Camera", head.Transform) { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 70f;
            c.NearClip = 0.05f;
            c.FarClip = 160f;
            c.BackgroundColor = new Color(0.55f, 0.76f, 0.95f);
            c.FogStart = 55f;
            // Fog ends at 120, short of the far clip at 160, so distant terrain has faded out
            // before it is cut off.
            c.FogEnd = 120f;
        });
        player.AddComponent<FP_CameraLook>(look =>
        {
            // Pitch is written to the head and bobbing to the camera, so neither overwrites the
            // other.
            look.PlayerHead = head.Transform;
            look.headBob.MainCamera = cameraObject.Transform;
        });

        input.mobileInputs = TouchControls(controlsPanel, touch);
        return player;
    }

    /// <summary>The on-screen controls; on the desktop only the crosshair shows.</summary>
    private static Inputs TouchControls(Transform panel, bool touch)
    {
        var cross = UiBuilder.Text("Crosshair", panel, "+", 40, TextAlignment.MiddleCenter, new Color(1f, 1f, 1f, 0.8f));
        cross.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        // The crosshair lies inside the look pad's area and must not take the pointer from it.
        cross.RaycastTarget = false;
        if (!touch)
        {
            return new Inputs();
        }

        // Fully transparent: the image is there to receive pointers, over the right 60% of the
        // width and the lower 85% of the height.
        var lookArea = UiBuilder.Image("LookPad", panel, new Color(1f, 1f, 1f, 0f));
        lookArea.RectTransform.AnchorMin = new Vector2(0.4f, 0f);
        lookArea.RectTransform.AnchorMax = new Vector2(1f, 0.85f);
        lookArea.RectTransform.SizeDelta = Vector2.Zero;
        lookArea.RectTransform.AnchoredPosition = Vector2.Zero;
        var lookPad = lookArea.SceneObject.AddComponent<FP_Lookpad>();

        var stickBase = UiBuilder.Image("MoveJoystick", panel, new Color(0.08f, 0.11f, 0.18f, 0.6f));
        // Anchored at the corner but pivoted at its centre, as the stick expects, so it stays where it is put.
        stickBase.RectTransform.AnchorMin = Vector2.Zero;
        stickBase.RectTransform.AnchorMax = Vector2.Zero;
        stickBase.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        stickBase.RectTransform.SizeDelta = new Vector2(220, 220);
        stickBase.RectTransform.AnchoredPosition = new Vector2(190, 170);
        var knob = UiBuilder.Image("Stick", stickBase.Transform, new Color(1f, 1f, 1f, 0.85f));
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90));
        // Touches on the knob have to reach the base, whose object carries the joystick component.
        knob.RaycastTarget = false;
        var joystick = stickBase.SceneObject.AddComponent<FP_Joystick>(j => j.stick = knob.RectTransform);

        return new Inputs
        {
            moveJoystick = joystick,
            lookPad = lookPad,
            runButton = PressButton(panel, "RunButton", "RUN", new Vector2(-250, 60)),
            jumpButton = PressButton(panel, "JumpButton", "JUMP", new Vector2(-60, 140)),
        };
    }

    /// <summary>
    /// Offsets count from the panel's bottom right corner, so a negative x moves the button
    /// inwards. The label is no raycast target, which leaves the press to the image that shares its
    /// object with FP_Button.
    /// </summary>
    private static FP_Button PressButton(Transform panel, string name, string label, Vector2 position)
    {
        var image = UiBuilder.Image(name, panel, new Color(0.08f, 0.11f, 0.18f, 0.95f));
        image.RectTransform.Place(new Vector2(1, 0), position, new Vector2(160, 160));
        var text = UiBuilder.Text("Text", image.Transform, label, 30, TextAlignment.MiddleCenter, Color.White);
        text.RectTransform.Stretch();
        text.FontStyle = FontStyle.Bold;
        text.RaycastTarget = false;
        return image.SceneObject.AddComponent<FP_Button>();
    }
}
