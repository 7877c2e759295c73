/*
 * Builds the screen that congratulates the player on passing all levels and offers two ways on.
 * MainScene.OverIslands supplies the host bridge, the island world with its camera, and a tinted
 * canvas, so none of these is made here. Build then lays the texts and buttons on that canvas and
 * hands the buttons, fade and loading label to CompletePassingLevelSceneController.
 */
using System.Numerics;
using Kiln.Rendering;
using Cragstep.Edition.Look;
using Cragstep.Edition.Menus;

namespace Cragstep.Scenes;

/// <summary>The screen after the last built-in level.</summary>
public sealed class CompletePassingLevelScene : ISceneDefinition
{
    public string Name => SceneUtils.CompletePassingLevelScene;

    public void Build()
    {
        EscapeBack.Create();
        var canvas = MainScene.OverIslands("CompleteCanvas", GameLook.CompletedBackdrop);
        var root = canvas.Transform;
        GameLook.Card("Card", root, new Vector2(820, 480), new Vector2(0, -10));
        GameLook.Title("TitleText", root, StringsManager.Instance().GetString("level_passed"), 72, new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(780, 100), GameLook.Accent)
            .SceneObject.AddComponent<LocalizedText>().WordKey = "level_passed";
        var message = GameLook.Text("MessageText", root, "all_levels_passed", 36, Color.White);
        message.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(720, 110));

        // Both buttons are 92 high with centres 110 apart, leaving a gap of 18. The lower one ends
        // at -236, just inside the card's bottom edge at -250.
        var continueButton = GameLook.Button("ContinueButton", root, "continue", new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(460, 92), GameLook.Accent, 40);
        var build = GameLook.Button("BuildYourLevelButton", root, "build_your_level", new Vector2(0.5f, 0.5f), new Vector2(0, -190), new Vector2(460, 92), GameLook.Sky, 34);
        var (fade, loading) = GameLook.FadeAndLoading(root);
        canvas.SceneObject.AddComponent<CompletePassingLevelSceneController>(c =>
        {
            c.FadeImage = fade;
            c.ContinueButton = continueButton;
            c.BuildYourLevelButton = build;
            c.LoadingText = loading;
        });
    }
}
