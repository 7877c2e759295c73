namespace Cragstep.Community.Api;

/// <summary>
/// A request the service refuses: the HTTP status, the stable code the game maps to its own texts, a title and a
/// detail a person can act on, and any fields the code documents. Thrown anywhere below an endpoint; written as
/// problem details by <see cref="ProblemMiddleware"/>.
/// </summary>
public sealed class ApiProblem : Exception
{
    public ApiProblem(int status, string code, string title, string detail, IReadOnlyDictionary<string, object?>? extra = null)
        : base($"{code}: {detail}")
    {
        Status = status;
        Code = code;
        Title = title;
        Detail = detail;
        Extra = extra ?? new Dictionary<string, object?>();
    }

    public ApiProblem()
        : this(500, "server_error", "Something went wrong", "The server failed; nothing was stored.")
    {
    }

    public ApiProblem(string message)
        : this(500, "server_error", "Something went wrong", message)
    {
    }

    public ApiProblem(string message, Exception innerException)
        : base(message, innerException)
    {
        Status = 500;
        Code = "server_error";
        Title = "Something went wrong";
        Detail = message;
        Extra = new Dictionary<string, object?>();
    }

    public int Status { get; }

    public string Code { get; }

    public string Title { get; }

    public string Detail { get; }

    public IReadOnlyDictionary<string, object?> Extra { get; }

    /// <summary>Seconds for the Retry-After header, when the refusal is for now only.</summary>
    public int? RetryAfterSeconds { get; private init; }

    public static ApiProblem RateLimited(int seconds) =>
        new(429, "rate_limited", "Too many requests", $"Slow down: try again in {seconds} s.") { RetryAfterSeconds = seconds };

    public static ApiProblem BadRequest(string code, string detail) => new(400, code, "The request is not right", detail);

    public static ApiProblem NotFound(string code, string detail) => new(404, code, "Not found", detail);

    public static ApiProblem Gone(string code, string detail) => new(410, code, "Removed by a moderator", detail);

    public static ApiProblem Conflict(string code, string title, string detail) => new(409, code, title, detail);

    public static ApiProblem Forbidden(string code, string title, string detail) => new(403, code, title, detail);

    public static ApiProblem Unauthorized(string code, string detail, IReadOnlyDictionary<string, object?>? extra = null) =>
        new(401, code, "The request's signature does not hold", detail, extra);

    public static ApiProblem Unprocessable(string code, string title, string detail, IReadOnlyDictionary<string, object?>? extra = null) =>
        new(422, code, title, detail, extra);

    public static ApiProblem TooLarge(long limitBytes) =>
        new(413, "payload_too_large", "Too large", $"The request is over the {limitBytes / 1024} KiB this endpoint takes.", new Dictionary<string, object?> { ["limitBytes"] = limitBytes });
}
