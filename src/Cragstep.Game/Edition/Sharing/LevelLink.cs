namespace Cragstep.Edition.Sharing;

/// <summary>
/// The links the level pages give, <c>cragstep://l/K7M2QX9P</c>: a level's code in the game's own scheme. The code
/// is 8 characters of an alphabet without 0/O and 1/I, read in either case.
/// </summary>
public static class LevelLink
{
    public const string Scheme = "cragstep";

    public const string CodeAlphabet = "23456789ABCDEFGHJKLMNPQRSTUVWXYZ";

    public const int CodeLength = 8;

    private const int MaxLinkLength = 200;

    /// <summary>The link that opens a level in the game.</summary>
    public static string Of(string code) => $"{Scheme}://l/{code}";

    /// <summary>The level code in a link (or a bare code), upper case; null when the text is neither.</summary>
    public static string? CodeOf(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxLinkLength)
        {
            return null;
        }

        string trimmed = text.Trim();
        string prefix = Scheme + "://l/";
        if (trimmed.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            trimmed = trimmed[prefix.Length..].TrimEnd('/');
        }
        else if (trimmed.Contains(':', StringComparison.Ordinal) || trimmed.Contains('/', StringComparison.Ordinal))
        {
            return null;
        }

        string code = trimmed.ToUpperInvariant();
        return code.Length == CodeLength && code.All(c => CodeAlphabet.Contains(c, StringComparison.Ordinal)) ? code : null;
    }
}
