using System.Collections;
using Kiln;
using Kiln.UI;

namespace Cragstep;

/// <summary>The full-screen fades every scene uses on entry and exit.</summary>
public static class AnimationsUtils
{
    /// <summary>Multiplies the frame delta to give the wait between two fade steps (not a duration in seconds).</summary>
    public const float DefaultFadeAnimationDuration = 1.5f;

    public delegate void CompleteDelegate();

    public static IEnumerator DisappearAnimation(Image image) => DisappearAnimation(image, DefaultFadeAnimationDuration, null);

    public static IEnumerator DisappearAnimation(Image image, CompleteDelegate? completeDelegate) =>
        DisappearAnimation(image, DefaultFadeAnimationDuration, completeDelegate);

    public static IEnumerator DisappearAnimation(Image image, float speed, CompleteDelegate? completeDelegate)
    {
        image.SceneObject.SetActive(true);
        float f = 1f;
        do
        {
            SetAlpha(image, f);
            yield return new WaitSeconds(speed * GameTime.DeltaTime);
            f -= 0.1f;
        }
        while (f >= -0.1f);

        image.SceneObject.SetActive(false);
        completeDelegate?.Invoke();
    }

    public static IEnumerator AppearAnimation(Image image, CompleteDelegate? completeDelegate) =>
        AppearAnimation(image, DefaultFadeAnimationDuration, completeDelegate);

    public static IEnumerator AppearAnimation(Image image, float speed, CompleteDelegate? completeDelegate)
    {
        image.SceneObject.SetActive(true);
        float f = 0f;
        do
        {
            SetAlpha(image, f);
            yield return new WaitSeconds(speed * GameTime.DeltaTime);
            f += 0.1f;
        }
        while (f <= 1.1f);

        completeDelegate?.Invoke();
    }

    /// <summary>Shows the image's object and fades it in, run by the image itself.</summary>
    public static void Appear(Image image, CompleteDelegate? completeDelegate)
    {
        image.SceneObject.SetActive(true);
        image.StartRoutine(AppearAnimation(image, DefaultFadeAnimationDuration, completeDelegate));
    }

    /// <summary>Shows the image's object and fades it out, run by the image itself.</summary>
    public static void Disappear(Image image, CompleteDelegate? completeDelegate)
    {
        image.SceneObject.SetActive(true);
        image.StartRoutine(DisappearAnimation(image, DefaultFadeAnimationDuration, completeDelegate));
    }

    private static void SetAlpha(Image image, float alpha) => image.Color = image.Color with { A = alpha };
}
