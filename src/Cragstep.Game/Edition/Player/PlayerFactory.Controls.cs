/*
 * Builds the canvas of touch controls in code and hands its parts back in one PlayerControls
 * object. Create runs CreateControls before it makes the player, because CreatePlayer wires the
 * stick, pad and buttons into the player's input and fast turn. PressButton and TurnButton make
 * the two kinds of button, and both use Corner to place them. The stick, its knob and the press
 * buttons share one disc sprite, drawn pixel by pixel on first use and kept in a static field.
 */
using System.Numerics;
using Cragstep.Edition.Look;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;
using navkit;

namespace Cragstep.Edition.Player;

public static partial class PlayerFactory
{
    public const int ControlsSortOrder = 10;

    /// <summary>
    /// Filled by the first read of Disc and kept for later canvases; once ResetStatics clears it,
    /// the next read draws the texture again.
    /// </summary>
    private static Sprite? _disc;

    internal static void ResetStatics() => _disc = null;

    /// <summary>
    /// The on-screen controls: a look pad over the right of the screen, the move stick at the bottom left, run
    /// and jump (passing mode) or up, down, place and break (building mode) at the bottom right, the two fast
    /// turn buttons at the top right and a crosshair.
    /// </summary>
    private static PlayerControls CreateControls()
    {
        var canvas = UiBuilder.Canvas("PlayerControls", ControlsSortOrder);
        var root = canvas.Transform;

        var padImage = UiBuilder.Image("LookPad", root, Color.White);
        // The anchors span the right 58% of the width and the full height, and the zero SizeDelta
        // adds nothing to that, so the pad follows the screen size. Its area takes in the buttons
        // placed below.
        padImage.RectTransform.AnchorMin = new Vector2(0.42f, 0f);
        padImage.RectTransform.AnchorMax = Vector2.One;
        padImage.RectTransform.SizeDelta = Vector2.Zero;
        padImage.RectTransform.AnchoredPosition = Vector2.Zero;
        padImage.SceneObject.AddComponent<CanvasGroup>();
        padImage.SceneObject.AddComponent<EventTrigger>();
        var lookPad = padImage.SceneObject.AddComponent<FP_Lookpad>();

        var joystickBase = UiBuilder.Image("MoveJoystick", root, GameLook.Frost, Disc);
        // A 220-unit base centred 175 units in from both edges leaves a 65-unit margin.
        Corner(joystickBase.RectTransform, new Vector2(0f, 0f), new Vector2(175f, 175f), new Vector2(220f, 220f));
        joystickBase.SceneObject.AddComponent<CanvasGroup>();
        var knob = UiBuilder.Image("Stick", joystickBase.Transform, Color.White, Disc);
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96f, 96f));
        var joystick = joystickBase.SceneObject.AddComponent<FP_Joystick>(j => j.stick = knob.RectTransform);

        var bottomRight = new Vector2(1f, 0f);
        var strings = StringsManager.Instance();
        // Both modes' buttons are made here and share the same space: Run lies over Place, and
        // Jump over Down. PlayerControls.ShowMode has to hide one set, as Create does right after
        // building the player. Offsets are negative in x because they run inwards from the right
        // edge.
        var run = PressButton("RunButton", root, strings.GetString("touch_run", "RUN"), bottomRight, new Vector2(-300f, 110f), 120f, GameLook.RunKey);
        var jump = PressButton("JumpButton", root, strings.GetString("touch_jump", "JUMP"), bottomRight, new Vector2(-130f, 140f), 160f, GameLook.JumpKey);
        var up = PressButton("UpButton", root, strings.GetString("touch_up", "UP"), bottomRight, new Vector2(-115f, 300f), 120f, GameLook.ClimbKey);
        var down = PressButton("DownButton", root, strings.GetString("touch_down", "DOWN"), bottomRight, new Vector2(-115f, 130f), 120f, GameLook.ClimbKey);
        var place = PressButton("PlaceBlockButton", root, strings.GetString("touch_place", "PLACE"), bottomRight, new Vector2(-275f, 130f), 120f, GameLook.PlaceKey);
        var destroy = PressButton("DestroyBlockButton", root, strings.GetString("touch_break", "BREAK"), bottomRight, new Vector2(-275f, 300f), 120f, GameLook.BreakKey);

        // The turn buttons belong to neither mode, so ShowMode leaves them alone. With 96-unit
        // widths and centres 115 apart, 19 units stay between them.
        var turnLeft = TurnButton("TurnLeftButton", root, "<<", new Vector2(-205f, -55f));
        var turnRight = TurnButton("TurnRightButton", root, ">>", new Vector2(-90f, -55f));

        var crosshair = Crosshair.CreateMark("Crosshair", root);

        return new PlayerControls
        {
            Canvas = canvas,
            Joystick = joystick,
            LookPad = lookPad,
            Run = run,
            Jump = jump,
            Up = up,
            Down = down,
            Place = place,
            Destroy = destroy,
            TurnLeft = turnLeft,
            TurnRight = turnRight,
            Crosshair = crosshair,
        };
    }

    private static FP_Button PressButton(string name, Transform parent, string label, Vector2 anchor, Vector2 position, float size, Color color)
    {
        var image = UiBuilder.Image(name, parent, color, Disc);
        Corner(image.RectTransform, anchor, position, new Vector2(size, size));
        // The label scales with the button: 24 for a size of 120, 32 for Jump's 160. It ignores
        // raycasts so that a press on the word reaches the disc behind it.
        var text = UiBuilder.Text("Text", image.Transform, label, size * 0.2f, TextAlignment.MiddleCenter, GameLook.ControlInk);
        text.RectTransform.Stretch();
        text.RaycastTarget = false;
        image.SceneObject.AddComponent<CanvasGroup>();
        image.SceneObject.AddComponent<EventTrigger>();
        return image.SceneObject.AddComponent<FP_Button>();
    }

    private static Button TurnButton(string name, Transform parent, string label, Vector2 position)
    {
        var button = UiBuilder.Button(name, parent, label, new Vector2(96f, 64f), GameLook.ControlFace, 28f, GameLook.ControlInk);
        Corner(button.Transform as RectTransform ?? throw new InvalidOperationException("A UI button has a rect transform."), Vector2.One, position, new Vector2(96f, 64f));
        return button;
    }

    // Anchored at a corner of the screen, placed by its centre.
    private static void Corner(RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        // The central pivot makes the position the offset from the corner to the control's centre,
        // so resizing a control grows it evenly about that point.
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }

    /// <summary>A white disc with a brighter rim and a soft edge; the controls tint it.</summary>
    internal static Sprite Disc => _disc ??= Sprite.Create(DiscTexture());

    private static Texture2D DiscTexture()
    {
        const int size = 128;
        var texture = new Texture2D(size, size) { Name = "Control disc", FilterMode = FilterMode.Bilinear, WrapMode = WrapMode.Clamp };
        float centre = (size - 1) * 0.5f;
        // Radius 62.5 around centre 63.5 keeps the outermost pixels fully transparent, so clamped
        // sampling at the border does not smear the disc.
        float radius = (size * 0.5f) - 1.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt(((x - centre) * (x - centre)) + ((y - centre) * (y - centre)));
                // Opacity falls from full to none over the last pixel: 1 at distance 61.5, 0.5 at
                // 62, 0 from 62.5 outwards.
                float edge = Math.Clamp(radius - d, 0f, 1f);
                // Beyond distance 55.5 the rim is opaque; inside it alpha is 140 (255 × 0.55), so
                // the view shows through the face. Only alpha varies, which leaves the colour to
                // each image's tint.
                float rim = d > radius - 7f ? 1f : 0.55f;
                texture.SetPixel(x, y, new Color32(255, 255, 255, (byte)(255 * edge * rim)));
            }
        }

        texture.Apply();
        return texture;
    }
}
