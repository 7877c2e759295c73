/*
 * Assembles the editing scene in one pass: terrain, a canvas with block tile, hint and crosshair,
 * a camera carrying both the flight and the block-placing components, and a check object holding
 * the map text and a loader. Order matters, because the camera's builder is handed the terrain and
 * the tile's display controller, and the check object is then handed the camera.
 */
using System.Numerics;
using Cubeweave;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;
using Cragstep.Edition.Look;
using Cragstep.Edition.Player;

namespace Cragstep.Scenes.Checks;

/// <summary>
/// The desktop editing tools on the player check map: a free-flying camera that places and removes blocks,
/// with the current block's tile shown at the top left. F2 returns to the player.
/// </summary>
public sealed class EditorCheckScene : ISceneDefinition
{
    public const string SceneName = "EditorCheckScene";

    public string Name => SceneName;

    public void Build()
    {
        var terrain = LevelSceneParts.Terrain(60f);

        var hud = UiBuilder.Canvas("EditorHud", 5);
        // The rect covers 0.125 of the texture each way, which is one cell of an 8 by 8 grid.
        var tile = UiBuilder.RawImage("CurrentBlock", hud.Transform, BlockContent.Material.MainTexture, new Rect(0f, 0f, 0.125f, 0.125f));
        tile.RectTransform.Place(new Vector2(0f, 1f), new Vector2(16f, -16f), new Vector2(72f, 72f));
        tile.RaycastTarget = false;
        var display = tile.SceneObject.AddComponent<BlockDisplayController>();
        var hint = UiBuilder.Text("Hint", hud.Transform, EditorCheckSceneController.Hint, 18f, TextAlignment.UpperLeft, GameLook.TextHint);
        hint.RectTransform.Place(new Vector2(0f, 1f), new Vector2(100f, -16f), new Vector2(1000f, 40f));
        hint.RaycastTarget = false;
        var crosshair = Crosshair.CreateMark("Crosshair", hud.Transform);

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>(PlayerFactory.Lens);
        cameraObject.AddComponent<BlocksBuilderController>(b =>
        {
            b.Terrain = terrain;
            b.BlockDictionary = terrain.blockDictionary;
            // A missing dictionary or list leaves the current block null, but a list that exists
            // must hold at least one entry, since index 0 is read unchecked.
            b.CurrentBlock = terrain.blockDictionary?.blocksInfo?[0];
            b.BlockDisplayController = display;
        });
        cameraObject.AddComponent<FlyEditorCamera>();

        var check = new SceneObject("EditorCheck");
        check.AddComponent<EditorCheckSceneController>(c =>
        {
            c.Terrain = terrain;
            // The camera itself stands in the player's place here; there is no walking body.
            c.PlayerObject = cameraObject;
            c.MapText = Resources.LoadText(PlayerCheckScene.MapResource);
        });
        check.AddComponent<VoxelLoader>();
    }
}
