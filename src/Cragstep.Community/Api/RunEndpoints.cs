/*
 * Takes in runs as a tape plus a claimed result, counts plays, stores ratings, and hands out a
 * run's state, ghost and tape. A submission is only checked for form here: it is stored as queued,
 * the validators are nudged, and the client follows the run by its id. The three writing endpoints
 * read the signed request before anything else, while the reads go through FindRunAsync, which
 * keeps hidden runs out. Levels and versions are resolved by the helpers in LevelEndpoints.
 */
using System.Globalization;
using Cragstep.Community.Data;
using Cragstep.Community.Levels;
using Cragstep.Community.Runs;
using Cragstep.Community.Security;

namespace Cragstep.Community.Api;

/// <summary>Runs submitted as tapes, plays and ratings.</summary>
public static class RunEndpoints
{
    public const long ClaimCap = 4 * 1024;

    /// <summary>
    /// The parts an upload may carry and the byte cap of each; SubmitSignedAsync looks them up by
    /// these names.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, long> Parts = new Dictionary<string, long>
    {
        ["tape"] = Tapes.MaxBytes,
        ["claim"] = ClaimCap,
    };

    public static void Map(IEndpointRouteBuilder v1)
    {
        v1.MapPost("/levels/{code}/versions/{version}/runs", SubmitAsync);
        v1.MapGet("/runs/{runId}", RunAsync);
        v1.MapGet("/runs/{runId}/ghost", GhostAsync);
        v1.MapGet("/runs/{runId}/tape", TapeAsync);
        v1.MapPost("/levels/{code}/versions/{version}/plays", PlayAsync);
        v1.MapPut("/levels/{code}/versions/{version}/rating", RateAsync);
    }

    // The nonce is recorded with the run, in one commit; a submission refused after its signature held still spends it.
    private static async Task<IResult> SubmitAsync(string code, string version, HttpContext context, SignedRequests signed, CommunityStore store, ValidatorSignal signal)
    {
        // The cap is the sum of both part caps plus 8 KB of room for what surrounds them in the
        // body. With spendInWrite the nonce is not spent here but handed on in NonceToSpend, so
        // that the store can record it together with the run.
        var request = await signed.ReadAsync(context, Tapes.MaxBytes + ClaimCap + (8 * 1024), spendInWrite: true);
        long? id;
        try
        {
            id = await SubmitSignedAsync(code, version, context, request, store);
        }
        catch (ApiProblem)
        {
            // A refusal means SubmitRunAsync did not record the nonce, so it is spent here before
            // the refusal goes on to the client.
            await store.UseNonceAsync(request.Device.Id, request.NonceToSpend!);
            throw;
        }

        // A null id is the store's answer that the nonce had been used already; no run was added,
        // so the validators are not woken.
        _ = id ?? throw SignedRequests.NonceReplayed();
        // Comes after the write, so a woken validator can find the run.
        signal.Nudge();
        return Results.Accepted($"/v1/runs/{id}", new { runId = id, state = RunStates.Queued });
    }

    private static async Task<long?> SubmitSignedAsync(string code, string version, HttpContext context, SignedRequest request, CommunityStore store)
    {
        var level = await LevelEndpoints.VisibleLevelAsync(code, store);
        var found = await LevelEndpoints.VersionOfAsync(level, version, store);
        // Checked before the upload is taken apart, so a nameless device is refused without its
        // tape being read.
        if (request.Device.Name is null)
        {
            throw ApiProblem.Forbidden("name_required", "Claim a name first", "Runs go on the boards under a display name: claim one first.");
        }

        var parts = await UploadParts.ReadAsync(context.Request, request.Body, Parts);
        var claim = JsonBody.Read<ClaimRequest>(parts["claim"]);
        // A missing field arrives as null and fails these patterns as well. Hex digits are
        // accepted in either case and lowered before storing, so that hashes compare as plain
        // text.
        if (claim.TimeMs is not > 0 || claim.PoseHash is not { Length: 16 } hash || !hash.All(char.IsAsciiHexDigit))
        {
            throw ApiProblem.BadRequest("claim_invalid", "The claim is { \"timeMs\": the run's official time in ms, \"poseHash\": 16 hex digits }.");
        }

        var tape = Tapes.Read(parts["tape"]);
        // The input mode and simulation version come from the tape itself; only the time and pose
        // hash are the player's claim.
        return await store.SubmitRunAsync(
            level.Id, found.Version, request.Device.Id, InputModes.Of(tape.InputMode), parts["tape"], tape.SimulationVersion, claim.TimeMs.Value, hash.ToLowerInvariant(), request.NonceToSpend);
    }

    private static async Task<IResult> RunAsync(string runId, CommunityStore store) => Results.Ok(RunView.Of(await FindRunAsync(runId, store)));

    private static async Task<IResult> GhostAsync(string runId, CommunityStore store)
    {
        // The ghost is fetched by id alone, so this lookup is what applies the hiding rule. It
        // also separates an unknown run from one that exists without a ghost.
        var run = await FindRunAsync(runId, store);
        byte[] ghost = await store.GhostAsync(run.Id)
            ?? throw ApiProblem.Conflict("run_not_ranked", "No ghost", "Only a ranked run has a ghost, made from the server's replay.");
        return Results.File(ghost, "application/octet-stream", $"run-{run.Id.ToString(CultureInfo.InvariantCulture)}.ghost");
    }

    // A run's tape never changes once submitted, so its content tag holds for good.
    private static async Task<IResult> TapeAsync(string runId, HttpContext context, CommunityStore store)
    {
        var run = await FindRunAsync(runId, store);
        byte[] tape = await store.RankedTapeAsync(run.Id)
            ?? throw ApiProblem.NotFound("run_not_ranked", "Only a ranked run's tape can be fetched, to watch it.");
        context.Response.Headers.CacheControl = Web.WebPages.Immutable;
        // The tag is computed from the tape's bytes, so a client that already holds them can be
        // answered without the body.
        return Results.File(tape, "application/octet-stream", $"run-{run.Id.ToString(CultureInfo.InvariantCulture)}.tape", entityTag: Web.WebAssets.TagOf(tape));
    }

    private static async Task<IResult> PlayAsync(string code, string version, HttpContext context, SignedRequests signed, CommunityStore store)
    {
        var request = await signed.ReadAsync(context);
        var level = await LevelEndpoints.VisibleLevelAsync(code, store);
        var found = await LevelEndpoints.VersionOfAsync(level, version, store);
        // The device id goes along so the store knows who played, not just that someone did.
        await store.CountPlayAsync(level.Id, found.Version, request.Device.Id);
        return Results.NoContent();
    }

    private static async Task<IResult> RateAsync(string code, string version, HttpContext context, SignedRequests signed, CommunityStore store)
    {
        var request = await signed.ReadAsync(context);
        var level = await LevelEndpoints.VisibleLevelAsync(code, store);
        var found = await LevelEndpoints.VersionOfAsync(level, version, store);
        var rating = JsonBody.Read<RatingRequest>(request.Body);
        // A missing value is null and fails the pattern too, which makes the later .Value sound.
        if (rating.Stars is not (>= 1 and <= 5))
        {
            throw ApiProblem.BadRequest("stars_invalid", "Rate with 1 to 5 stars.");
        }

        // The store decides whether this device has finished this version; false means no rating
        // was taken.
        if (!await store.RateAsync(level.Id, found.Version, request.Device.Id, rating.Stars.Value))
        {
            throw ApiProblem.Forbidden("finish_required", "Finish it first", "Only players whose run reached the finish of this version can rate it.");
        }

        // The level is read again because the row loaded above predates the rating.
        var rated = LevelSummary.Of((await store.FindLevelAsync(level.Code))!);
        return Results.Ok(new { rating = rated.Rating, ratingCount = rated.RatingCount });
    }

    // A run whose player or level a moderator has hidden answers as if it were not there, as the boards leave it out.
    private static async Task<RunRow> FindRunAsync(string runId, CommunityStore store)
    {
        // Only plain digits parse: "-5", "+5" or " 5" give the same not-found answer as an unknown
        // id, not a separate format error.
        var run = long.TryParse(runId, NumberStyles.None, CultureInfo.InvariantCulture, out long id) ? await store.FindShownRunAsync(id) : null;
        return run ?? throw ApiProblem.NotFound("run_not_found", "There is no run with this id.");
    }
}
