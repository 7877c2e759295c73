using Kiln;
using Kiln.UI;

namespace Cragstep;

/// <summary>The community screen: it lists nothing yet and leads back to the menu or into the builder.</summary>
public sealed class CommunityLevelsSceneController : Component
{
    public Button? BackButton;

    public Button? BuildYourLevelButton;

    public TextLabel? LoadingText;

    public Image? FadeImage;

    protected override void Awake()
    {
        BackButton?.OnClick.AddListener(() => FadeThenLoad(SceneUtils.MainScene));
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
