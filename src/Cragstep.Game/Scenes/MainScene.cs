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

        var terrainObject = new SceneObject("MenuTerrain");
        var terrain = terrainObject.AddComponent<VoxelTerrain>();
        BlockContent.Configure(terrain);
        terrain.renderDistance = 70f;
        terrainObject.AddComponent<VoxelLoaderForMenuController>(loader =>
        {
            loader.Terrain = terrain;
            loader.MapFile = Resources.LoadText(BackgroundMap) ?? Resources.LoadText(VoxelCheckScene.MapResource);
        });

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0.5f, 9f, 0.5f);
        cameraObject.Transform.EulerAngles = new Vector3(12f, 30f, 0f);
        cameraObject.AddComponent<Camera>(c =>
        {
            c.BackgroundColor = new Color(0.55f, 0.76f, 0.95f);
            c.FarClip = 220f;
            c.FogStart = 45f;
            c.FogEnd = 110f;
        });
        cameraObject.AddComponent<MainMenuCameraRotation>();

        var canvas = GameLook.Canvas("MainCanvas");
        var root = canvas.Transform;

        // A soft band behind the buttons keeps them readable over bright islands.
        var band = UiBuilder.Image("Band", root, new Color(0.05f, 0.08f, 0.14f, 0.45f));
        band.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(560, 760));
        band.RaycastTarget = false;

        var title = GameLook.Title("TitleText", root, StringsManager.Instance().GetString("game_title", "Cragstep"), 120, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(1000, 170));
        title.SceneObject.AddComponent<LocalizedText>().WordKey = "game_title";

        var column = UiBuilder.Element("Buttons", root);
        column.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(440, 420));
        column.SceneObject.AddComponent<VerticalLayoutGroup>(g => g.Spacing = 22);
        var levels = GameLook.Button("LevelsButton", column, "levels", new Vector2(440, 96), GameLook.Accent, 40);
        var building = GameLook.Button("BuildingGameButton", column, "building_game", new Vector2(440, 96), GameLook.Sky, 40);
        var community = GameLook.Button("CommunityLevelsButton", column, "community", new Vector2(440, 96), GameLook.Leaf, 40);
        var share = GameLook.Button("ShareButton", column, "share", new Vector2(440, 80), GameLook.Quiet);
        var rate = GameLook.Button("RateGameButton", column, "rate_game", new Vector2(440, 80), GameLook.Quiet);

        var version = UiBuilder.Text("VersionText", root, "", 24, TextAlignment.MiddleRight, new Color(1f, 1f, 1f, 0.85f));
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
}
