/*
 * Checks the rules a player's display name goes through: TryClean turns raw input into the shown
 * form or refuses it with a reason, and Key reduces a name to a form in which look-alikes are
 * equal. Reserved names are compared by that key too, so disguised spellings are caught as well.
 */
using Cragstep.Community.Names;

namespace Cragstep.Community.Tests.Names;

public sealed class DisplayNameTests
{
    [Theory]
    [InlineData("Ada", "ADA", "case")]
    [InlineData("Ada", "\u0410da", "Cyrillic capital A")]
    [InlineData("Ada", "Ad\u0430", "Cyrillic small a")]
    [InlineData("Ada", "\uFF21\uFF44\uFF41", "full-width letters (NFKC)")]
    [InlineData("Ada", "Adá", "an accent")]
    [InlineData("Ada", "A-d_a", "separators")]
    [InlineData("Bolt", "B0lt", "zero for o")]
    [InlineData("Bolt", "BoIt", "capital I for l")]
    [InlineData("Bolt", "Bo1t", "one for l")]
    [InlineData("Nico", "Νiсο", "Greek and Cyrillic letters mixed in")]
    [InlineData("Strasse", "Straße", "sharp s")]
    [InlineData("Worm", "VVorm", "vv for w")]
    [InlineData("Modern", "Modem", "rn for m")]
    public void Names_a_player_cannot_tell_apart_share_one_key(string name, string lookAlike, string why)
    {
        // A look-alike must be an allowed name in itself; the collision is then tested on its
        // cleaned form.
        Assert.True(DisplayName.TryClean(lookAlike, out string clean, out string problem), problem);
        Assert.True(DisplayName.Key(name) == DisplayName.Key(clean), $"{why}: {name} and {lookAlike} should collide.");
    }

    /// <summary>
    /// The opposite guard: folding must not go so far that names one letter apart, such as Bolt and
    /// Bold, merge.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Adam")]
    [InlineData("Bolt", "Bold")]
    [InlineData("Лада", "Ладья")]
    public void Different_names_keep_different_keys(string a, string b) => Assert.NotEqual(DisplayName.Key(a), DisplayName.Key(b));

    [Theory]
    [InlineData("  Ada   Lovelace ", "Ada Lovelace")]
    [InlineData("\uFF21\uFF44\uFF41", "Ada")]
    [InlineData("Жора_99", "Жора_99")]
    public void A_name_is_shown_normalised_with_its_spaces_collapsed(string raw, string shown)
    {
        Assert.True(DisplayName.TryClean(raw, out string name, out string problem), problem);
        Assert.Equal(shown, name);
    }

    /// <summary>
    /// The lengths sit just outside the range: three letters pass elsewhere in these tests, two
    /// fail here, and so do 25.
    /// </summary>
    [Theory]
    [InlineData("ab", "too short")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "25 characters")]
    [InlineData("<b>Ada</b>", "markup")]
    [InlineData("Ada\u200B", "a zero-width space")]
    [InlineData("Ada\u202E", "a direction override")]
    [InlineData("Ada\nLove", "a line break")]
    [InlineData("Ada\tLove", "a tab")]
    [InlineData("1234", "no letter")]
    [InlineData("Ada😀", "an emoji")]
    public void Names_outside_the_rule_are_refused_with_a_reason(string raw, string why)
    {
        Assert.False(DisplayName.TryClean(raw, out _, out string problem), why);
        Assert.NotEmpty(problem);
    }

    /// <summary>
    /// Reserved holds keys, so the name is folded first and then looked up as it is.
    /// </summary>
    [Theory]
    [InlineData("Admin")]
    [InlineData("M0derator")]
    [InlineData("Crag-Step")]
    [InlineData("Ѕуѕtеm")]
    public void Reserved_names_are_caught_in_any_disguise(string name) => Assert.Contains(DisplayName.Key(name), DisplayName.Reserved);
}
