/*
 * Clears the cover image when the screen starts, and on the back button brings it back before
 * loading BackScene.
 */
using Kiln;
using Kiln.UI;

namespace Cragstep.Scenes;

/// <summary>Fades a stand-in screen in and leaves by its back button.</summary>
public sealed class StandInSceneController : Component
{
    public Button? BackButton;

    public Image? FadeImage;

    public TextLabel? LoadingText;

    public string BackScene = SceneUtils.MainScene;

    protected override void Awake() => BackButton?.OnClick.AddListener(() =>
    {
        QuorvoAdapter0.OnClickAction();
        if (FadeImage is null)
        {
            Kiln.Scenes.Load(BackScene);
            return;
        }

        // The load waits for the fade's callback, so the cover is up before the scene changes.
        // Without a FadeImage the branch above loads at once.
        AnimationsUtils.Appear(FadeImage, () =>
        {
            LoadingText?.SceneObject.SetActive(true);
            Kiln.Scenes.Load(BackScene);
        });
    });

    protected override void Start()
    {
        if (FadeImage is not null)
        {
            AnimationsUtils.Disappear(FadeImage, null);
        }
    }
}
