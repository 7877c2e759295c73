using System.Globalization;
using System.Text;

namespace Cragstep.Community.Names;

/// <summary>
/// Display names: the name as shown (NFKC, spaces trimmed and collapsed) and the key that decides whether two
/// names are the same (case folded, accents dropped, look-alike letters of other scripts and digits folded to
/// one Latin letter, separators dropped). The key is what the database holds unique.
/// </summary>
public static class DisplayName
{
    public const int MinLength = 3;

    public const int MaxLength = 24;

    // Letters that look alike across scripts, folded to the Latin letter they pass for (after lower-casing).
    private static readonly Dictionary<char, char> LookAlikes = new()
    {
        // Cyrillic
        ['а'] = 'a', ['в'] = 'b', ['е'] = 'e', ['ё'] = 'e', ['к'] = 'k', ['м'] = 'm', ['н'] = 'h', ['о'] = 'o', ['р'] = 'p',
        ['с'] = 'c', ['т'] = 't', ['у'] = 'y', ['х'] = 'x', ['ѕ'] = 's', ['і'] = 'l', ['ї'] = 'l', ['ј'] = 'j', ['һ'] = 'h',
        ['ԁ'] = 'd', ['ԛ'] = 'q', ['ԝ'] = 'w', ['ɡ'] = 'g', ['ь'] = 'b', ['п'] = 'n', ['г'] = 'r',
        // Greek
        ['α'] = 'a', ['β'] = 'b', ['ε'] = 'e', ['η'] = 'n', ['ι'] = 'l', ['κ'] = 'k', ['μ'] = 'u', ['ν'] = 'v', ['ο'] = 'o',
        ['ρ'] = 'p', ['τ'] = 't', ['υ'] = 'u', ['χ'] = 'x', ['ω'] = 'w', ['γ'] = 'y', ['ς'] = 'c', ['σ'] = 'o', ['ζ'] = 'z',
        // Latin and digits that pass for each other
        ['0'] = 'o', ['1'] = 'l', ['i'] = 'l', ['ı'] = 'l', ['|'] = 'l', ['5'] = 's',
    };

    // Capitals that pass for Latin capitals: folded before lower-casing, which would make Greek N a v.
    private static readonly Dictionary<char, char> CapitalLookAlikes = new()
    {
        ['Α'] = 'a', ['Β'] = 'b', ['Ε'] = 'e', ['Ζ'] = 'z', ['Η'] = 'h', ['Ι'] = 'l', ['Κ'] = 'k', ['Μ'] = 'm', ['Ν'] = 'n',
        ['Ο'] = 'o', ['Ρ'] = 'p', ['Τ'] = 't', ['Υ'] = 'y', ['Χ'] = 'x',
        ['А'] = 'a', ['В'] = 'b', ['Е'] = 'e', ['К'] = 'k', ['М'] = 'm', ['Н'] = 'h', ['О'] = 'o', ['Р'] = 'p', ['С'] = 'c',
        ['Т'] = 't', ['Х'] = 'x', ['Ѕ'] = 's', ['І'] = 'l', ['Ј'] = 'j',
    };

    /// <summary>Names nobody may claim, compared by key: staff roles and the game's own name.</summary>
    public static readonly IReadOnlySet<string> Reserved = new HashSet<string>(
        new[]
        {
            "admin", "administrator", "moderator", "mod", "staff", "support", "official", "system", "server", "root",
            "cragstep", "cragstepteam", "team", "help", "null", "undefined", "anonymous", "everyone", "player", "guest",
        }.Select(Key),
        StringComparer.Ordinal);

    /// <summary>The name as it will be shown, or the reason it cannot be one.</summary>
    public static bool TryClean(string? raw, out string name, out string problem)
    {
        name = "";
        problem = "";
        if (raw is null)
        {
            problem = "A name is needed.";
            return false;
        }

        if (raw.Length > MaxLength * 4)
        {
            problem = $"A name has at most {MaxLength} characters.";
            return false;
        }

        string text;
        try
        {
            text = raw.Normalize(NormalizationForm.FormKC);
        }
        catch (ArgumentException)
        {
            problem = "The name holds characters that are not text.";
            return false;
        }

        var clean = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.SpaceSeparator)
            {
                if (clean.Length > 0 && clean[^1] != ' ')
                {
                    clean.Append(' ');
                }

                continue;
            }

            var category = Rune.GetUnicodeCategory(rune);
            bool allowed = Rune.IsLetterOrDigit(rune) || rune.Value is '_' or '-' or '.' ||
                category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
            if (!allowed)
            {
                problem = $"\"{rune}\" cannot be part of a name: use letters, digits, spaces and _ - .";
                return false;
            }

            clean.Append(rune.ToString());
        }

        name = clean.ToString().Trim();
        int length = name.EnumerateRunes().Count();
        if (length < MinLength || length > MaxLength)
        {
            problem = $"A name has {MinLength} to {MaxLength} characters.";
            return false;
        }

        if (!name.EnumerateRunes().Any(Rune.IsLetter))
        {
            problem = "A name needs at least one letter.";
            return false;
        }

        return true;
    }

    /// <summary>The key two names share when a player could not tell them apart.</summary>
    public static string Key(string name)
    {
        var capitals = new StringBuilder(name.Normalize(NormalizationForm.FormKC));
        for (int i = 0; i < capitals.Length; i++)
        {
            capitals[i] = CapitalLookAlikes.GetValueOrDefault(capitals[i], capitals[i]);
        }

        string folded = capitals.ToString().ToUpperInvariant().ToLowerInvariant().Replace("ß", "ss", StringComparison.Ordinal).Normalize(NormalizationForm.FormD);
        var key = new StringBuilder(folded.Length);
        foreach (char c in folded)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
            {
                continue;
            }

            if (c is ' ' or '_' or '-' or '.')
            {
                continue;
            }

            key.Append(LookAlikes.GetValueOrDefault(c, c));
        }

        // "rn" passes for "m" and "vv" for "w" in most fonts.
        return key.ToString().Replace("rn", "m", StringComparison.Ordinal).Replace("vv", "w", StringComparison.Ordinal);
    }
}
