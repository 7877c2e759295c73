/*
 * Turns a request body into a typed object, or into a bad_request problem if it cannot be read.
 */
using System.Text.Json;

namespace Cragstep.Community.Api;

public static class JsonBody
{
    private static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);

    public static T Read<T>(byte[] body)
        where T : class
    {
        try
        {
            // A body of just null deserializes without error, so it is thrown into the catch
            // below.
            return JsonSerializer.Deserialize<T>(body, Options) ?? throw new JsonException("null");
        }
        catch (JsonException)
        {
            throw ApiProblem.BadRequest("bad_request", $"The body is not the JSON this endpoint reads ({typeof(T).Name.Replace("Request", "", StringComparison.Ordinal)}).");
        }
    }
}
