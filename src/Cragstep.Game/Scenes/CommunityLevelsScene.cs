/*
 * Assembles the community screen in code and hands the finished widgets to the components that run
 * it. Build creates two pages on one canvas, imported levels and online levels, and a local
 * function switches between them by activating objects. Both pages use one item template, but each
 * has its own actions panel. Creation order is also drawing order, so tabs come first, then
 * panels, then the fade. The list components sit on the canvas rather than on the pages, so hiding
 * a page does not deactivate its list.
 */
using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;
using Cragstep.Edition.Look;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Online;
using Cragstep.Edition.Sharing;

namespace Cragstep.Scenes;

/// <summary>
/// The community screen: a grid of the levels imported from other players, the panel of a chosen one, where to
/// put packages to import, and the ways back to the menu and into the builder.
/// </summary>
public sealed class CommunityLevelsScene : ISceneDefinition
{
    /// <summary>
    /// Shared by the item template and both grids, so that tiles and cells keep the same size.
    /// Three across with gaps of 20 take 3 × 360 + 2 × 20 = 1120 of the 1200-unit scroll width.
    /// </summary>
    public static readonly Vector2 ItemSize = new(360, 250);

    public string Name => SceneUtils.CommunityLevelsScene;

    /// <summary>
    /// Widgets are made first and the components that refer to them are added afterwards, when
    /// every reference exists.
    /// </summary>
    public void Build()
    {
        EscapeBack.Create();
        var canvas = MainScene.OverIslands("CommunityCanvas", GameLook.CommunityBackdrop);
        var root = canvas.Transform;
        // The word key given to LocalizedText must match the one used for the initial text, or the
        // title would change its wording when it is localized again.
        GameLook.Title("TitleText", root, StringsManager.Instance().GetString("community"), 60, new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(600, 90))
            .SceneObject.AddComponent<LocalizedText>().WordKey = "community";

        // Offsets run inward from the anchored corner: positive x from the left edge, negative x
        // from the right, negative y from the top.
        var back = GameLook.Button("BackButton", root, "back", new Vector2(0, 1), new Vector2(28, -22), new Vector2(220, 76), GameLook.Quiet);
        var build = GameLook.Button("BuildYourLevelButton", root, "build_your_level", new Vector2(1, 1), new Vector2(-28, -22), new Vector2(340, 76), GameLook.Sky);

        var scroll = BuildLevelScene.Grid("LevelsScroll", root, new Vector2(1200, 540), ItemSize, new Vector2(20, 20), 3);
        ((RectTransform)scroll.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(1200, 540));

        var empty = GameLook.Text("EmptyText", root, "community_empty", 34, Color.White);
        empty.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(900, 200));
        // The message lies over the scroll area, so it must not catch the pointer meant for the
        // grid.
        empty.RaycastTarget = false;
        var imports = UiBuilder.Text("ImportsText", root, "", 22, TextAlignment.MiddleCenter, GameLook.Mark);
        imports.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(1220, 36));
        imports.RaycastTarget = false;

        // Under every panel: the panels open over the tabs.
        var importedTab = GameLook.Button("ImportedTab", root, "imported", new Vector2(0.5f, 1), new Vector2(-130, -100), new Vector2(240, 44), GameLook.Sky, 24);
        var onlineTab = GameLook.Button("OnlineTab", root, "online", new Vector2(0.5f, 1), new Vector2(130, -100), new Vector2(240, 44), GameLook.Sky, 24);
        // One template serves both lists, so a change to it shows on both pages.
        var item = ItemTemplate();
        var actions = ActionsPanel(root);
        var online = OnlinePage(root, canvas, item);
        // Assigned here because the tab is made outside OnlinePage, which fills in the list's
        // other references.
        online.List.OnlineTab = onlineTab;
        // The objects that make up the imported page. They have no common parent of their own, so
        // they are switched one by one.
        var imported = new SceneObject[] { scroll.SceneObject, empty.SceneObject, imports.SceneObject };
        void ShowOnline(bool show)
        {
            online.Page.SetActive(show);
            foreach (var o in imported)
            {
                // Hidden while the online page shows. On the way back the scroll area and the
                // imports line return, but the empty message does so only if the list has no
                // levels. The list is looked up at the time of the click because it is added to
                // the canvas further down; should it be absent, the message is shown.
                o.SetActive(!show && (o != empty.SceneObject || canvas.SceneObject.GetComponent<CommunityLevelList>() is not { } l || l.Levels.Count == 0));
            }

            if (show)
            {
                // Called after the page is active, and again on each click of the online tab, even
                // if that page is already showing.
                online.List.Open();
            }
        }

        importedTab.OnClick.AddListener(() => ShowOnline(false));
        onlineTab.OnClick.AddListener(() => ShowOnline(true));
        // The screen opens on the imported levels. Setting the page inactive directly, rather than
        // through ShowOnline, leaves the imported objects as they were built.
        online.Page.SetActive(false);
        var alert = SharingAlert.Create();
        // Made after the pages and panels so that it lies over them. The same fade and loading
        // text go to both the scene controller and the imported list.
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
            // The imported list gets the unaltered panel, ghost button included; the online list
            // has a separate one.
            l.Actions = actions;
            l.MessageAlertTemplate = alert;
            l.FadeImage = fade;
            l.LoadingText = loading;
        });
    }

    /// <summary>
    /// The Online page: the sorts and the search along the top, the code box, the status line and the grid of cards;
    /// the panel of a chosen level with Play, Board, Copy to my levels; the board over all.
    /// </summary>
    private static (SceneObject Page, OnlineLevelList List) OnlinePage(Transform root, Canvas canvas, CommunityLevelItem item)
    {
        // Stretched over the whole root, so the anchors of its children work as if they were
        // placed on the canvas directly.
        var page = UiBuilder.Element("OnlinePage", root);
        page.Stretch();
        var sorts = new List<Button>();
        // These run parallel to OnlineLevelList.Sorts: the same index gives the button's object
        // name and its caption. Reorder or extend both together, or a button will carry the wrong
        // caption.
        string[] keys = ["sort_newest", "sort_most_played", "sort_best_rated", "sort_finish_rate"];
        for (int i = 0; i < keys.Length; i++)
        {
            // A step of 170 with a width of 160 leaves gaps of 10, and puts the four buttons at x
            // = -520, -350, -180 and -10.
            sorts.Add(GameLook.Button("Sort" + OnlineLevelList.Sorts[i], page, keys[i], new Vector2(0.5f, 1), new Vector2(-520 + (i * 170), -178), new Vector2(160, 48), GameLook.Quiet, 22));
        }

        var search = UiBuilder.TextInput("SearchField", page, new Vector2(240, 48), StringsManager.Instance().GetString("search_levels"), 18);
        ((RectTransform)search.Transform).Place(new Vector2(0.5f, 1), new Vector2(200, -178), new Vector2(240, 48));
        search.CharacterLimit = 48;
        var code = UiBuilder.TextInput("CodeField", page, new Vector2(150, 48), StringsManager.Instance().GetString("level_code"), 20);
        ((RectTransform)code.Transform).Place(new Vector2(0.5f, 1), new Vector2(405, -178), new Vector2(150, 48));
        code.CharacterLimit = 12;
        var go = GameLook.Button("CodeButton", page, "go", new Vector2(0.5f, 1), new Vector2(530, -178), new Vector2(80, 48), GameLook.Accent, 22);

        // 100 units shorter than the imported grid, to leave room above for the row of sorts and
        // search fields.
        var scroll = BuildLevelScene.Grid("OnlineScroll", page, new Vector2(1200, 440), ItemSize, new Vector2(20, 20), 3);
        ((RectTransform)scroll.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(1200, 440));
        var status = UiBuilder.Text("OnlineStatusText", page, "", 24, TextAlignment.MiddleCenter, GameLook.Mark);
        status.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(1220, 40));
        status.RaycastTarget = false;

        // Parented to root rather than to the page, and created after it, so that it opens over
        // the grid. The panel name tells it from the imported one.
        var actions = ActionsPanel(root, "OnlineLevelActionsPanel");
        // Despite the variable's name this is the button column, the parent of the Play button.
        // The card itself is the object found by the name "Card" below.
        var card = actions.PlayButton!.Transform.Parent!;
        // An online level races the board's record (or a run picked on the board): Board takes the ghost button's place.
        actions.GhostButton?.SceneObject.SetActive(false);
        // Cleared as well as hidden, so that code working through GhostButton cannot bring the
        // button back.
        actions.GhostButton = null;
        var board = GameLook.Button("BoardButton", card, "board", new Vector2(440, 76), GameLook.Leaf);
        // A new button joins the end of the column. Taking Copy and Cancel out and putting them
        // back, in this order, moves them behind it: Play, Watch, Board, Copy, Cancel.
        foreach (var after in new Component?[] { actions.CopyButton, actions.CancelButton })
        {
            after?.Transform.SetParent(root, false);
            after?.Transform.SetParent(card, false);
        }

        // Relies on the actions component sitting on the outer dimmed object and on the card being
        // its direct child named "Card". Renaming that child makes Find fail here and in the
        // LevelVerdicts call.
        var actionsStatus = UiBuilder.Text("ActionsStatusText", actions.Transform.Find("Card")!, "", 24, TextAlignment.MiddleCenter, GameLook.Accent);
        actionsStatus.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(720, 60));
        actionsStatus.RaycastTarget = false;
        // Created after the actions panel, so the board opens over the panel whose button leads to
        // it.
        var boardPanel = BoardPanel.Create(root);
        var list = canvas.SceneObject.AddComponent<OnlineLevelList>(l =>
        {
            l.ScrollRect = scroll;
            l.LevelItem = item;
            l.StatusText = status;
            l.SearchField = search;
            l.CodeField = code;
            l.CodeButton = go;
            l.SortButtons = sorts;
            l.Actions = actions;
            l.ActionsStatus = actionsStatus;
            l.BoardButton = board;
            l.Board = boardPanel;
        });
        // Must follow the creation of the list, which it is given along with the status text that
        // the list also holds.
        LevelVerdicts.Create(actions.Transform, actions.Transform.Find("Card")!, list, actionsStatus);
        return (page.SceneObject, list);
    }

    /// <summary>An item: the preview fills it, a band along the bottom names the level, its creator and the times.</summary>
    private static CommunityLevelItem ItemTemplate()
    {
        // The template is given no parent here. The band's 100 units hold three lines: title from
        // 4 to 40, creator from 40 to 66 and times from 68 to 94, measured down from its top.
        var (image, band) = GameLook.LevelTileWithBand("CommunityLevelItem", GameLook.LevelTile, ItemSize, "InfoBand", 100);
        var title = Line(band.Transform, "TitleText", 28, -4, 36, Color.White);
        title.FontStyle = FontStyle.Bold;
        var creator = Line(band.Transform, "CreatorText", 20, -40, 26, GameLook.Mark);
        var times = Line(band.Transform, "TimesText", 20, -68, 26, Color.White);

        var mark = UiBuilder.Image("UnverifiedMark", image.Transform, GameLook.Danger);
        mark.RectTransform.Place(new Vector2(1, 1), new Vector2(-8, -8), new Vector2(170, 38));
        // The mark, the progress text and the band's lines all let the pointer through, so that a
        // click anywhere on them reaches the tile.
        mark.RaycastTarget = false;
        var progress = UiBuilder.Text("ProgressText", image.Transform, "", 30, TextAlignment.MiddleCenter, Color.White);
        progress.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(200, 50));
        progress.RaycastTarget = false;
        var markText = GameLook.Text("Text", mark.Transform, "unverified", 22, Color.White);
        markText.RectTransform.Stretch();
        markText.FontStyle = FontStyle.Bold;
        markText.RaycastTarget = false;

        return image.SceneObject.AddComponent<CommunityLevelItem>(i =>
        {
            i.TitleText = title;
            i.CreatorText = creator;
            i.TimesText = times;
            // The whole object is handed over, not just the image, so switching it also switches
            // the text inside it.
            i.UnverifiedMark = mark.SceneObject;
            i.ProgressText = progress;
        });
    }

    /// <summary>
    /// Makes a line across the top of the band. The y offset is negative to go down, because both
    /// the anchors and the pivot are at the top edge.
    /// </summary>
    private static TextLabel Line(Transform band, string name, float size, float y, float height, Color color)
    {
        var line = UiBuilder.Text(name, band, "", size, TextAlignment.MiddleCenter, color);
        line.RectTransform.AnchorMin = new Vector2(0, 1);
        line.RectTransform.AnchorMax = new Vector2(1, 1);
        line.RectTransform.Pivot = new Vector2(0.5f, 1);
        // With the anchors stretched from left to right, the width is relative to the parent: -16
        // leaves a margin of 8 on each side.
        line.RectTransform.SizeDelta = new Vector2(-16, height);
        line.RectTransform.AnchoredPosition = new Vector2(0, y);
        line.RaycastTarget = false;
        return line;
    }

    /// <summary>
    /// Builds a dimmed panel with a card of level details and buttons. It is called once per page,
    /// and the online page then alters its own copy.
    /// </summary>
    private static CommunityLevelActions ActionsPanel(Transform root, string panelName = "CommunityLevelActionsPanel")
    {
        var (dim, card) = GameLook.ModalCard(panelName, root, new Vector2(760, 748));
        var name = GameLook.Heading("LevelNameText", card.Transform, 44, -20, new Vector2(700, 70));
        var details = UiBuilder.Text("DetailsText", card.Transform, "", 26, TextAlignment.MiddleCenter, Color.White);
        // Ends 94 + 180 = 274 units below the top of the card, just above the button column, which
        // starts at 290.
        details.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -94), new Vector2(700, 180));
        details.RaycastTarget = false;

        // Five buttons of 76 with four gaps of 12 take 428 of the 440 units of height, so a sixth
        // visible button would not fit.
        var column = GameLook.ButtonColumn(card.Transform, -290, new Vector2(440, 440), 12);
        var size = new Vector2(440, 76);
        var play = GameLook.Button("PlayButton", column, "play", size, GameLook.Accent);
        var ghost = GameLook.Button("GhostButton", column, "race_ghost_faster", size, GameLook.Quiet);
        var watch = GameLook.Button("WatchCreatorRunButton", column, "watch_creator_run", size, GameLook.Sky);
        var copy = GameLook.Button("CopyButton", column, "copy_to_my_levels", size, GameLook.Sky);
        var cancel = GameLook.Button("CancelButton", column, "cancel", size, GameLook.Quiet);

        // The component goes on the dimmed backdrop, the panel's outermost object, so that
        // switching its object shows or hides the card and the backdrop together.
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
