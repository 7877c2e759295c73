/*
 * Wraps the rest of the pipeline and turns what it throws into a problem response, which lets
 * handlers refuse a request simply by throwing ApiProblem. Write and ToResult are also used
 * outside the exception path, by the rate limiter's rejection and the /v1 fallback, so refusals
 * share one shape.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;

namespace Cragstep.Community.Api;

/// <summary>Turns refusals and faults into problem details with a stable code; a fault's text stays in the log.</summary>
public sealed class ProblemMiddleware(RequestDelegate next, ILogger<ProblemMiddleware> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (ApiProblem problem)
        {
            await Write(context, problem);
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // This clause must stay ahead of the general one below, which would otherwise report
            // an oversized body as a plain bad request. The limit falls back to 0 when the server
            // exposes none.
            await Write(context, ApiProblem.TooLarge(context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize ?? 0));
        }
        catch (BadHttpRequestException ex)
        {
            await Write(context, ApiProblem.BadRequest("bad_request", ex.Message));
        }
        catch (Exception ex) when (!context.RequestAborted.IsCancellationRequested)
        {
            // The path only: a query or a header may carry what should not be logged.
            log.LogError(ex, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
            await Write(context, new ApiProblem());
        }
    }

    public static Task Write(HttpContext context, ApiProblem problem)
    {
        // Once the headers have gone out the status can no longer change, so the response is left
        // as it is.
        if (context.Response.HasStarted)
        {
            return Task.CompletedTask;
        }

        // Drops headers and body a handler had set before it failed; Retry-After must therefore be
        // added after this.
        context.Response.Clear();
        if (problem.RetryAfterSeconds is { } seconds)
        {
            context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return ToResult(problem).ExecuteAsync(context);
    }

    public static ProblemHttpResult ToResult(ApiProblem problem)
    {
        var details = new ProblemDetails { Status = problem.Status, Title = problem.Title, Detail = problem.Detail };
        details.Extensions["code"] = problem.Code;
        // Extras are added after the code, so an extra named "code" would replace it.
        foreach (var (key, value) in problem.Extra)
        {
            details.Extensions[key] = value;
        }

        return TypedResults.Problem(details);
    }
}
