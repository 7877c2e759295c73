using System.Xml;
using Kiln;

namespace Cragstep;

/// <summary>The table of user-visible texts, read once from the built-in "strings" resource and looked up by key.</summary>
public class StringsManager
{
    public const string DefautLanguage = "en";

    private static StringsManager? _instance;

    private Dictionary<string, string> _strings = [];

    internal static void ResetStatics()
    {
        _instance = null;
        TableSource = LoadBuiltInTable;
        Language = DefautLanguage;
    }

    /// <summary>Where the table's XML comes from; tests swap in their own tables.</summary>
    internal static Func<string?> TableSource { get; set; } = LoadBuiltInTable;

    /// <summary>The language the table is read in, chosen in the settings before the first lookup; English when missing.</summary>
    public static string Language { get; set; } = DefautLanguage;

    public static StringsManager Instance()
    {
        if (_instance is null)
        {
            _instance = new StringsManager();
            _instance.Init();
        }

        return _instance;
    }

    public void Init()
    {
        _strings = [];
        _strings = GetStringsOf(Language, DefautLanguage);
    }

    public Dictionary<string, string> GetStringsOf(string language, string defaultLanguage)
    {
        var result = new Dictionary<string, string>();
        string? xml = TableSource();
        if (xml is null)
        {
            return result;
        }

        var document = new XmlDocument();
        document.LoadXml(xml);
        if (document["resources"] is not { } resources)
        {
            return result;
        }

        if ((resources[language] ?? resources[defaultLanguage]) is not { } table)
        {
            return result;
        }

        foreach (XmlNode node in table.ChildNodes)
        {
            if (node.Attributes is null)
            {
                continue;
            }

            // An entry that names no key cannot be looked up: the table is broken, like an empty or repeated entry.
            string name = node.Attributes["name"]?.Value
                ?? throw new InvalidDataException($"<{node.Name}> has no name attribute. language: {language}");
            string text = node.InnerText;
            if (string.IsNullOrEmpty(text))
            {
                throw new InvalidDataException(name + " value IsNullOrEmpty. language: " + language);
            }

            if (result.ContainsKey(name))
            {
                throw new InvalidDataException(name + " exists in the dictionary. language: " + language);
            }

            result.Add(name, text);
        }

        return result;
    }

    public List<string> GetLanguages()
    {
        var languages = new List<string>();
        string? xml = TableSource();
        if (xml is null)
        {
            return languages;
        }

        var document = new XmlDocument();
        document.LoadXml(xml);
        if (document["resources"] is { } resources)
        {
            foreach (XmlNode child in resources.ChildNodes)
            {
                if (child is XmlElement element)
                {
                    languages.Add(element.Name);
                }
            }
        }

        return languages;
    }

    public string GetString(string key) => GetString(key, "");

    public string GetString(string key, string defValue) =>
        _strings.TryGetValue(key, out var text) && !string.IsNullOrEmpty(text) ? text : defValue;

    /// <summary>
    /// The text with each "{0}", "{1}" … replaced by that value, in one pass (a value holding "{1}" stays as it is);
    /// a placeholder with no value, or a brace that is not one, is left as written, so no translation can make it throw.
    /// </summary>
    public static string Fill(string text, params ReadOnlySpan<string?> values)
    {
        ArgumentNullException.ThrowIfNull(text);
        var filled = new System.Text.StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            int close = text[i] == '{' ? text.IndexOf('}', i + 1) : -1;
            if (close > i + 1 && int.TryParse(text.AsSpan(i + 1, close - i - 1), System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out int index) && index < values.Length)
            {
                filled.Append(values[index]);
                i = close + 1;
            }
            else
            {
                filled.Append(text[i]);
                i++;
            }
        }

        return filled.ToString();
    }

    private static string? LoadBuiltInTable() => Resources.LoadText("strings");
}
