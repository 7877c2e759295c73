/*
 * Lays out the walking and building check: terrain, player rig, HUD labels, a mode button, and a
 * check object that ties them together. Nothing here loads the map or fills the labels; the
 * scene's controller receives the references and the map text, starts the load and keeps the HUD
 * current. The controller and the loader must share one object, because the controller finds the
 * loader with GetComponent.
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
/// A small course to try the player on: a block to jump onto, stairs to a plateau with edges to fall off, a
/// wall and a tunnel, with the player and its on-screen controls. B switches between walking and building.
/// </summary>
public sealed class PlayerCheckScene : ISceneDefinition
{
    public const string SceneName = "PlayerCheckScene";

    public const string MapResource = "Maps/player_check.json";

    public string Name => SceneName;

    public void Build()
    {
        var terrain = LevelSceneParts.Terrain(60f);

        // The origin is only provisional: the controller moves the player to the map's start pose
        // when the loader announces the load.
        var player = PlayerFactory.Create(Vector3.Zero, 0f, terrain);

        // One above the controls' sort order, so this HUD draws over the on-screen controls.
        var hud = UiBuilder.Canvas("CheckHud", PlayerFactory.ControlsSortOrder + 1);
        var hint = UiBuilder.Text("Hint", hud.Transform, "", 18f, TextAlignment.UpperLeft, GameLook.TextHint);
        hint.RectTransform.Place(new Vector2(0f, 1f), new Vector2(16f, -12f), new Vector2(900f, 60f));
        // Labels ignore the pointer, so a click or touch on them is not caught by the text.
        hint.RaycastTarget = false;
        var blockLabel = UiBuilder.Text("Block", hud.Transform, "", 22f, TextAlignment.UpperCenter, Color.White);
        blockLabel.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -44f), new Vector2(400f, 40f));
        blockLabel.RaycastTarget = false;
        var status = UiBuilder.Text("Status", hud.Transform, "", 18f, TextAlignment.LowerCenter, GameLook.TextHint);
        status.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(700f, 30f));
        status.RaycastTarget = false;
        // The caption names the mode a press leads to, and the controller rewrites it on each
        // switch.
        var modeButton = UiBuilder.Button("ModeButton", hud.Transform, "BUILD", new Vector2(120f, 56f), GameLook.TextFaint, 24f);
        ((RectTransform)modeButton.Transform).Place(new Vector2(0f, 1f), new Vector2(16f, -80f), new Vector2(120f, 56f));

        var check = new SceneObject("PlayerCheck");
        check.AddComponent<PlayerCheckSceneController>(c =>
        {
            c.Terrain = terrain;
            c.PlayerObject = player.Player;
            c.Player = player;
            c.Controls = player.Controls;
            c.MapText = Resources.LoadText(MapResource);
            c.Hint = hint;
            c.BlockLabel = blockLabel;
            c.Status = status;
            c.ModeButton = modeButton;
        });
        check.AddComponent<VoxelLoader>();
    }
}
