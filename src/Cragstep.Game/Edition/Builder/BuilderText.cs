namespace Cragstep.Edition.Builder;

/// <summary>The builder's texts from the string table, with their {0}, {1} … filled in.</summary>
internal static class BuilderText
{
    /// <summary>The table's text for <paramref name="key"/> (the key itself when the table has none), filled in.</summary>
    public static string Get(string key, params string[] values)
    {
        return StringsManager.Fill(StringsManager.Instance().GetString(key, key), values);
    }
}
