/*
 * Packs a list's name and the position of its last shown row into URL-safe text, and unpacks it
 * when the client asks for the next page. Make and Read must agree on the three-part form, so a
 * sort name may not contain a colon.
 */
using System.Globalization;
using System.Text;
using Cragstep.Community.Data;
using Microsoft.AspNetCore.WebUtilities;

namespace Cragstep.Community.Api;

/// <summary>The opaque cursor of a page: the sort it belongs to and the last level's sort key and id.</summary>
public static class PageCursor
{
    /// <summary>
    /// For example, sort "reports" with key and id 42 encodes the text "reports:42:42".
    /// </summary>
    public static string Make(string sort, long key, long id) =>
        WebEncoders.Base64UrlEncode(Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{sort}:{key}:{id}")));

    public static CommunityStore.PagePosition Read(string? cursor, string sort)
    {
        if (string.IsNullOrEmpty(cursor))
        {
            return CommunityStore.PagePosition.First;
        }

        try
        {
            // The length is tested first, so an overlong cursor is never decoded. The key may be
            // negative, the id may not, and a cursor from another list fails on its sort name.
            if (cursor.Length <= 200 &&
                Encoding.UTF8.GetString(WebEncoders.Base64UrlDecode(cursor)).Split(':') is [var s, var k, var i] &&
                s == sort &&
                long.TryParse(k, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long key) &&
                long.TryParse(i, NumberStyles.None, CultureInfo.InvariantCulture, out long id))
            {
                return new CommunityStore.PagePosition(key, id);
            }
        }
        catch (FormatException)
        {
        }

        throw ApiProblem.BadRequest("cursor_invalid", "That cursor is not one this list gave; start from the first page.");
    }
}
