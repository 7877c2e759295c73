using Kiln;
using Kiln.UI;

namespace Cragstep.BuildingGame;

/// <summary>The actions panel of the chosen level; the my-levels screen wires its buttons.</summary>
public sealed class LevelActionsController : Component
{
    public Button? CancelButton;

    public Button? PlayButton;

    public Button? UploadToServerButton;

    public Button? DeleteLevelButton;

    public Button? RenameButton;

    public Button? DuplicateButton;

    public TextLabel? LevelNameText;
}
