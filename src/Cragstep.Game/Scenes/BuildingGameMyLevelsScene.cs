/*
 * Assembles the my-levels screen in code: backdrop, header, level grid, and the panels for a
 * level's actions, help, upload and export. Build creates the widgets first and then hands them to
 * BuildingGameMyLevelsSceneController on the canvas object. The export form comes last, because it
 * needs that controller as well as the Export button made inside the actions panel. Upload and
 * export share LevelForm for their title and three fields, and Field creates each input with a
 * translated placeholder. Nothing here reacts to presses; the components that receive the
 * references do that.
 */
using Cragstep.Edition.Host;
using Cragstep.Edition.Look;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Sharing;
using System.Numerics;
using Cragstep.BuildingGame;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Scenes;

/// <summary>
/// The my-levels screen: a grid of the player's levels with their previews, the new-level, help and back
/// buttons, the actions panel of a chosen level, the help panel and the upload form.
/// </summary>
public sealed partial class BuildingGameMyLevelsScene : ISceneDefinition
{
    /// <summary>An item has the preview's proportions (200 × 126).</summary>
    public static readonly Vector2 ItemSize = new(350, 220);

    public static readonly Color ItemColor = GameLook.LevelTile;

    public string Name => SceneUtils.BuildingGameMyLevelsScene;

    /// <summary>The empty list's hint for the input mode now.</summary>
    public static string EmptyLevelsHelpKey => Application.TouchMode ? "empty_levels_help" : "empty_levels_help_click";

    /// <summary>The help panel's text: "Tap" on a touch screen, "Click" with a mouse.</summary>
    public static string HelpKey => Application.TouchMode ? "help_text" : "help_text_click";

    /// <summary>
    /// Runs once to lay out the screen. The texts that depend on touch or mouse take their key from
    /// the input mode at this moment.
    /// </summary>
    public void Build()
    {
        HostBridgeObjects.Create();
        EscapeBack.Create();
        GameLook.PlainCamera(GameLook.Night);
        var canvas = GameLook.Canvas("MyLevelsCanvas");
        var root = canvas.Transform;

        UiBuilder.Cover("Backdrop", root, GameLook.ListBackdrop).RaycastTarget = false;
        var header = UiBuilder.Image("Header", root, GameLook.ListHeader);
        // Anchors at 0 and 1 stretch the header across the canvas, so a width of 0 in SizeDelta
        // means no extra width, not an invisible bar. With the pivot on the top edge, the height
        // of 120 hangs down from there.
        header.RectTransform.AnchorMin = new Vector2(0, 1);
        header.RectTransform.AnchorMax = new Vector2(1, 1);
        header.RectTransform.Pivot = new Vector2(0.5f, 1);
        header.RectTransform.SizeDelta = new Vector2(0, 120);
        header.RectTransform.AnchoredPosition = Vector2.Zero;
        header.RaycastTarget = false;
        // The title is given a finished string, looked up now, where the buttons are given a key.
        // The LocalizedText added below keeps the same key on the object, so the two must be
        // changed together.
        var title = GameLook.Title("TitleText", root, StringsManager.Instance().GetString("my_levels"), 60, new Vector2(0, 1), new Vector2(270, -18), new Vector2(470, 90));
        title.SceneObject.AddComponent<LocalizedText>().WordKey = "my_levels";

        var back = GameLook.Button("BackButton", root, "back", new Vector2(0, 1), new Vector2(28, -22), new Vector2(220, 76), GameLook.Quiet);
        var help = GameLook.Button("HelpButton", root, "help", new Vector2(1, 1), new Vector2(-28, -22), new Vector2(200, 76), GameLook.Sky);
        // Stands to the left of Help: that button's margin of 28, its width of 200 and a gap of 20
        // make 248. Widening Help means moving this one too.
        var create = GameLook.Button("CreateLevelButton", root, "create_level", new Vector2(1, 1), new Vector2(-248, -22), new Vector2(260, 76), GameLook.Leaf);

        // Three items of 350 and two gaps of 20 take 1090 of the 1160, leaving 70 spare. A wider
        // item or gap has to stay within that, or three columns no longer fit.
        var scroll = BuildLevelScene.Grid("LevelsScroll", root, new Vector2(1160, 570), ItemSize, new Vector2(20, 20), 3);
        ((RectTransform)scroll.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(1160, 570));

        // A mouse clicks "New level"; a finger taps it. The mode is only changed from the main menu's settings.
        var empty = GameLook.Text("EmplyLevelsHelpText", root, EmptyLevelsHelpKey, 36, Color.White);
        // Centred over the list area, as it speaks for the list when there are no levels. The
        // controller receives it along with the scroll view.
        empty.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(900, 160));

        // Made without the canvas root as parent, unlike the panels below. It is a pattern for
        // list entries, handed to the controller as LevelItem, and not an entry itself.
        var item = ItemTemplate();
        // The Export button comes back separately because the actions controller has no use for
        // it; it opens the export form, which is built at the end.
        var actions = ActionsPanel(root, out var exportButton);
        var helpPanel = HelpPanel(root);
        var upload = UploadForm(root);
        var alert = AlertTemplates.CreateMessageAlert();
        var (fade, loading) = GameLook.FadeAndLoading(root);

        // The controller gets its references in this callback. The yes/no alert, the name form and
        // the deleted notice are also created in here, so they come after the widgets above.
        canvas.SceneObject.AddComponent<BuildingGameMyLevelsSceneController>(c =>
        {
            c.BackButton = back;
            c.CreateLevelButton = create;
            c.HelpButton = help;
            c.FadeImage = fade;
            c.LoadingText = loading;
            c.EmplyLevelsHelpText = empty;
            c.ScrollRect = scroll;
            c.LevelItem = item;
            c.LevelActionsController = actions;
            c.HelpPanelController = helpPanel;
            c.UploadLevelController = upload;
            c.MessageAlertTemplate = alert;
            c.YesNoAlertTemplate = AlertTemplates.CreateYesNoAlert();
            c.NameForm = NameForm(root);
            c.DeletedNotice = DeletedNotice(root);
        });
        // Must follow the block above: it looks up the controller that was just added to the
        // canvas object, so the lookup finds it.
        ExportForm(root, canvas.SceneObject.GetComponent<BuildingGameMyLevelsSceneController>()!, exportButton);
    }

    /// <summary>The export form: the nickname, the level's name and a short description, then Export or Back.</summary>
    private static void ExportForm(Transform root, BuildingGameMyLevelsSceneController screen, Button open)
    {
        // Takes the shared layout and adds what is particular to exporting: limits, two buttons
        // and the component that runs the form.
        var (panel, nickname, levelName, description) = LevelForm(root, "ExportLevelPanel", "ExportTitle", "export_level");
        // The limits come from the package manifest's own constants, so the form follows when the
        // manifest's maximum changes.
        description.CharacterLimit = PackageManifest.MaxDescriptionLength;
        // One chained assignment gives the nickname and the level's name the same limit. The
        // upload form differs here, with a separate cap on the nickname.
        nickname.CharacterLimit = levelName.CharacterLimit = PackageManifest.MaxNameLength;
        // Mirrored with Back around the middle: offsets of 170 and widths of 300 put this button
        // from 20 to 320 and Back from -320 to -20, a gap of 40. The upload form's button pairs
        // use the same numbers.
        var export = GameLook.Button("ExportButton", panel.Transform, "export", new Vector2(0.5f, 0), new Vector2(170, 40), new Vector2(300, 84), GameLook.Leaf);
        var back = GameLook.Button("BackButton", panel.Transform, "back", new Vector2(0.5f, 0), new Vector2(-170, 40), new Vector2(300, 84), GameLook.Quiet);
        // The form has an alert of its own, separate from the message alert given to the screen's
        // controller.
        var alert = SharingAlert.Create();
        // Joins the form to the rest of the screen: Screen is the list's controller and OpenButton
        // is the Export button on the actions card.
        panel.SceneObject.AddComponent<LevelExportForm>(f =>
        {
            f.Screen = screen;
            f.OpenButton = open;
            f.ExportButton = export;
            f.BackButton = back;
            f.YourNameInputField = nickname;
            f.LevelNameInputField = levelName;
            f.ShortDescriptionInputField = description;
            f.MessageAlertTemplate = alert;
        });
    }

    /// <summary>An item: the preview fills it (a plain card until there is one), the title on a band along the bottom.</summary>
    private static MyLevelItem ItemTemplate()
    {
        // Returns the tile's image and the band on it. The component goes on the image, so the
        // tile as a whole is the item, while the title is parented to the band.
        var (image, band) = GameLook.LevelTileWithBand("LevelItem", ItemColor, ItemSize, "TitleBand", 52);
        var title = UiBuilder.Text("TitleText", band.Transform, "", 30, TextAlignment.MiddleCenter, Color.White);
        title.RectTransform.Stretch(8, 2, 8, 2);
        title.FontStyle = FontStyle.Bold;
        // Lets a press on the title's letters go through to the tile beneath.
        title.RaycastTarget = false;

        return image.SceneObject.AddComponent<MyLevelItem>(i => i.TitleText = title);
    }

    /// <summary>
    /// Builds the card of actions for a chosen level. Export is returned through the out parameter
    /// and left out of LevelActionsController, since it belongs to the export form.
    /// </summary>
    private static LevelActionsController ActionsPanel(Transform root, out Button export)
    {
        // The Export button made the card taller; it grows downwards, so the buttons above it stay where they were.
        var (dim, card) = GameLook.ModalCard("LevelActionsPanel", root, new Vector2(640, 620), new Vector2(0, -20));
        var name = GameLook.Heading("LevelNameText", card.Transform, 46, -24, new Vector2(580, 80));

        // Room for six rows: 6 × 70 plus five gaps of 12 is 480 of the 500. A seventh row would
        // need 562, so the column and the card would both have to grow.
        var column = GameLook.ButtonColumn(card.Transform, -114, new Vector2(440, 500), 12);
        var size = new Vector2(440, 70);
        // The column stacks the buttons in the order they are created, so moving one of these
        // lines moves the button on the screen.
        var play = GameLook.Button("PlayButton", column, "open_level", size, GameLook.Accent);
        export = GameLook.Button("ExportButton", column, "export", size, GameLook.Leaf);
        var upload = GameLook.Button("UploadToServerButton", column, "upload_to_server", size, GameLook.Sky);
        // Two buttons in one row, which keeps seven actions within the six rows the column has
        // room for.
        var (rename, duplicate) = RenameAndDuplicate(column, size);
        var delete = GameLook.Button("DeleteLevelButton", column, "delete", size, GameLook.Danger);
        var cancel = GameLook.Button("CancelButton", column, "cancel", size, GameLook.Quiet);

        return dim.SceneObject.AddComponent<LevelActionsController>(a =>
        {
            a.CancelButton = cancel;
            a.PlayButton = play;
            a.UploadToServerButton = upload;
            a.DeleteLevelButton = delete;
            a.RenameButton = rename;
            a.DuplicateButton = duplicate;
            a.LevelNameText = name;
        });
    }

    /// <summary>
    /// A full-screen panel with a title, the help text and a way back. The text is also given to
    /// the component, not just the button.
    /// </summary>
    private static HelpPanelController HelpPanel(Transform root)
    {
        var panel = UiBuilder.Image("HelpPanel", root, GameLook.HelpPanel);
        panel.RectTransform.Stretch();
        var title = GameLook.Text("HelpTitle", panel.Transform, "help", 56, GameLook.Accent);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(600, 80));
        title.FontStyle = FontStyle.Bold;
        // HelpKey is read once here, so the wording matches the input mode at the time the screen
        // is built.
        var text = GameLook.Text("HelpText", panel.Transform, HelpKey, 32, Color.White, TextAlignment.UpperLeft);
        text.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(1000, 420));
        var back = GameLook.Button("BackButton", panel.Transform, "back", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(300, 84), GameLook.Quiet);
        return panel.SceneObject.AddComponent<HelpPanelController>(h =>
        {
            h.BackButton = back;
            h.HelpText = text;
        });
    }

    /// <summary>
    /// Builds the upload form in three layers: the fields with their buttons, a card shown during
    /// the upload, and a panel for the answer with its code. The last two are children of the form
    /// and start hidden, so they close with it and the controller only has to switch them on and
    /// off.
    /// </summary>
    private static UploadLevelController UploadForm(Transform root)
    {
        var (panel, nickname, levelName, description) = LevelForm(root, "UploadLevelPanel", "UploadTitle", "upload_to_server");
        description.CharacterLimit = PackageManifest.MaxDescriptionLength;
        // The nickname has a limit of its own here, while the description and the level's name
        // share the manifest's limits with the export form.
        nickname.CharacterLimit = 24;
        levelName.CharacterLimit = PackageManifest.MaxNameLength;
        var upload = GameLook.Button("UploadButton", panel.Transform, "upload", new Vector2(0.5f, 0), new Vector2(170, 40), new Vector2(300, 84), GameLook.Leaf);
        var back = GameLook.Button("BackButton", panel.Transform, "back", new Vector2(0.5f, 0), new Vector2(-170, 40), new Vector2(300, 84), GameLook.Quiet);
        // Sits under the last field, which starts at -370 and is 80 high, so it ends at -450; a
        // start of -470 leaves 20 between them. It is empty until there is something to say.
        var notice = UiBuilder.Text("NoticeText", panel.Transform, "", 28, TextAlignment.MiddleCenter, GameLook.Mark);
        notice.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -470), new Vector2(1000, 110));
        notice.RaycastTarget = false;

        // Parented to the form's panel and not to the root, so hiding the form hides this card
        // too.
        var (uploading, uploadingCard) = GameLook.ModalCard("LevelUploadingPanel", panel.Transform, new Vector2(760, 240));
        var label = GameLook.Text("UploadingText", uploadingCard.Transform, "uploading", 48, Color.White);
        label.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(700, 80));
        label.FontStyle = FontStyle.Bold;
        // Placed below the label, which covers -30 to -110 on the card. It is separate from the
        // label so that progress can change while the translated word stays.
        var progress = UiBuilder.Text("ProgressText", uploadingCard.Transform, "", 30, TextAlignment.MiddleCenter, GameLook.Mark);
        progress.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(700, 70));
        progress.RaycastTarget = false;
        uploading.SceneObject.SetActive(false);

        // Stretched over the whole form, so while it is shown it covers the fields and the Upload
        // and Back buttons with its own two.
        var answer = UiBuilder.Image("AnswerPanel", panel.Transform, GameLook.HelpPanel);
        answer.RectTransform.Stretch();
        var answerText = UiBuilder.Text("AnswerText", answer.Transform, "", 34, TextAlignment.MiddleCenter, Color.White);
        answerText.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(1100, 130));
        answerText.RaycastTarget = false;
        // The code has a text of its own, apart from the answer's sentence, so it can be shown
        // large and read back by itself.
        var code = UiBuilder.Text("CodeText", answer.Transform, "", 120, TextAlignment.MiddleCenter, GameLook.Accent);
        code.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -210), new Vector2(1000, 160));
        code.FontStyle = FontStyle.Bold;
        code.RaycastTarget = false;
        // Kept apart from the code and the answer, so a note about copying can appear without
        // disturbing either of them.
        var copied = UiBuilder.Text("CopiedText", answer.Transform, "", 28, TextAlignment.MiddleCenter, GameLook.Mark);
        copied.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -390), new Vector2(1000, 50));
        copied.RaycastTarget = false;
        var copy = GameLook.Button("CopyButton", answer.Transform, "copy_code", new Vector2(0.5f, 0), new Vector2(-170, 40), new Vector2(300, 84), GameLook.Sky);
        var done = GameLook.Button("DoneButton", answer.Transform, "upload_close", new Vector2(0.5f, 0), new Vector2(170, 40), new Vector2(300, 84), GameLook.Leaf);
        // Hidden after its children are made; they go with it and need no switching of their own.
        answer.SceneObject.SetActive(false);

        // The uploading card and the answer panel are passed as scene objects, because they are
        // switched on and off as a whole. The texts are passed as components, because their
        // content changes.
        return panel.SceneObject.AddComponent<UploadLevelController>(u =>
        {
            u.BackButton = back;
            u.UploadButton = upload;
            u.LevelUploadingPanel = uploading.SceneObject;
            u.LevelNameInputField = levelName;
            u.YourNameInputField = nickname;
            u.ShortDescriptionInputField = description;
            u.NoticeText = notice;
            u.ProgressText = progress;
            u.AnswerPanel = answer.SceneObject;
            u.AnswerText = answerText;
            u.CodeText = code;
            u.CopiedText = copied;
            u.CopyButton = copy;
            u.DoneButton = done;
        });
    }

    // A full-screen form with its title and the three fields a shared level carries: who made it, its name, a description.
    private static (Image Panel, TextInput Nickname, TextInput LevelName, TextInput Description) LevelForm(Transform root, string name, string titleName, string titleKey)
    {
        // The name arguments set the objects' names, while titleKey is the word shown in the
        // title. The panel is stretched over its parent, so the positions below are measured from
        // the top of the full screen.
        var panel = UiBuilder.Image(name, root, GameLook.HelpPanel);
        panel.RectTransform.Stretch();
        var title = GameLook.Text(titleName, panel.Transform, titleKey, 52, GameLook.Accent);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(700, 80));
        title.FontStyle = FontStyle.Bold;
        // The order is a contract: the three inputs have the same type, so a swap here or in a
        // caller's deconstruction would compile and put the nickname where the level's name
        // belongs. Fields of 80 placed 110 apart leave 30 between them.
        return (panel,
            Field(panel.Transform, "YourNameInputField", "nickname", -150),
            Field(panel.Transform, "LevelNameInputField", "level_name", -260),
            Field(panel.Transform, "ShortDescriptionInputField", "short_description", -370));
    }

    /// <summary>
    /// Creates one input, centred, with y as its offset from the parent's top edge; lower fields
    /// take more negative values. The size is fixed here, so a caller that needs another width
    /// places the result again.
    /// </summary>
    private static TextInput Field(Transform parent, string name, string placeholderKey, float y)
    {
        var field = UiBuilder.TextInput(name, parent, new Vector2(700, 80), StringsManager.Instance().GetString(placeholderKey, placeholderKey), 32);
        ((RectTransform)field.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(700, 80));
        // An input may come without a placeholder, and then there is nothing to localize. Where
        // there is one, it keeps its word key, in addition to the string looked up above.
        if (field.Placeholder is { } placeholder)
        {
            placeholder.SceneObject.AddComponent<LocalizedText>().WordKey = placeholderKey;
        }

        return field;
    }
}
