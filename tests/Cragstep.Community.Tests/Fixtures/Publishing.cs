/*
 * Sends levels to the service as a signed device and reads them back. The methods taking raw bytes
 * hand over the response unjudged, so a test can check a refusal; the one taking a level demands
 * 201 and digs out the new code for later requests.
 */
using System.Net;
using System.Text.Json;

namespace Cragstep.Community.Tests.Fixtures;

public static class Publishing
{
    public static Task<HttpResponseMessage> PublishAsync(this TestDevice device, byte[] package, byte[] tape) =>
        device.SendAsync(HttpMethod.Post, "/v1/levels", TestDevice.Parts(("package", package), ("tape", tape)));

    public static Task<HttpResponseMessage> UpdateAsync(this TestDevice device, string code, byte[] package, byte[] tape) =>
        device.SendAsync(HttpMethod.Post, $"/v1/levels/{code}/versions", TestDevice.Parts(("package", package), ("tape", tape)));

    /// <summary>Publishes the level with a finishing tape and gives its code.</summary>
    public static async Task<string> PublishAsync(this TestDevice device, TestLevel level)
    {
        var created = await (await device.PublishAsync(level.Package(), level.Tape())).JsonAsync(HttpStatusCode.Created);
        return created.GetProperty("code").GetString()!;
    }

    public static async Task<JsonElement> GetJsonAsync(this TestService service, string path) => await (await service.Http.GetAsync(path)).JsonAsync();

    public static async Task<string[]> CodesAsync(this TestService service, string query)
    {
        var page = await service.GetJsonAsync("/v1/levels?" + query);
        // Holds just the page this query returns, in the server's order; no further page is
        // fetched.
        return [.. page.GetProperty("levels").EnumerateArray().Select(l => l.GetProperty("code").GetString()!)];
    }
}
