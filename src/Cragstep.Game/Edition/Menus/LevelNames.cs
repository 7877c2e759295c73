using System.Globalization;

namespace Cragstep.Edition.Menus;

/// <summary>The built-in levels' names, from the string table under "level_name_" + the level's id.</summary>
public static class LevelNames
{
    public const string KeyPrefix = "level_name_";

    /// <summary>The level's localised name; empty when the table has none for it.</summary>
    public static string NameOf(LevelInfo level) => StringsManager.Instance().GetString(KeyPrefix + level.Id);

    /// <summary>"Level 3 · Mind the Gap", or the number alone for a level without a name.</summary>
    public static string NumberAndName(LevelInfo level)
    {
        // A shared level has no number in the series: its own name and its maker say which it is.
        if (level is CommunityLevelInfo shared)
        {
            return string.IsNullOrEmpty(shared.CreatorName) ? shared.Name ?? "" : $"{shared.Name} \u00b7 {shared.CreatorName}";
        }

        string number = string.Format(CultureInfo.InvariantCulture, "{0} {1}", StringsManager.Instance().GetString("level"), level.Number);
        string name = NameOf(level);
        return name.Length == 0 ? number : $"{number} \u00b7 {name}";
    }
}
