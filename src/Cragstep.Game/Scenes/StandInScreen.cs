/*
 * Puts together a complete placeholder screen in one call, then adds a StandInSceneController that
 * receives the button, the fade widgets and the scene to return to.
 */
using System.Numerics;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Scenes;

/// <summary>A screen with a title and a back button, for scenes whose real content is still to come.</summary>
internal static class StandInScreen
{
    public static void Build(string titleKey, string backTo)
    {
        HostBridgeObjects.Create();
        GameLook.PlainCamera(GameLook.Night);
        var canvas = GameLook.Canvas("StandInCanvas");
        var root = canvas.Transform;
        UiBuilder.Cover("Backdrop", root, new Color(0.16f, 0.18f, 0.30f)).RaycastTarget = false;
        // The key is also passed as the fallback text, so a title without a translation shows its
        // key.
        GameLook.Title("TitleText", root, StringsManager.Instance().GetString(titleKey, titleKey), 64, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(900, 100))
            .SceneObject.AddComponent<LocalizedText>().WordKey = titleKey;
        var back = GameLook.Button("BackButton", root, "back", new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(320, 92), GameLook.Accent, 40);
        var (fade, loading) = GameLook.FadeAndLoading(root);
        canvas.SceneObject.AddComponent<StandInSceneController>(c =>
        {
            c.BackButton = back;
            c.FadeImage = fade;
            c.LoadingText = loading;
            // Replaces the controller's default, the main scene; its click handler reads the field
            // only when the button is pressed.
            c.BackScene = backTo;
        });
    }
}
