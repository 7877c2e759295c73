using Kiln;
using Kiln.UI;

namespace Cragstep.BuildingGame;

/// <summary>
/// The upload form: nickname, level name and a short description; a line that says what stands in the way or what
/// sending will do, the uploading panel with its progress, and the answer with the level's code to share. Its fields
/// empty when it is hidden.
/// </summary>
public sealed class UploadLevelController : Component
{
    public Button? BackButton;

    public Button? UploadButton;

    public SceneObject? LevelUploadingPanel;

    public TextInput? LevelNameInputField;

    public TextInput? YourNameInputField;

    public TextInput? ShortDescriptionInputField;

    /// <summary>Under the fields: why the level cannot go yet, the server's refusal, or that a new version will go.</summary>
    public TextLabel? NoticeText;

    /// <summary>On the uploading panel: how much has gone, then that the server is checking the run.</summary>
    public TextLabel? ProgressText;

    public SceneObject? AnswerPanel;

    public TextLabel? AnswerText;

    /// <summary>The level's code, large.</summary>
    public TextLabel? CodeText;

    public TextLabel? CopiedText;

    public Button? CopyButton;

    public Button? DoneButton;

    public void Say(string text)
    {
        if (NoticeText is not null)
        {
            NoticeText.Text = text;
        }
    }

    protected override void OnDisable()
    {
        Clear(YourNameInputField);
        Clear(LevelNameInputField);
        Clear(ShortDescriptionInputField);
        Say("");
        LevelUploadingPanel?.SetActive(false);
        AnswerPanel?.SetActive(false);
    }

    private static void Clear(TextInput? field)
    {
        if (field is not null)
        {
            field.Text = "";
        }
    }
}
