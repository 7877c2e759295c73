/*
 * Wires the main menu's buttons to scene changes and clears the fade image when the scene starts.
 * A click plays a fade first and the load runs as its completion callback, so the old scene stays
 * up until the screen is covered.
 */
using Kiln;
using Kiln.UI;

namespace Cragstep;

/// <summary>The main menu: Levels, the builder and the community levels; share and rate stay hidden.</summary>
public sealed class MainSceneController : Component
{
    public Button? LevelsButton;

    public Button? CommunityLevelsButton;

    public Button? BuildingGameButton;

    public Button? ShareButton;

    public Button? RateGameButton;

    public Image? FadeImage;

    public TextLabel? TitleText;

    public TextLabel? LoadingText;

    public TextLabel? VersionText;

    /// <summary>
    /// Listeners are attached here, while the opening fade waits for Start.
    /// </summary>
    protected override void Awake()
    {
        ShareButton?.OnClick.AddListener(static () => { });
        // Hiding the object, not the empty listener, is what takes the button out of the menu.
        ShareButton?.SceneObject.SetActive(false);
        RateGameButton?.OnClick.AddListener(static () => { });
        RateGameButton?.SceneObject.SetActive(false);

        LevelsButton?.OnClick.AddListener(() =>
        {
            QuorvoAdapter0.OnClickAction();
            FadeInThenLoad("Levels2018Scene");
        });
        BuildingGameButton?.OnClick.AddListener(() =>
        {
            QuorvoAdapter0.OnClickAction();
            FadeInThenLoad(SceneUtils.BuildingGameMyLevelsScene);
        });
        CommunityLevelsButton?.OnClick.AddListener(() =>
        {
            QuorvoAdapter0.OnClickAction();
            if (FadeImage is not null)
            {
                AnimationsUtils.Appear(FadeImage, () => Load(SceneUtils.CommunityLevelsScene));
            }
        });
        // Shared levels travel as files now, so the community screen has something to list: its button stays.

        if (VersionText is not null)
        {
            VersionText.Text = Application.Version;
        }
    }

    protected override void Start()
    {
        if (FadeImage is not null)
        {
            StartRoutine(AnimationsUtils.DisappearAnimation(FadeImage, 1.5f, null));
        }
    }

    /// <summary>
    /// The scene name is captured by the callback and used only when the fade ends. Without a fade
    /// image the load happens immediately.
    /// </summary>
    private void FadeInThenLoad(string scene)
    {
        if (FadeImage is null)
        {
            Load(scene);
            return;
        }

        StartRoutine(AnimationsUtils.AppearAnimation(FadeImage, 1.5f, () => Load(scene)));
    }

    private void Load(string scene)
    {
        // The label is switched on before the load is requested, so it is already active while the
        // scene changes.
        LoadingText?.SceneObject.SetActive(true);
        Kiln.Scenes.Load(scene);
    }
}
