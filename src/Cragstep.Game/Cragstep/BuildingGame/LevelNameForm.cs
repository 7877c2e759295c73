using Kiln;
using Kiln.UI;

namespace Cragstep.BuildingGame;

/// <summary>Asks for a level's name: one text field with OK and Cancel. The my-levels screen opens it to make or rename a level.</summary>
public sealed class LevelNameForm : Component
{
    public TextLabel? TitleText;

    public TextInput? NameField;

    public Button? OkButton;

    public Button? CancelButton;

    private Action<string>? _then;

    public bool IsOpen => SceneObject.ActiveSelf;

    protected override void Awake()
    {
        OkButton?.OnClick.AddListener(Accept);
        CancelButton?.OnClick.AddListener(Close);
    }

    /// <summary>Shows the form titled so, the field holding <paramref name="name"/>; OK hands the text to <paramref name="then"/>.</summary>
    public void Ask(string title, string name, Action<string> then)
    {
        _then = then;
        if (TitleText is not null)
        {
            TitleText.Text = title;
        }

        if (NameField is not null)
        {
            NameField.CharacterLimit = MyLevelNames.MaxLength;
            NameField.Text = name;
        }

        SceneObject.SetActive(true);
        FocusNavigator.Current?.Focus(NameField);

        // The form asks for nothing but the name: what the player types goes into it at once, without a click first.
        NameField?.Focus();
    }

    public void Close()
    {
        _then = null;
        SceneObject.SetActive(false);
    }

    private void Accept()
    {
        var then = _then;
        string name = NameField?.Text ?? "";
        Close();
        then?.Invoke(name);
    }
}
