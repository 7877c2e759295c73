using Kiln;
using Kiln.UI;

namespace Cragstep.Edition.Menus;

/// <summary>
/// A small menu screen that fades in from a cover, and on a button fades back out, shows the
/// loading label and leaves for the menu or the builder.
/// </summary>
public abstract class FadeMenuController : Component
{
    public Image? FadeImage;

    public Button? BuildYourLevelButton;

    public TextLabel? LoadingText;

    /// <summary>The button that leads back to the main menu.</summary>
    protected abstract Button? MainMenuButton { get; }

    protected override void Awake()
    {
        MainMenuButton?.OnClick.AddListener(() => FadeThenLoad(SceneUtils.MainScene));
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
            // An entry fade still running would hide the cover at its end and take this fade with it.
            FadeImage.StopAllRoutines();
            AnimationsUtils.Appear(FadeImage, () =>
            {
                LoadingText?.SceneObject.SetActive(true);
                Kiln.Scenes.Load(scene);
            });
        }
    }
}
