using Cragstep.Edition.Input;

namespace Cragstep.Edition.Menus;

/// <summary>The screen's texts from the string table, each with its English as the fallback.</summary>
public sealed partial class SettingsScreen
{
    private static string Text(string key, string english) => StringsManager.Instance().GetString(key, english);

    /// <summary>The table key of a key list's name ("Play keys" is "keys_list_play_keys").</summary>
    public static string ListKey(string list) => "keys_list_" + list.ToLowerInvariant().Replace(' ', '_');

    public static string TitleOf(Setting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        return Text("setting_" + setting.Id, setting.Title);
    }

    public static string TitleOf(BindingAction action) => KeyBindings.TitleOf(action);

    /// <summary>A setting's value in the player's language: on and off, and the words around the numbers.</summary>
    public static string DisplayOf(Setting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        if (setting is ToggleSetting toggle)
        {
            return toggle.Value ? Text("value_on", "On") : Text("value_off", "Off");
        }

        string display = setting.Display;
        foreach (var (english, key) in ValueWords)
        {
            if (display.Contains(english, StringComparison.Ordinal))
            {
                display = display.Replace(english, Text(CountedKey(key, display, english), english), StringComparison.Ordinal);
            }
        }

        return display;
    }

    /// <summary>
    /// Russian counts take "блока" after 2, 3 and 4 (not 12 to 14) and "блоков" after the rest: the "_few" form of a
    /// counted word when the number before it asks for one (the English table has the same word under both keys).
    /// </summary>
    private static string CountedKey(string key, string display, string english)
    {
        if (key != "value_blocks")
        {
            return key;
        }

        string number = display[..display.IndexOf(english, StringComparison.Ordinal)].Trim();
        return int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
            && n % 10 is >= 2 and <= 4 && n % 100 is < 12 or > 14
            ? key + "_few"
            : key;
    }

    private static readonly (string English, string Key)[] ValueWords =
    [
        ("Uncapped", "value_uncapped"),
        ("per second", "value_per_second"),
        ("per pixel", "value_per_pixel"),
        ("per px", "value_per_px"),
        ("per 1,000", "value_per_1000"),
        ("blocks", "value_blocks"),
        ("a second", "value_a_second"),
        ("Slow", "value_slow"),
        ("Normal", "value_normal"),
        ("Fast", "value_fast"),
        ("Ask at the next finish", "value_ask_next_finish"),
        ("Always", "value_always"),
        ("Never", "value_never"),
    ];
}
