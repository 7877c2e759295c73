using Microsoft.Extensions.Options;

namespace Cragstep.Community.Data;

/// <summary>
/// Folds the plays and finishes counted since into their levels' rows, every <see cref="CommunitySettings.TallyFold"/>,
/// in every process (folds at the same time take different tallies). Answers about a level add the tallies still
/// waiting, so only the order of the lists sorted by those counts lags by this much.
/// </summary>
public sealed class TallyFolder(CommunityStore store, IOptions<CommunitySettings> settings, ILogger<TallyFolder> log) : BackgroundService
{
    public const int Batch = 10_000;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var every = settings.Value.TallyFold > TimeSpan.Zero ? settings.Value.TallyFold : TimeSpan.FromSeconds(1);
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(every, stoppingToken);
                while (await store.FoldTalliesAsync(Batch) == Batch && !stoppingToken.IsCancellationRequested)
                {
                }
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                break;
            }
            catch (Exception ex)
            {
                log.LogError(ex, "The levels' play counts could not be brought up to date; trying again shortly");
            }
        }
    }
}
