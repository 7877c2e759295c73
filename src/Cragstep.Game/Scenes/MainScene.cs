using Cragstep.Edition.Host;
using Cragstep.Edition.Look;
using Cragstep.Edition.Menus;
using System.Numerics;
using Cubeweave;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Scenes;

/// <summary>The main menu over floating islands seen by a slowly turning camera.</summary>
public sealed class MainScene : ISceneDefinition
{
    public const string BackgroundMap = "Maps/menu_background.json";

    public string Name => SceneUtils.MainScene;

    public void Build()
    {
        HostBridgeObjects.Create();

        BackdropWorld();

        var canvas = GameLook.Canvas("MainCanvas");
        var root = canvas.Transform;

        var title = GameLook.Title("TitleText", root, StringsManager.Instance().GetString("game_title", "Cragstep"), 128, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(1000, 170));
        title.SceneObject.AddComponent<LocalizedText>().WordKey = "game_title";

        // A soft card behind the buttons keeps them readable over bright islands; it fits the buttons shown.
        var column = UiBuilder.Image("Buttons", root, GameLook.MenuColumn);
        // Placed high enough that Levels, the builder, Community and Quit all fit under the title.
        column.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(520, 300));
        // Hung from its top edge, so the buttons below Levels (Quit on the desktop) grow the card downwards.
        column.RectTransform.Pivot = new Vector2(0.5f, 1);
        column.SceneObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 18;
            g.Padding = Padding.All(32);
            g.FitContentHeight = true;
        });
        var levels = GameLook.Button("LevelsButton", column.Transform, "levels", new Vector2(440, 88), GameLook.Accent, 44);
        var building = GameLook.Button("BuildingGameButton", column.Transform, "building_game", new Vector2(440, 88), GameLook.Sky, 44);
        var community = GameLook.Button("CommunityLevelsButton", column.Transform, "community", new Vector2(440, 88), GameLook.Leaf, 44);
        var share = GameLook.Button("ShareButton", column.Transform, "share", new Vector2(440, 80), GameLook.Quiet);
        var rate = GameLook.Button("RateGameButton", column.Transform, "rate_game", new Vector2(440, 80), GameLook.Quiet);
        // The desktop's way out; a phone leaves a game from the system instead.
        var quit = GameLook.Button("QuitButton", column.Transform, "quit", new Vector2(440, 72), GameLook.Quiet);
        quit.OnClick.AddListener(Application.Quit);
        EscapeBack.Create();

        // In a corner of its own, so the menu's buttons keep their places.
        SettingsScreen.OpenOnClick(GameLook.Button("SettingsButton", root, "settings", new Vector2(0, 0), new Vector2(24, 24), new Vector2(280, 76), GameLook.Quiet));

        var version = UiBuilder.Text("VersionText", root, "", 24, TextAlignment.MiddleRight, GameLook.Mark);
        version.RectTransform.Place(new Vector2(1, 0), new Vector2(-24, 16), new Vector2(300, 36));
        version.RaycastTarget = false;

        var (fade, loading) = GameLook.FadeAndLoading(root);
        canvas.SceneObject.AddComponent<MainSceneController>(c =>
        {
            c.LevelsButton = levels;
            c.CommunityLevelsButton = community;
            c.BuildingGameButton = building;
            c.ShareButton = share;
            c.RateGameButton = rate;
            c.FadeImage = fade;
            c.TitleText = title;
            c.LoadingText = loading;
            c.VersionText = version;
        });
    }

    /// <summary>Midday with the fog drawn in, so the islands behind the menu stay a quiet backdrop.</summary>
    public static readonly LevelLight MenuLight = LevelLight.Day with { FogStart = 45f, FogEnd = 110f };

    /// <summary>A menu screen over the islands: the host bridge, the backdrop world, and a canvas under a tint of its own.</summary>
    public static Canvas OverIslands(string canvasName, Color tint)
    {
        HostBridgeObjects.Create();
        BackdropWorld();
        var canvas = GameLook.Canvas(canvasName);
        UiBuilder.Cover("Backdrop", canvas.Transform, tint).RaycastTarget = false;
        return canvas;
    }

    /// <summary>The floating islands under the slowly turning camera, behind the menu screens.</summary>
    public static void BackdropWorld()
    {
        var terrainObject = new SceneObject("MenuTerrain");
        var terrain = terrainObject.AddComponent<VoxelTerrain>();
        BlockContent.Configure(terrain);
        terrain.renderDistance = 70f;
        terrainObject.AddComponent<VoxelLoaderForMenuController>(loader =>
        {
            loader.Terrain = terrain;
            loader.MapFile = Resources.LoadText(BackgroundMap);
        });

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0.5f, 15f, 0.5f);
        cameraObject.Transform.EulerAngles = new Vector3(22f, 30f, 0f);
        cameraObject.AddComponent<Camera>(c =>
        {
            c.FarClip = 220f;
            MenuLight.ApplyTo(c);
        });
        cameraObject.AddComponent<MainMenuCameraRotation>();
    }
}
