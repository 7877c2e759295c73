using Kiln;
using Kiln.UI;

namespace Cragstep;

/// <summary>Puts the table's text for <see cref="WordKey"/> on the label of its object when the label first runs.</summary>
public class LocalizedText : Component
{
    public string WordKey = "";

    protected override void Start()
    {
        var label = GetComponent<TextLabel>();
        if (string.IsNullOrEmpty(WordKey))
        {
            Log.Warning("WordKey is empty!", this);
            return;
        }

        if (label is null)
        {
            Log.Warning("Not found Text Component", this);
            return;
        }

        string text = StringsManager.Instance().GetString(WordKey);
        if (string.IsNullOrEmpty(text))
        {
            Log.Warning("Not found text for key: " + WordKey, this);
            return;
        }

        label.Text = text;
    }
}
