using Cragstep.Community.Data;
using Microsoft.Extensions.Options;

namespace Cragstep.Community.Runs;

/// <summary>
/// Takes queued runs (and ranked runs checked by an older simulation) one at a time, replays them and stores
/// what the replay showed. Runs inside the service by default and alone in the validator role; any number may
/// work on one database, each taking different runs.
/// </summary>
public sealed class RunValidator(CommunityStore store, RunChecker checker, ValidatorSignal signal, IOptions<CommunitySettings> settings, ILogger<RunValidator> log) : BackgroundService
{
    /// <summary>How long a run taken on SQLite stays another validator's after it was taken, should this one die.</summary>
    public static readonly TimeSpan Lease = TimeSpan.FromMinutes(2);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var idle = settings.Value.ValidatorPoll;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                if (!await ValidateOneAsync())
                {
                    await store.MarkBoardsCheckedAsync(RunChecker.CurrentVersion);
                    await signal.WaitAsync(idle, stoppingToken);
                }
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                break;
            }
            catch (Exception ex)
            {
                log.LogError(ex, "A run could not be validated; trying again shortly");
                await Task.Delay(idle, stoppingToken).ContinueWith(_ => { }, TaskScheduler.Default);
            }
        }
    }

    /// <summary>Validates the oldest waiting run; false when none waits.</summary>
    public async Task<bool> ValidateOneAsync()
    {
        await using var work = await store.ClaimRunAsync(RunChecker.CurrentVersion, Lease);
        if (work is null)
        {
            return false;
        }

        var run = work.Run;
        string? map = checker.HasMap(run.LevelId, run.Version) ? null : await store.MapTextAsync(run.LevelId, run.Version);
        RunOutcome outcome;
        try
        {
            outcome = checker.Check(run, map);
        }
        catch (InvalidOperationException) when (map is null)
        {
            // Another validator of this process let the map go in between.
            outcome = checker.Check(run, await store.MapTextAsync(run.LevelId, run.Version));
        }

        await store.CompleteRunAsync(work, outcome);
        log.LogInformation("Run {Run} on level {Level} version {Version}: {State}", run.Id, run.LevelId, run.Version, outcome.State);
        return true;
    }
}
