namespace Cragstep.Edition.Menus;

/// <summary>
/// Shows and hides the elements of a scene's screens, whether the canvas holds them as objects or as components;
/// a screen switch hides every element it manages, then shows those of the new screen.
/// </summary>
public static class StatePanels
{
    public static void Show(params ReadOnlySpan<UiElement> elements) => SetShown(true, elements);

    public static void Hide(params ReadOnlySpan<UiElement> elements) => SetShown(false, elements);

    public static void SetShown(bool shown, params ReadOnlySpan<UiElement> elements)
    {
        foreach (var element in elements)
        {
            element.Object?.SetActive(shown);
        }
    }
}
