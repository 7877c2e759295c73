/*
 * Turns HTTP answers into checked JSON for the tests. Success and error checks alike read the
 * whole body as text before asserting, so a failed assertion prints what the server actually
 * answered. The error check goes on to the media type, the code and the detail text, while the
 * success checks look at the status alone.
 */
using System.Net;
using System.Text.Json;

namespace Cragstep.Community.Tests.Fixtures;

public static class Problems
{
    /// <summary>The response's problem code, checked to be a problem with that status.</summary>
    public static async Task<JsonElement> AssertProblemAsync(this HttpResponseMessage response, HttpStatusCode status, string code)
    {
        string text = await response.Content.ReadAsStringAsync();
        // Status comes first: parsing a non-JSON answer would throw and hide it.
        Assert.True(status == response.StatusCode, $"Expected {(int)status} {code}, got {(int)response.StatusCode}: {text}");
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        // The returned element reads from its document's memory, so the document must stay
        // undisposed for the caller.
        var problem = JsonDocument.Parse(text).RootElement;
        Assert.True(code == problem.GetProperty("code").GetString(), $"Expected the code {code}: {text}");
        Assert.False(string.IsNullOrWhiteSpace(problem.GetProperty("detail").GetString()), "Every problem says what to do.");
        return problem;
    }

    /// <summary>A success with no body (204) or some JSON.</summary>
    public static async Task JsonOrEmptyAsync(this HttpResponseMessage response)
    {
        string text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"Expected a success, got {(int)response.StatusCode}: {text}");
    }

    public static async Task<JsonElement> JsonAsync(this HttpResponseMessage response, HttpStatusCode status = HttpStatusCode.OK)
    {
        string text = await response.Content.ReadAsStringAsync();
        Assert.True(status == response.StatusCode, $"Expected {(int)status}, got {(int)response.StatusCode}: {text}");
        return JsonDocument.Parse(text).RootElement;
    }
}
