using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;
using Cragstep.Edition;

namespace Cragstep.Scenes;

/// <summary>
/// The community screen: a grid of the levels imported from other players, the panel of a chosen one, where to
/// put packages to import, and the ways back to the menu and into the builder.
/// </summary>
public sealed class CommunityLevelsScene : ISceneDefinition
{
    public static readonly Vector2 ItemSize = new(360, 250);

    public string Name => SceneUtils.CommunityLevelsScene;

    public void Build()
    {
        EscapeBack.Create();
        var canvas = MainScene.OverIslands("CommunityCanvas", GameLook.CommunityBackdrop);
        var root = canvas.Transform;
        GameLook.Title("TitleText", root, StringsManager.Instance().GetString("community"), 60, new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(600, 90))
            .SceneObject.AddComponent<LocalizedText>().WordKey = "community";

        var back = GameLook.Button("BackButton", root, "back", new Vector2(0, 1), new Vector2(28, -22), new Vector2(220, 76), GameLook.Quiet);
        var build = GameLook.Button("BuildYourLevelButton", root, "build_your_level", new Vector2(1, 1), new Vector2(-28, -22), new Vector2(340, 76), GameLook.Sky);

        var scroll = BuildLevelScene.Grid("LevelsScroll", root, new Vector2(1200, 540), ItemSize, new Vector2(20, 20), 3);
        ((RectTransform)scroll.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(1200, 540));

        var empty = GameLook.Text("EmptyText", root, "community_empty", 34, Color.White);
        empty.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(900, 200));
        empty.RaycastTarget = false;
        var imports = UiBuilder.Text("ImportsText", root, "", 22, TextAlignment.MiddleCenter, GameLook.Mark);
        imports.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(1220, 36));
        imports.RaycastTarget = false;

        var item = ItemTemplate();
        var actions = ActionsPanel(root);
        var alert = SharingAlert.Create();
        var (fade, loading) = GameLook.FadeAndLoading(root);
        canvas.SceneObject.AddComponent<CommunityLevelsSceneController>(c =>
        {
            c.BackButton = back;
            c.BuildYourLevelButton = build;
            c.LoadingText = loading;
            c.FadeImage = fade;
        });
        canvas.SceneObject.AddComponent<CommunityLevelList>(l =>
        {
            l.ScrollRect = scroll;
            l.LevelItem = item;
            l.EmptyText = empty;
            l.ImportsText = imports;
            l.Actions = actions;
            l.MessageAlertTemplate = alert;
            l.FadeImage = fade;
            l.LoadingText = loading;
        });
    }

    /// <summary>An item: the preview fills it, a band along the bottom names the level, its creator and the times.</summary>
    private static CommunityLevelItem ItemTemplate()
    {
        var (image, band) = GameLook.LevelTileWithBand("CommunityLevelItem", GameLook.LevelTile, ItemSize, "InfoBand", 100);
        var title = Line(band.Transform, "TitleText", 28, -4, 36, Color.White);
        title.FontStyle = FontStyle.Bold;
        var creator = Line(band.Transform, "CreatorText", 20, -40, 26, GameLook.Mark);
        var times = Line(band.Transform, "TimesText", 20, -68, 26, Color.White);

        var mark = UiBuilder.Image("UnverifiedMark", image.Transform, GameLook.Danger);
        mark.RectTransform.Place(new Vector2(1, 1), new Vector2(-8, -8), new Vector2(170, 38));
        mark.RaycastTarget = false;
        var markText = GameLook.Text("Text", mark.Transform, "unverified", 22, Color.White);
        markText.RectTransform.Stretch();
        markText.FontStyle = FontStyle.Bold;
        markText.RaycastTarget = false;

        return image.SceneObject.AddComponent<CommunityLevelItem>(i =>
        {
            i.TitleText = title;
            i.CreatorText = creator;
            i.TimesText = times;
            i.UnverifiedMark = mark.SceneObject;
        });
    }

    private static TextLabel Line(Transform band, string name, float size, float y, float height, Color color)
    {
        var line = UiBuilder.Text(name, band, "", size, TextAlignment.MiddleCenter, color);
        line.RectTransform.AnchorMin = new Vector2(0, 1);
        line.RectTransform.AnchorMax = new Vector2(1, 1);
        line.RectTransform.Pivot = new Vector2(0.5f, 1);
        line.RectTransform.SizeDelta = new Vector2(-16, height);
        line.RectTransform.AnchoredPosition = new Vector2(0, y);
        line.RaycastTarget = false;
        return line;
    }

    private static CommunityLevelActions ActionsPanel(Transform root)
    {
        var dim = UiBuilder.Image("CommunityLevelActionsPanel", root, GameLook.Dim);
        dim.RectTransform.Stretch();
        var card = GameLook.Card("Card", dim.Transform, new Vector2(760, 748));
        var name = UiBuilder.Text("LevelNameText", card.Transform, "", 44, TextAlignment.MiddleCenter, Color.White);
        name.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(700, 70));
        name.FontStyle = FontStyle.Bold;
        name.RaycastTarget = false;
        var details = UiBuilder.Text("DetailsText", card.Transform, "", 26, TextAlignment.MiddleCenter, Color.White);
        details.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -94), new Vector2(700, 180));
        details.RaycastTarget = false;

        var column = UiBuilder.Element("Buttons", card.Transform);
        column.Place(new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(440, 440));
        column.SceneObject.AddComponent<VerticalLayoutGroup>(g => g.Spacing = 12);
        var size = new Vector2(440, 76);
        var play = GameLook.Button("PlayButton", column, "play", size, GameLook.Accent);
        var ghost = GameLook.Button("GhostButton", column, "race_ghost_faster", size, GameLook.Quiet);
        var watch = GameLook.Button("WatchCreatorRunButton", column, "watch_creator_run", size, GameLook.Sky);
        var copy = GameLook.Button("CopyButton", column, "copy_to_my_levels", size, GameLook.Sky);
        var cancel = GameLook.Button("CancelButton", column, "cancel", size, GameLook.Quiet);

        return dim.SceneObject.AddComponent<CommunityLevelActions>(a =>
        {
            a.LevelNameText = name;
            a.DetailsText = details;
            a.PlayButton = play;
            a.CopyButton = copy;
            a.GhostButton = ghost;
            a.WatchButton = watch;
            a.CancelButton = cancel;
        });
    }
}
