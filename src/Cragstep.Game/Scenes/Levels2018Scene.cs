/*
 * Builds the scrolling list from which the player picks a built-in level. Build lays out the
 * camera, header and scroll view, then gets one hidden row from EntryTemplate and hands it with
 * the level bundle to LevelsSceneController. The row's texts start empty, apart from the
 * checkpoint and button captions, and its LevelInfoPanel and LevelEntryRecord hold the references
 * needed to fill them. The row height and gap are shared constants, because the scroll step is
 * computed from them.
 */
using System.Numerics;
using Cragstep.Edition.Host;
using Cragstep.Edition.Look;
using Cragstep.Edition.Menus;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Scenes;

/// <summary>The level list: one wide entry per level with its picture, number, name, status and record, and the progress at the top.</summary>
public sealed class Levels2018Scene : ISceneDefinition
{
    public const string SceneName = "Levels2018Scene";

    /// <summary>
    /// Only Y is read in this class, for the row height and the wheel step; EntryTemplate sets the
    /// row's width itself, so X stays zero.
    /// </summary>
    public static readonly Vector2 EntrySize = new(0, 150);

    public const float RowGap = 14f;

    public string Name => SceneName;

    public void Build()
    {
        HostBridgeObjects.Create();
        EscapeBack.Create();
        // There is no island world behind this list, so the scene makes its own camera and host
        // bridge instead of taking them from MainScene.OverIslands.
        GameLook.PlainCamera(GameLook.Night);
        var canvas = GameLook.Canvas("LevelsCanvas");
        var root = canvas.Transform;

        var backdrop = UiBuilder.Cover("Backdrop", root, GameLook.ListBackdrop);
        backdrop.RaycastTarget = false;
        var header = UiBuilder.Image("Header", root, GameLook.ListHeader);
        // Anchored to both top corners, the header takes its width from the canvas: a SizeDelta X
        // of 0 means exactly as wide, while Y is a plain height of 120.
        header.RectTransform.AnchorMin = new Vector2(0, 1);
        header.RectTransform.AnchorMax = new Vector2(1, 1);
        header.RectTransform.Pivot = new Vector2(0.5f, 1);
        header.RectTransform.SizeDelta = new Vector2(0, 120);
        header.RectTransform.AnchoredPosition = Vector2.Zero;
        var title = GameLook.Title("TitleText", root, StringsManager.Instance().GetString("levels"), 64, new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(600, 90));
        title.SceneObject.AddComponent<LocalizedText>().WordKey = "levels";
        var back = GameLook.Button("BackButton", root, "back", new Vector2(0, 1), new Vector2(28, -22), new Vector2(220, 76), GameLook.Quiet);
        var progress = UiBuilder.Text("ProgressText", root, "", 40, TextAlignment.MiddleRight, GameLook.Leaf);
        progress.RectTransform.Place(new Vector2(1, 1), new Vector2(-32, -22), new Vector2(260, 76));
        progress.FontStyle = FontStyle.Bold;
        progress.RaycastTarget = false;
        // The progress label and the scene controller below get the same bundle, so the progress
        // and the rows speak of the same levels.
        canvas.SceneObject.AddComponent<LevelProgressLabel>(p =>
        {
            p.Label = progress;
            p.Levels = LevelCatalogue.BuiltIn.Bundle;
        });

        var scroll = UiBuilder.ScrollView("LevelsScroll", root, new Vector2(1000, 560), GameLook.ListWell, spacing: RowGap);
        // From under the header down to the bottom edge: a taller window shows more rows, not an empty band.
        var list = scroll.GetComponent<Image>()!.RectTransform;
        // These anchors replace the 1000 × 560 given above: the width stays fixed and the height
        // becomes the canvas height less 150. On a canvas 720 high the list is 570 high and runs
        // from 20 to 590, which leaves 10 under the header's lower edge at 600. Change the header
        // height, the -150 and the 20 together.
        list.AnchorMin = new Vector2(0.5f, 0);
        list.AnchorMax = new Vector2(0.5f, 1);
        list.Pivot = new Vector2(0.5f, 0);
        list.SizeDelta = new Vector2(1000, -150);
        list.AnchoredPosition = new Vector2(0, 20);
        // One notch of the wheel is one row.
        scroll.ScrollSensitivity = EntrySize.Y + RowGap;
        GameLook.ScrollBar(scroll);

        var item = EntryTemplate();
        var panel = GameLook.WatchVideoPanel(root, "watch_video_question");
        var alert = AlertTemplates.CreateMessageAlert();
        var (fade, loading) = GameLook.FadeAndLoading(root);

        canvas.SceneObject.AddComponent<LevelsSceneController>(c =>
        {
            c.BackButton = back;
            c.FadeImage = fade;
            c.LoadingText = loading;
            c.Levels = LevelCatalogue.BuiltIn.Bundle;
            c.MessageAlertTemplate = alert;
            c.LevelItem = item;
            c.ScrollRect = scroll;
            c.WatchVideoPanelController = panel;
        });
    }

    /// <summary>The entry copied once per level: a card-wide button with the logo at the left.</summary>
    private static LevelInfoPanel EntryTemplate()
    {
        // The template lives under the alert templates' holder, not on this canvas, so it isn't
        // itself a row of the list. Its width is 40 less than the list's 1000.
        var background = UiBuilder.Image("LevelItem", AlertTemplates.Holder(), GameLook.LevelRow);
        background.RectTransform.SizeDelta = new Vector2(960, EntrySize.Y);
        var button = background.SceneObject.AddComponent<Button>(b => b.TargetGraphic = background);

        var frame = UiBuilder.Image("LogoFrame", button.Transform, GameLook.PanelEdge);
        // Shaped like the 256 × 160 logos, so the picture fills it inside an even border.
        frame.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(203, 130));
        frame.RaycastTarget = false;
        var logo = UiBuilder.Image("LogoImage", frame.Transform, Color.White);
        // An inset of 4 on each side leaves 195 × 122, a ratio of about 1.6 like that of 256 ×
        // 160, so PreserveAspect leaves hardly any empty strip.
        logo.RectTransform.Stretch(4, 4, 4, 4);
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;

        var title = UiBuilder.Text("TitleText", button.Transform, "", 42, TextAlignment.MiddleLeft, Color.White);
        // The text column starts at 247, which is 30 past the frame's right edge (14 + 203). The
        // labels in the row give up raycasts so that a click on them reaches the row's button.
        title.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(247, 40), new Vector2(440, 56));
        title.FontStyle = FontStyle.Bold;
        title.RaycastTarget = false;

        var name = UiBuilder.Text("NameText", button.Transform, "", 30, TextAlignment.MiddleLeft, GameLook.TextSoft);
        name.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(247, -2), new Vector2(440, 40));
        name.RaycastTarget = false;

        var status = UiBuilder.Text("AvailableStatusText", button.Transform, "", 28, TextAlignment.MiddleLeft, Color.White);
        status.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(247, -44), new Vector2(440, 40));
        status.FontStyle = FontStyle.Bold;
        status.RaycastTarget = false;

        // Shares the status line at -44, starting 233 to the right of the status text. The key
        // appears twice, for the first text and for LocalizedText, and both must stay the same.
        var checkpoints = UiBuilder.Text("CheckpointsText", button.Transform, StringsManager.Instance().GetString("has_checkpoints"), 24, TextAlignment.MiddleLeft, GameLook.Accent);
        checkpoints.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(480, -44), new Vector2(260, 40));
        checkpoints.RaycastTarget = false;
        checkpoints.SceneObject.AddComponent<LocalizedText>().WordKey = "has_checkpoints";

        var mark = UiBuilder.Text("PassedMarkText", button.Transform, "", 60, TextAlignment.MiddleRight, GameLook.Leaf);
        // The mark and the best time both end 110 from the right edge, exactly where the arrow's
        // box begins (30 + 80).
        mark.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-110, 26), new Vector2(200, 70));
        mark.FontStyle = FontStyle.Bold;
        mark.RaycastTarget = false;

        var best = UiBuilder.Text("BestTimeText", button.Transform, "", 30, TextAlignment.MiddleRight, Color.White);
        best.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-110, -34), new Vector2(300, 44));
        best.RaycastTarget = false;

        var arrow = UiBuilder.Text("PlayArrow", button.Transform, "›", 90, TextAlignment.MiddleCenter, GameLook.TextFaint);
        arrow.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-30, 6), new Vector2(80, 120));
        arrow.RaycastTarget = false;

        // A button inside the row's button, with a click of its own. Its right edge, 170 from the
        // row's, leaves 60 for the right-aligned mark, which ends at 110.
        var watch = GameLook.Button("WatchBestRunButton", button.Transform, "watch_best_run", new Vector2(1, 0.5f), new Vector2(-170, 28), new Vector2(250, 48), GameLook.Sky, 24);

        var panel = button.SceneObject.AddComponent<LevelInfoPanel>(p =>
        {
            p.Button = button;
            p.TitleText = title;
            p.AvailableStatusText = status;
            p.LogoImage = logo;
        });
        // Added after the panel because it keeps a reference to it.
        button.SceneObject.AddComponent<LevelEntryRecord>(r =>
        {
            r.Panel = panel;
            r.NameText = name;
            r.MarkText = mark;
            r.BestText = best;
            r.WatchButton = watch;
            r.CheckpointsText = checkpoints;
        });
        return panel;
    }
}
