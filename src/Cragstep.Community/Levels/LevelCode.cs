using System.Security.Cryptography;

namespace Cragstep.Community.Levels;

/// <summary>Short random level codes: 8 characters of an alphabet without 0/O and 1/I, 40 random bits, read in either case.</summary>
public static class LevelCode
{
    public const string Alphabet = "23456789ABCDEFGHJKLMNPQRSTUVWXYZ";

    public const int Length = 8;

    public static string New() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>The code in its stored form, or null when <paramref name="text"/> cannot be one.</summary>
    public static string? Parse(string? text)
    {
        if (text is not { Length: Length })
        {
            return null;
        }

        string code = text.ToUpperInvariant();
        return code.All(c => Alphabet.Contains(c, StringComparison.Ordinal)) ? code : null;
    }
}
