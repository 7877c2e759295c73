using System.Globalization;

namespace Cragstep.Edition;

/// <summary>The builder's texts from the string table, with their {0}, {1} … filled in.</summary>
internal static class BuilderText
{
    /// <summary>The table's text for <paramref name="key"/> (the key itself when the table has none), filled in.</summary>
    public static string Get(string key, params string[] values)
    {
        string text = StringsManager.Instance().GetString(key, key);
        for (int i = 0; i < values.Length; i++)
        {
            text = text.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", values[i], StringComparison.Ordinal);
        }

        return text;
    }
}
