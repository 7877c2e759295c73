using Cragstep.Community.Data;
using Cragstep.Community.Tests.Fixtures;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Cragstep.Community.Bench;

/// <summary>
/// The service as it runs for the figures: the API alone (validators are measured apart) on 127.0.0.1, on a
/// PostgreSQL primary with its streaming replica or on SQLite in a temporary folder; all of it stopped and removed on dispose.
/// </summary>
public sealed class BenchService : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Dictionary<string, string?> _settings;
    private readonly string _folder;

    private BenchService(WebApplication app, Dictionary<string, string?> settings, string folder, PostgresCluster? cluster, string? database)
    {
        _app = app;
        _settings = settings;
        _folder = folder;
        Cluster = cluster;
        DatabaseName = database;
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        Http = new HttpClient(handler) { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(30) };
    }

    public HttpClient Http { get; }

    public PostgresCluster? Cluster { get; }

    public string? DatabaseName { get; }

    public Database Database => _app.Services.GetRequiredService<Database>();

    public CommunityStore Store => _app.Services.GetRequiredService<CommunityStore>();

    public static async Task<BenchService> StartAsync(DatabaseEngine engine, string? blobs = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "cragstep-bench-" + Guid.NewGuid().ToString("N"));
        var settings = new Dictionary<string, string?>
        {
            ["Community:DataFolder"] = folder,
            ["Community:BlobFolder"] = blobs is null ? null : Path.Combine(blobs, engine.ToString()),
            ["Community:Role"] = "api",
            ["Community:AddressRequestsPerMinute"] = "100000000",
            ["Community:DeviceRequestsPerMinute"] = "100000000",
        };
        PostgresCluster? cluster = null;
        string? database = null;
        if (engine == DatabaseEngine.Postgres)
        {
            cluster = await PostgresCluster.StartAsync(durable: true);
            database = await cluster.NewDatabaseAsync();
            settings["Community:PostgresConnection"] = cluster.PrimaryConnection(database) + ";Maximum Pool Size=200";
            settings["Community:ReplicaConnection"] = cluster.ReplicaConnection(database) + ";Maximum Pool Size=200";
        }

        try
        {
            var app = await CommunityApp.BuildAsync(["--urls", "http://127.0.0.1:0"], builder =>
            {
                builder.Configuration.AddInMemoryCollection(settings);
                builder.Logging.ClearProviders();
            });
            await app.StartAsync();
            return new BenchService(app, settings, folder, cluster, database);
        }
        catch
        {
            if (cluster is not null)
            {
                await cluster.DisposeAsync();
            }

            throw;
        }
    }

    /// <summary>Validator hosts on this database, each as a process of its own would be (its own map cache and lock), with one validator each.</summary>
    public async Task<IReadOnlyList<IHost>> StartValidatorsAsync(int hosts)
    {
        var started = new List<IHost>();
        for (int i = 0; i < hosts; i++)
        {
            var host = await CommunityApp.BuildValidatorAsync([], builder =>
            {
                builder.Configuration.AddInMemoryCollection(_settings);
                builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?> { ["Community:Validators"] = "1", ["Community:ValidatorPoll"] = "00:00:00.050" });
                builder.Logging.ClearProviders();
            });
            await host.StartAsync();
            started.Add(host);
        }

        return started;
    }

    /// <summary>
    /// Validator processes of their own on this database (the built program in the validator role, one validator each):
    /// replays within one process take turns, so processes are how validators add up. Stopped on dispose by the caller.
    /// </summary>
    public async Task<IReadOnlyList<ServiceProcess>> StartValidatorProcessesAsync(int count)
    {
        var settings = new Dictionary<string, string?>(_settings)
        {
            ["Community:Validators"] = "1",
            ["Community:ValidatorPoll"] = "00:00:00.050",
            // One line a run would only slow them down.
            ["Logging:LogLevel:Cragstep.Community.Runs.RunValidator"] = "Warning",
        };
        settings.Remove("Community:Role");
        return await Task.WhenAll(Enumerable.Range(0, count).Select(i => ServiceProcess.StartAsync($"validator {i + 1}", "validator", settings)));
    }

    /// <summary>
    /// An API process of its own on this database (the built program in the API role), so the load's own allocations
    /// and collections stop only the load, not the service; <paramref name="readCacheSeconds"/> null keeps the service's
    /// default. Stopped on dispose by the caller.
    /// </summary>
    public Task<ServiceProcess> StartApiProcessAsync(string name, double? readCacheSeconds = null)
    {
        var settings = new Dictionary<string, string?>(_settings);
        settings.Remove("Community:Role");
        if (readCacheSeconds is { } seconds)
        {
            settings["Community:ReadCacheSeconds"] = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return ServiceProcess.StartAsync(name, "api", settings);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Cluster is not null)
        {
            await Cluster.DisposeAsync();
        }

        foreach (string? folder in new[] { _folder, _settings["Community:BlobFolder"] })
        {
            if (folder is not null && Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
