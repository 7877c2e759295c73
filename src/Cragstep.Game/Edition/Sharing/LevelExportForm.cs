/*
 * Collects a nickname, title and description for one chosen level and hands them to LevelExport.
 * Awake wires the three buttons, Open captures the selected level and fills the fields, and Export
 * works on that captured level. Blank input keeps the form open for correction, while an attempted
 * export closes it whether it succeeded or failed with one of the handled errors. Both outcomes
 * are reported through ShowAlert.
 */
using Cragstep.BuildingGame;
using Cragstep.Edition.Files;
using Kiln;
using Kiln.Storage;
using Kiln.UI;

namespace Cragstep.Edition.Sharing;

/// <summary>
/// The export form of the my-levels screen: the actions panel's Export button opens it for the chosen level
/// with the remembered nickname and the level's title filled in; Export writes the package and says where, and
/// warns when the level is not verified.
/// </summary>
public sealed class LevelExportForm : Component
{
    public BuildingGameMyLevelsSceneController? Screen;

    /// <summary>The button in the actions panel that opens this form.</summary>
    public Button? OpenButton;

    public Button? ExportButton;

    public Button? BackButton;

    public TextInput? YourNameInputField;

    public TextInput? LevelNameInputField;

    public TextInput? ShortDescriptionInputField;

    public MessageAlertController? MessageAlertTemplate;

    /// <summary>
    /// Set by Open and kept after Close, so Export uses the level the form was opened for and does
    /// not read the screen's selection again.
    /// </summary>
    private MyLevelInfo? _level;

    /// <summary>The alert shown last, while it is open.</summary>
    public MessageAlertController? OpenAlert { get; private set; }

    /// <summary>The file the last export wrote.</summary>
    public string? LastExportPath { get; private set; }

    protected override void Awake()
    {
        SceneObject.SetActive(false);
        OpenButton?.OnClick.AddListener(Open);
        BackButton?.OnClick.AddListener(Close);
        ExportButton?.OnClick.AddListener(Export);
    }

    private void Open()
    {
        if (Screen?.SelectedLevel is not { } level)
        {
            return;
        }

        _level = level;
        Screen.HideAll();
        SceneObject.SetActive(true);
        SetText(YourNameInputField, KeyValueStore.GetString(BuildingGameMyLevelsSceneController.LastNickNameKey, ""));
        SetText(LevelNameInputField, MyLevelNames.Title(level));
        SetText(ShortDescriptionInputField, "");
    }

    private void Close()
    {
        SceneObject.SetActive(false);
        Screen?.SetMainState();
    }

    private void Export()
    {
        // Still null until Open has succeeded once.
        if (_level is null)
        {
            return;
        }

        var strings = StringsManager.Instance();
        string nickname = YourNameInputField?.Text ?? "";
        string name = LevelNameInputField?.Text ?? "";
        // The nickname is tested first, so when both fields are blank only
        // "your_nickname_is_empty" is reported. A blank description is allowed.
        string? problem = string.IsNullOrWhiteSpace(nickname) ? "your_nickname_is_empty"
            : string.IsNullOrWhiteSpace(name) ? "level_name_is_empty"
            : null;
        if (problem is not null)
        {
            ShowAlert(strings.GetString(problem));
            return;
        }

        string message;
        try
        {
            // LastExportPath is assigned only after Export returns, so a failed attempt leaves the
            // previous path in place.
            var (path, verified) = LevelExport.Export(_level, nickname, name, ShortDescriptionInputField?.Text ?? "");
            LastExportPath = path;
            // The verified flag only picks the text: an unverified level is written too, and its
            // path is shown.
            message = StringsManager.Fill(strings.GetString(verified ? "level_exported" : "level_exported_unverified"), path);
        }
        catch (PackageRefusedException ex)
        {
            Log.Error($"The level could not be exported: {ex.Message}", this);
            message = StringsManager.Fill(strings.GetString("level_not_exported"), ex.Describe());
        }
        catch (Exception ex) when (SaveFailure.IsFileFailure(ex) || ex is ArgumentException)
        {
            Log.Error($"The level could not be exported: {ex.Message}", this);
            message = SaveFailure.Describe("level_not_exported", ex);
        }

        // The screen returns to its main state before the alert is created.
        Close();
        ShowAlert(message);
    }

    private void ShowAlert(string message)
    {
        if (MessageAlertTemplate is null || Screen is null)
        {
            return;
        }

        // The alert is parented to the screen, not to this form, because the form is already
        // inactive when an export result is shown.
        var canvas = Screen.GetComponent<Canvas>()?.Transform ?? Screen.Transform;
        var alert = Instantiation.Instantiate(MessageAlertTemplate, canvas);
        if (alert.MessageText is not null)
        {
            alert.MessageText.Text = message;
        }

        // The lambda captures this particular alert, so each OK button destroys its own alert even
        // if a newer one has replaced OpenAlert.
        alert.OkButton?.OnClick.AddListener(() => Destroy(alert.SceneObject));
        OpenAlert = alert;
    }

    private static void SetText(TextInput? field, string text)
    {
        if (field is not null)
        {
            field.Text = text;
        }
    }
}
