/*
 * Splits a buffered multipart body into byte arrays keyed by part name. ReadAsync takes the
 * boundary from the Content-Type header, walks the sections and hands each one named in caps to
 * ReadPartAsync, which enforces that part's cap. Missing parts are looked for only after the last
 * section, since parts may come in any order.
 */
using Cragstep.Community.Api;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Cragstep.Community.Levels;

/// <summary>The named parts of a multipart/form-data body already read within its cap; each part has a cap of its own.</summary>
public static class UploadParts
{
    /// <param name="optional">Parts that may be left out; every other part named in <paramref name="caps"/> must come.</param>
    public static async Task<Dictionary<string, byte[]>> ReadAsync(HttpRequest request, byte[] body, IReadOnlyDictionary<string, long> caps, params string[] optional)
    {
        // The boundary may arrive in quotes, which are not part of the delimiter, so they are
        // stripped before its length is checked.
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type) ||
            !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase) ||
            HeaderUtilities.RemoveQuotes(type.Boundary).Value is not { Length: > 0 and <= 200 } boundary)
        {
            throw ApiProblem.BadRequest("multipart_invalid", "Send the level as multipart/form-data.");
        }

        var parts = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var reader = new MultipartReader(boundary, new MemoryStream(body, writable: false)) { HeadersCountLimit = 8, HeadersLengthLimit = 4096 };
        try
        {
            while (await reader.ReadNextSectionAsync() is { } section)
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition) ||
                    HeaderUtilities.RemoveQuotes(disposition.Name).Value is not { } name)
                {
                    throw ApiProblem.BadRequest("multipart_invalid", "Every part needs a name.");
                }

                // A part with an unknown name is skipped, not refused; the reader drains its
                // unread body when it moves to the next section.
                if (!caps.TryGetValue(name, out long cap))
                {
                    continue;
                }

                if (parts.ContainsKey(name))
                {
                    throw ApiProblem.BadRequest("multipart_invalid", $"The part \"{name}\" came twice.");
                }

                parts[name] = await ReadPartAsync(section.Body, cap);
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            // The reader throws IOException when the body ends early and InvalidDataException when
            // a header limit is passed; both are the sender's error.
            throw ApiProblem.BadRequest("multipart_invalid", "The multipart body is damaged.");
        }

        // Throws on the first pass, so one missing part is reported at a time.
        foreach (string name in caps.Keys.Where(n => !parts.ContainsKey(n) && !optional.Contains(n)))
        {
            throw ApiProblem.BadRequest("multipart_invalid", $"The part \"{name}\" is missing.");
        }

        return parts;
    }

    private static async Task<byte[]> ReadPartAsync(Stream part, long cap)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (await part.ReadAsync(chunk) is > 0 and var n)
        {
            buffer.Write(chunk, 0, n);
            // Tested after each chunk, so the buffer passes the cap by at most 64 KiB before the
            // refusal.
            if (buffer.Length > cap)
            {
                throw ApiProblem.TooLarge(cap);
            }
        }

        return buffer.ToArray();
    }
}
