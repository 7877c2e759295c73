using Kiln;
using Kiln.UI;

namespace Cragstep.BuildingGame;

/// <summary>One entry of the my-levels list: a title over the level's preview, clickable as a whole.</summary>
public sealed class MyLevelItem : Component
{
    public TextLabel? TitleText;

    /// <summary>The button on the same object.</summary>
    public Button? Button => GetComponent<Button>();

    /// <summary>The image on the same object; it shows the preview.</summary>
    public Image? Image => GetComponent<Image>();
}
