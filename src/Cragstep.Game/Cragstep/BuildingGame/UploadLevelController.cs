using Kiln;
using Kiln.UI;

namespace Cragstep.BuildingGame;

/// <summary>The upload form: nickname, level name and a short description; its fields empty when it is hidden.</summary>
public sealed class UploadLevelController : Component
{
    public Button? BackButton;

    public Button? UploadButton;

    public SceneObject? LevelUploadingPanel;

    public TextInput? LevelNameInputField;

    public TextInput? YourNameInputField;

    public TextInput? ShortDescriptionInputField;

    protected override void OnDisable()
    {
        Clear(YourNameInputField);
        Clear(LevelNameInputField);
        Clear(ShortDescriptionInputField);
    }

    private static void Clear(TextInput? field)
    {
        if (field is not null)
        {
            field.Text = "";
        }
    }
}
