/*
 * Builds a hand-operated test screen whose widgets sit at absolute rectangles inside a centred
 * 1280×720 frame. Build makes the host objects, camera, canvas and frame, then calls one builder
 * per group of widgets, and each adds its widgets to that frame. No instance fields hold state:
 * what the widgets remember, such as the click count, lives in locals captured by their listeners.
 * The dialogs are built last, because their fade hangs on the canvas itself and has to end up in
 * front of the frame.
 */
using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;
using Cragstep.Edition.Host;
using Cragstep.Edition.Look;

namespace Cragstep.Scenes.Checks;

/// <summary>
/// Every widget of the UI toolkit on one canvas (1280×720 reference): labels, buttons in each state, images and raw
/// images into an atlas, a scroll list, a text field, a drag pad, a spinner, the alerts and a fade.
/// </summary>
public sealed class UiGalleryScene : ISceneDefinition
{
    /// <summary>Where the title sits (canvas units from the bottom-left, at the reference resolution).</summary>
    public static readonly Kiln.UI.Rect TitleRect = new(40, 640, 700, 56);

    /// <summary>The raw image that shows tile 9 of <see cref="UiGalleryAtlas"/> through a negative rectangle.</summary>
    public static readonly Kiln.UI.Rect TileRect = new(40, 420, 96, 96);

    /// <summary>
    /// Used for both the camera and the full-canvas cover, so the two cannot show different
    /// colours.
    /// </summary>
    public static readonly Color Background = GameLook.CheckBackdrop;

    public string Name => "UiGalleryScene";

    /// <summary>
    /// Order matters here: children added later draw over earlier ones, so the cover comes before
    /// the frame and BuildDialogs comes after the other builders.
    /// </summary>
    public void Build()
    {
        HostBridgeObjects.Create();
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>().BackgroundColor = Background;

        // Fitted to the width, with the 1280×720 layout centred: every widget stays in view at any window shape.
        var canvas = UiBuilder.Canvas("Canvas", matchWidthOrHeight: 0);
        // Parented to the canvas rather than the frame, so it also fills the margins outside the
        // 1280×720 layout. It takes no raycasts, being decoration only.
        UiBuilder.Cover("Background", canvas.Transform, Background).RaycastTarget = false;
        var frame = UiBuilder.Element("Frame", canvas.Transform);
        // Anchored at the middle with a fixed size: on a canvas taller than 720 units the spare
        // height is split evenly above and below.
        frame.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 720));
        var root = frame;

        var title = UiBuilder.Text("Title", root, "Widget gallery", 48, TextAlignment.MiddleLeft, Color.White);
        title.FontStyle = FontStyle.Bold;
        Place(title.RectTransform, TitleRect);

        var atlas = UiGalleryAtlas.Create();
        BuildImages(root, atlas);
        BuildButtons(root);
        BuildList(root);
        BuildInputs(root);
        BuildDialogs(root, canvas);
    }

    /// <summary>Places an element by its bottom-left corner and size, in canvas units.</summary>
    internal static void Place(RectTransform rect, Kiln.UI.Rect at) =>
        rect.Place(Vector2.Zero, new Vector2(at.X, at.Y), new Vector2(at.Width, at.Height));

    /// <summary>
    /// Raw image rectangles are fractions of the texture with y measured up from the bottom, so a
    /// tile is 1/8 = 0.125 on a side, while tile numbers run from the top. Coordinates outside 0 to
    /// 1 find a tile through the atlas's Repeat wrapping.
    /// </summary>
    private static void BuildImages(Transform root, Texture2D atlas)
    {
        Caption(root, "Raw images: atlas tiles 9, 0 and 63 through wrapped rectangles", new Kiln.UI.Rect(40, 585, 700, 30));
        // Tile 9 is column 1, row 1 from the top. Its x is 1 × 0.125, and its y of -0.25 wraps to
        // 0.75, the bottom edge of the second row down.
        var tile9 = UiBuilder.RawImage("Tile9", root, atlas, new Kiln.UI.Rect(0.125f, -0.25f, 0.125f, 0.125f));
        Place(tile9.RectTransform, TileRect);
        // Here -0.125 wraps to 0.875, the bottom edge of the top row.
        var tile0 = UiBuilder.RawImage("Tile0", root, atlas, new Kiln.UI.Rect(0f, -0.125f, 0.125f, 0.125f));
        Place(tile0.RectTransform, new Kiln.UI.Rect(150, 420, 96, 96));
        // Tile 63 is column 7, row 7: x is 7 × 0.125 = 0.875, and y = 1 wraps to 0, the bottom
        // row. This tests wrapping past the upper end, where the other two go below zero.
        var tile63 = UiBuilder.RawImage("Tile63", root, atlas, new Kiln.UI.Rect(0.875f, 1f, 0.125f, 0.125f));
        Place(tile63.RectTransform, new Kiln.UI.Rect(260, 420, 96, 96));
        var whole = UiBuilder.RawImage("Atlas", root, atlas, new Kiln.UI.Rect(0, 0, 1, 1));
        Place(whole.RectTransform, new Kiln.UI.Rect(370, 420, 160, 160));

        // This rectangle is in pixels, not fractions: 64 of the atlas's 128 pixels each way, a
        // block of 4 × 4 tiles.
        var sprite = Sprite.Create(atlas, new Kiln.UI.Rect(0, 0, 64, 64));
        var image = UiBuilder.Image("SpriteImage", root, Color.White, sprite);
        Place(image.RectTransform, new Kiln.UI.Rect(545, 420, 96, 96));

        var spinner = UiBuilder.Image("Spinner", root, GameLook.CheckSpinner);
        Place(spinner.RectTransform, new Kiln.UI.Rect(660, 440, 60, 16));
        // Set after Place, which positions by the bottom-left corner. With a central pivot, a
        // rotation turns the bar about its middle instead of swinging it round a corner.
        spinner.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        spinner.SceneObject.AddComponent<LoadingIndicatorController>();

        var wrapped = UiBuilder.Text("Wrapped", root,
            "A long label wraps at spaces inside its rectangle; this one is left-aligned and keeps to three lines at most, cutting what does not fit below.",
            20, TextAlignment.UpperLeft, GameLook.CheckText);
        // The text is meant to be too long for the 80-unit height at size 20, so that truncation
        // has something to cut.
        wrapped.VerticalOverflow = VerticalOverflow.Truncate;
        Place(wrapped.RectTransform, new Kiln.UI.Rect(40, 320, 480, 80));

        var fps = UiBuilder.Text("Fps", root, "— FPS", 20, TextAlignment.UpperRight, GameLook.CheckFps);
        fps.SceneObject.AddComponent<FPSCounter>();
        Place(fps.RectTransform, new Kiln.UI.Rect(1080, 680, 180, 30));
    }

    /// <summary>
    /// The normal and the faded button write to the same label, so it shows whichever was clicked
    /// last.
    /// </summary>
    private static void BuildButtons(Transform root)
    {
        Caption(root, "Buttons: normal, disabled, in a half-transparent group", new Kiln.UI.Rect(40, 280, 700, 30));
        var clicks = UiBuilder.Text("ClickCount", root, "Clicked 0 times", 22, TextAlignment.MiddleLeft, Color.White);
        Place(clicks.RectTransform, new Kiln.UI.Rect(560, 220, 240, 50));
        var normal = UiBuilder.Button("NormalButton", root, "Click me", Vector2.Zero, GameLook.CheckButton, 24, Color.White);
        Place((RectTransform)normal.Transform, new Kiln.UI.Rect(40, 220, 160, 50));
        // Captured by the listener below, so it lives as long as the button does. It is raised
        // before the text is formed, so the first click shows 1, and a click on the faded button
        // replaces the text without resetting the count.
        int count = 0;
        normal.OnClick.AddListener(() => clicks.Text = $"Clicked {++count} times");

        var disabled = UiBuilder.Button("DisabledButton", root, "Disabled", Vector2.Zero, GameLook.CheckButton, 24, Color.White);
        Place((RectTransform)disabled.Transform, new Kiln.UI.Rect(215, 220, 160, 50));
        disabled.Interactable = false;

        var faded = UiBuilder.Button("GroupButton", root, "Faded", Vector2.Zero, GameLook.CheckFadedButton, 24, Color.White);
        Place((RectTransform)faded.Transform, new Kiln.UI.Rect(390, 220, 150, 50));
        // Only the group's alpha changes; the button stays interactable, which its listener proves
        // by changing the label.
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        faded.OnClick.AddListener(() => clicks.Text = "Faded but alive");
    }

    /// <summary>
    /// Fifteen rows of 56 units need at least 840 units in a 330-unit view, so the list has to
    /// scroll.
    /// </summary>
    private static void BuildList(Transform root)
    {
        Caption(root, "Scroll view (wheel or drag)", new Kiln.UI.Rect(800, 585, 440, 30));
        var list = UiBuilder.ScrollView("LevelList", root, Vector2.Zero, GameLook.CheckListWell);
        Place((RectTransform)list.Transform, new Kiln.UI.Rect(800, 250, 440, 330));
        var picked = UiBuilder.Text("Picked", root, "Pick a row", 22, TextAlignment.MiddleLeft, Color.White);
        Place(picked.RectTransform, new Kiln.UI.Rect(800, 205, 440, 40));
        for (int i = 1; i <= 15; i++)
        {
            // A copy for each pass, because the loop variable is shared by all the closures:
            // without it every row would report 16, the value of i once the loop has ended.
            int number = i;
            var row = UiBuilder.Button($"Row{i}", list.Content!, $"Level {i}", new Vector2(0, 56), i % 2 == 0 ? GameLook.CheckRowAlternate : Color.White, 24);
            row.OnClick.AddListener(() => picked.Text = $"Picked level {number}");
        }

        // Set after the rows are added, since a normalized position is relative to the height of
        // the content; 1 is the top.
        list.VerticalNormalizedPosition = 1;
    }

    private static void BuildInputs(Transform root)
    {
        Caption(root, "Text field and drag pad", new Kiln.UI.Rect(40, 160, 700, 30));
        var echo = UiBuilder.Text("Echo", root, "", 22, TextAlignment.MiddleLeft, Color.White);
        Place(echo.RectTransform, new Kiln.UI.Rect(40, 40, 420, 40));
        var field = UiBuilder.TextInput("NameField", root, Vector2.Zero, "Your nickname");
        Place((RectTransform)field.Transform, new Kiln.UI.Rect(40, 95, 420, 56));
        field.CharacterLimit = 24;
        // Runs when editing ends, not on each keystroke. An empty name clears the greeting instead
        // of showing "Hello, !".
        field.OnEndEdit.AddListener(text => echo.Text = text.Length == 0 ? "" : $"Hello, {text}!");

        var pad = UiBuilder.Image("DragPad", root, GameLook.CheckDragPad);
        Place(pad.RectTransform, new Kiln.UI.Rect(480, 40, 280, 150));
        var padText = UiBuilder.Text("DragText", pad.Transform, "Drag here", 20, TextAlignment.MiddleCenter, Color.White);
        padText.RectTransform.Stretch();
        // The text is stretched over the whole pad, so it must let the pointer through to the pad,
        // which carries the event trigger.
        padText.RaycastTarget = false;
        var trigger = pad.SceneObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, d => padText.Text = "Down");
        // The handler receives the general event type, so it is cast to reach the position, shown
        // rounded to whole numbers.
        trigger.Add(EventTriggerType.Drag, d => padText.Text = $"Drag {((PointerEventData)d).Position.X:0}, {((PointerEventData)d).Position.Y:0}");
        trigger.Add(EventTriggerType.EndDrag, d => padText.Text = "Drag here");
    }

    /// <summary>
    /// The canvas is needed besides the frame because the fade covers all of it and the alerts are
    /// shown on it.
    /// </summary>
    private static void BuildDialogs(Transform root, Canvas canvas)
    {
        // Both templates are made once and captured by the buttons, so each click passes the same
        // template on.
        var message = AlertTemplates.CreateMessageAlert();
        var question = AlertTemplates.CreateYesNoAlert();
        var fade = UiBuilder.Cover("Fade", canvas.Transform, Color.Black);
        // Starts inactive, so that the black cover neither hides the gallery nor catches its
        // clicks before the fade button is pressed.
        fade.SceneObject.SetActive(false);

        var alertButton = UiBuilder.Button("AlertButton", root, "Message", Vector2.Zero, GameLook.CheckAlertButton, 22, Color.White);
        Place((RectTransform)alertButton.Transform, new Kiln.UI.Rect(800, 130, 140, 50));
        alertButton.OnClick.AddListener(() => UiGalleryDialogs.ShowMessage(message, canvas, "A message alert with an OK button."));

        var questionButton = UiBuilder.Button("QuestionButton", root, "Question", Vector2.Zero, GameLook.CheckAlertButton, 22, Color.White);
        Place((RectTransform)questionButton.Transform, new Kiln.UI.Rect(950, 130, 140, 50));
        questionButton.OnClick.AddListener(() => UiGalleryDialogs.Ask(question, canvas, "Leave the gallery?"));

        var fadeButton = UiBuilder.Button("FadeButton", root, "Fade", Vector2.Zero, GameLook.CheckAlertButton, 22, Color.White);
        Place((RectTransform)fadeButton.Transform, new Kiln.UI.Rect(1100, 130, 140, 50));
        // Disappear is passed as the callback of Appear, so the two run one after the other rather
        // than at the same time.
        fadeButton.OnClick.AddListener(() => AnimationsUtils.Appear(fade, () => AnimationsUtils.Disappear(fade, null)));

        var adButton = UiBuilder.Button("VideoButton", root, "Watch a video", Vector2.Zero, GameLook.CheckVideoButton, 22, Color.White);
        Place((RectTransform)adButton.Transform, new Kiln.UI.Rect(800, 60, 215, 50));
        var reward = UiBuilder.Text("RewardText", root, "", 20, TextAlignment.MiddleLeft, Color.White);
        Place(reward.RectTransform, new Kiln.UI.Rect(1030, 60, 230, 50));
        // With no instance present the click does nothing and the label keeps its text. Otherwise
        // one of the two callbacks sets the outcome.
        adButton.OnClick.AddListener(() => HuaweiManager.Instance?.ShowReward(() => reward.Text = "Reward granted", () => reward.Text = "No reward"));

        // The host's other screens, reached through the bridge like the game's own requests.
        var hostCalls = new (string Label, Action Call)[]
        {
            ("Banner", () => QuorvoAdapter.ShowBanner(0)),
            ("No banner", QuorvoAdapter.HideBanner),
            ("Ad break", QuorvoAdapter0.OnClickAction),
            ("Privacy", QuorvoAdapter.ShowPrivacy),
            ("Terms", QuorvoAdapter.ShowAgreement),
        };
        for (int i = 0; i < hostCalls.Length; i++)
        {
            // Declared inside the loop, so each listener keeps its own call.
            var (label, call) = hostCalls[i];
            // Spaces are dropped to form the object name: "Ad break" gives "HostAdbreakButton".
            var button = UiBuilder.Button($"Host{label.Replace(" ", "", StringComparison.Ordinal)}Button", root, label, Vector2.Zero, GameLook.CheckHostButton, 18, Color.White);
            // A step of 90 with a width of 84 leaves gaps of 6. The fifth button starts at 1160
            // and ends at 1244, inside the 1280-unit frame.
            Place((RectTransform)button.Transform, new Kiln.UI.Rect(800 + (i * 90), 8, 84, 40));
            button.OnClick.AddListener(() => call());
        }

        // Brought to the front so the fade covers everything but the dialogs made later.
        fade.Transform.SetParent(null);
        // Detaching first makes this a fresh attachment, which puts the fade last among the
        // canvas's children. Keeping local values rather than the world position preserves its
        // stretched layout.
        fade.Transform.SetParent(canvas.Transform, worldPositionStays: false);
    }

    /// <summary>
    /// Captions take no raycasts, so they cannot block a widget they overlap.
    /// </summary>
    private static void Caption(Transform root, string text, Kiln.UI.Rect at)
    {
        var label = UiBuilder.Text("Caption", root, text, 18, TextAlignment.MiddleLeft, GameLook.CheckCaption);
        label.RaycastTarget = false;
        Place(label.RectTransform, at);
    }
}
