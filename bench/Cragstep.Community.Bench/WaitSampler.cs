using System.Globalization;
using System.Text;
using Npgsql;

namespace Cragstep.Community.Bench;

/// <summary>
/// What the primary's sessions of one database are doing, sampled every 10 ms while a load runs: each sample
/// counts every active session under its wait (or "running" when it waits for nothing) and the statement it is on,
/// so the figure that fell short shows where its time goes. Bounded by the load it watches; stops with it.
/// </summary>
public sealed class WaitSampler
{
    private const string Sample =
        "SELECT COALESCE(wait_event_type || ':' || wait_event, 'running') AS wait, LEFT(regexp_replace(query, '\\s+', ' ', 'g'), 60) AS query " +
        "FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid() AND state IN ('active', 'idle in transaction') " +
        "AND backend_type = 'client backend'";

    private readonly Dictionary<(string Wait, string Query), long> _seen = [];
    private long _samples;

    public static async Task<string> WhileAsync(string connection, Func<Task> load)
    {
        var sampler = new WaitSampler();
        using var stop = new CancellationTokenSource();
        var sampling = sampler.RunAsync(connection, stop.Token);
        try
        {
            await load();
        }
        finally
        {
            stop.Cancel();
            await sampling;
        }

        return sampler.Summary();
    }

    private async Task RunAsync(string connection, CancellationToken stop)
    {
        await using var session = new NpgsqlConnection(connection);
        await session.OpenAsync(CancellationToken.None);
        while (!stop.IsCancellationRequested)
        {
            await using (var command = new NpgsqlCommand(Sample, session))
            await using (var reader = await command.ExecuteReaderAsync(CancellationToken.None))
            {
                while (await reader.ReadAsync(CancellationToken.None))
                {
                    var key = (reader.GetString(0), reader.IsDBNull(1) ? "" : reader.GetString(1));
                    _seen[key] = _seen.GetValueOrDefault(key) + 1;
                }
            }

            _samples++;
            try
            {
                await Task.Delay(10, stop);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    /// <summary>The ten commonest (wait, statement) pairs as sessions on average at any moment.</summary>
    public string Summary()
    {
        var text = new StringBuilder();
        double samples = Math.Max(1, _samples);
        text.Append(CultureInfo.InvariantCulture, $"   sessions at work on average: {_seen.Values.Sum() / samples:0.0} ({_samples} samples)\n");
        foreach (var ((wait, query), count) in _seen.OrderByDescending(p => p.Value).Take(10))
        {
            text.Append(CultureInfo.InvariantCulture, $"   {count / samples,6:0.00}  {wait,-28} {query}\n");
        }

        return text.ToString();
    }
}
