using Cragstep.Community.Api;

namespace Cragstep.Community.Security;

/// <summary>Reads a request body that may not be larger than a cap: a stated length over it is refused before a byte is read, and reading stops one byte past it.</summary>
public static class BoundedBody
{
    public static async Task<byte[]> ReadAsync(HttpRequest request, long cap)
    {
        if (request.ContentLength is { } stated && stated > cap)
        {
            throw ApiProblem.TooLarge(cap);
        }

        var buffer = new MemoryStream((int)Math.Min(request.ContentLength ?? 16 * 1024, cap + 1));
        var chunk = new byte[64 * 1024];
        while (await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted) is > 0 and var n)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > cap)
            {
                throw ApiProblem.TooLarge(cap);
            }
        }

        return buffer.ToArray();
    }
}
