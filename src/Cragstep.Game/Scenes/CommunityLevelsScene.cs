using System.Numerics;
using Kiln.Rendering;
using Cragstep.Edition;

namespace Cragstep.Scenes;

/// <summary>The community screen: a word about shared levels and the way into the builder.</summary>
public sealed class CommunityLevelsScene : ISceneDefinition
{
    public string Name => SceneUtils.CommunityLevelsScene;

    public void Build()
    {
        EscapeBack.Create();
        var canvas = MainScene.OverIslands("CommunityCanvas", GameLook.CommunityBackdrop);
        var root = canvas.Transform;
        GameLook.Title("TitleText", root, StringsManager.Instance().GetString("community"), 64, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(700, 90))
            .SceneObject.AddComponent<LocalizedText>().WordKey = "community";
        GameLook.Card("Card", root, new Vector2(820, 300), new Vector2(0, 20));
        var message = GameLook.Text("MessageText", root, "community_text", 36, Color.White);
        message.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(740, 240));

        var back = GameLook.Button("BackButton", root, "back", new Vector2(0, 1), new Vector2(28, -28), new Vector2(220, 76), GameLook.Quiet);
        var build = GameLook.Button("BuildYourLevelButton", root, "build_your_level", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(460, 92), GameLook.Sky, 34);
        var (fade, loading) = GameLook.FadeAndLoading(root);
        canvas.SceneObject.AddComponent<CommunityLevelsSceneController>(c =>
        {
            c.BackButton = back;
            c.BuildYourLevelButton = build;
            c.LoadingText = loading;
            c.FadeImage = fade;
        });
    }
}
