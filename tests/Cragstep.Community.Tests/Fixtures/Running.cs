/*
 * Submits runs to a published level and polls until they are decided. An honest submission gives a
 * run id under 202, and that id is then read repeatedly through the service's own API, so
 * something must be validating meanwhile for the state to leave "queued".
 */
using System.Net;
using System.Text.Json;
using Cragstep.Community.Runs;

namespace Cragstep.Community.Tests.Fixtures;

public static class Running
{
    public static Task<HttpResponseMessage> SubmitAsync(this TestDevice device, string code, int version, byte[] tape, long timeMs, string poseHash, TestDevice.Tamper? tamper = null) =>
        device.SendAsync(
            HttpMethod.Post,
            $"/v1/levels/{code}/versions/{version}/runs",
            TestDevice.Parts(("tape", tape), ("claim", JsonSerializer.SerializeToUtf8Bytes(new { timeMs, poseHash }))),
            tamper);

    /// <summary>Submits the tape with what the game itself would claim (the replay's time and hash) and gives the run's id.</summary>
    public static async Task<long> SubmitHonestAsync(this TestDevice device, string code, int version, TestLevel level, byte[] tape)
    {
        var replay = level.Replay(tape);
        // When the replay gives no official time, 1 ms is claimed, since the claim needs a number.
        var accepted = await (await device.SubmitAsync(code, version, tape, replay.OfficialMilliseconds ?? 1, RunChecker.Hash(replay.PoseHash))).JsonAsync(HttpStatusCode.Accepted);
        return accepted.GetProperty("runId").GetInt64();
    }

    /// <summary>The run once a validator has decided it (bounded: a minute at most).</summary>
    public static async Task<JsonElement> DecidedAsync(this TestService service, long runId)
    {
        var until = DateTime.UtcNow.AddMinutes(1);
        while (true)
        {
            var run = await service.GetJsonAsync($"/v1/runs/{runId}");
            // At the deadline the run comes back still "queued" instead of an exception, so the
            // caller's own check on the state is what fails.
            if (run.GetProperty("state").GetString() != "queued" || DateTime.UtcNow > until)
            {
                return run;
            }

            await Task.Delay(50);
        }
    }

    public static async Task<string> StateAsync(this TestService service, long runId) => (await service.DecidedAsync(runId)).GetProperty("state").GetString()!;
}
