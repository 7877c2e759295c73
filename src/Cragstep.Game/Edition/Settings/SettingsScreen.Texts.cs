namespace Cragstep.Edition;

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

    public static string TitleOf(BindingAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Text("action_" + action.Id.Replace('.', '_'), action.Title);
    }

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
                display = display.Replace(english, Text(key, english), StringComparison.Ordinal);
            }
        }

        return display;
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
