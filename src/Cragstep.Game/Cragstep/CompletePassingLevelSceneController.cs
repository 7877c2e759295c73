using Kiln;
using Kiln.UI;

namespace Cragstep;

/// <summary>The screen after the last built-in level: back to the menu or on to the builder.</summary>
public sealed class CompletePassingLevelSceneController : Component
{
    public Image? FadeImage;

    public Button? ContinueButton;

    public Button? BuildYourLevelButton;

    public TextLabel? LoadingText;

    protected override void Awake()
    {
        ContinueButton?.OnClick.AddListener(() => FadeThenLoad(SceneUtils.MainScene));
        BuildYourLevelButton?.OnClick.AddListener(() => FadeThenLoad(SceneUtils.BuildingGameMyLevelsScene));
    }

    protected override void Start()
    {
        if (FadeImage is not null)
        {
            AnimationsUtils.Disappear(FadeImage, null);
        }
    }

    private void FadeThenLoad(string scene)
    {
        if (FadeImage is not null)
        {
            AnimationsUtils.Appear(FadeImage, () =>
            {
                LoadingText?.SceneObject.SetActive(true);
                Kiln.Scenes.Load(scene);
            });
        }
    }
}
