/*
 * Hosts the whole application inside the test process and gives tests a client, its services and
 * its captured log. StartAsync builds the settings, lets the caller override them, starts the web
 * host and only then learns its address. StartValidatorsAsync may be called afterwards to add
 * worker hosts built from the same settings and writing to the same log. Disposal goes through the
 * client, the validators and the web host before it removes the data folder.
 */
using System.Collections.Concurrent;
using Cragstep.Community.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Cragstep.Community.Tests.Fixtures;

/// <summary>The real service over Kestrel on 127.0.0.1 (a free port), on a fresh SQLite folder or a fresh PostgreSQL database; stopped and removed on dispose.</summary>
public sealed class TestService : IAsyncDisposable
{
    public const string ModeratorKey = "test-moderator-key-6f1d2c";

    private readonly WebApplication _app;
    private readonly string _folder;

    /// <summary>
    /// Kept so that validator hosts get the same database and folder as the web host, the caller's
    /// overrides included.
    /// </summary>
    private readonly Dictionary<string, string?> _settings;
    private readonly List<IHost> _validators = [];

    private TestService(WebApplication app, string folder, Uri address, LogCapture log, Dictionary<string, string?> settings)
    {
        _app = app;
        _folder = folder;
        _settings = settings;
        Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromMinutes(2) };
        Log = log;
    }

    public static TheoryData<DatabaseEngine> Engines => [DatabaseEngine.Sqlite, DatabaseEngine.Postgres];

    public HttpClient Http { get; }

    public LogCapture Log { get; }

    public IServiceProvider Services => _app.Services;

    public static async Task<TestService> StartAsync(DatabaseEngine engine, PostgresServer postgres, IDictionary<string, string?>? settings = null, Action<IServiceCollection>? services = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "cragstep-community-" + Guid.NewGuid().ToString("N"));
        var values = new Dictionary<string, string?>
        {
            ["Community:DataFolder"] = folder,
            ["Community:ModeratorKey"] = ModeratorKey,
            ["Community:AddressRequestsPerMinute"] = "100000",
            ["Community:DeviceRequestsPerMinute"] = "100000",
            // Every read sees the last write; the cache has a test of its own.
            ["Community:ReadCacheSeconds"] = "0",
            // Every line at every level, ASP.NET Core's per-request ones included, for the tests of what is never logged.
            ["Logging:LogLevel:Microsoft.AspNetCore"] = "Trace",
        };
        if (engine == DatabaseEngine.Postgres)
        {
            values["Community:PostgresConnection"] = await postgres.NewDatabaseAsync();
        }

        // Applied last, so a caller's value replaces any default above, the database connection
        // included.
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
        {
            values[key] = value;
        }

        var log = new LogCapture();
        // Port 0 lets the system pick a free port, which avoids a race between choosing one and
        // binding it.
        var app = await CommunityApp.BuildAsync(["--urls", "http://127.0.0.1:0"], builder =>
        {
            builder.Configuration.AddInMemoryCollection(values);
            builder.Logging.ClearProviders();
            builder.Logging.SetMinimumLevel(LogLevel.Trace);
            builder.Logging.AddProvider(log);
            services?.Invoke(builder.Services);
        });
        await app.StartAsync();
        // The real port is known only once the server has bound it, so this must follow
        // StartAsync; Single holds because one URL was given.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new TestService(app, folder, new Uri(address), log, values);
    }

    public TestDevice NewDevice() => new(Http);

    /// <summary>Starts the validator role on this service's database, as a process of its own would run it; stopped with the service.</summary>
    public async Task StartValidatorsAsync(int count)
    {
        var host = await CommunityApp.BuildValidatorAsync([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(_settings);
            // Added after the shared settings because the later source wins for the same key.
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?> { ["Community:Validators"] = $"{count}" });
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(Log);
        });
        await host.StartAsync();
        _validators.Add(host);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // Validators stop while the database and the folder are still there, so work in hand does
        // not lose them.
        foreach (var host in _validators)
        {
            await host.StopAsync();
            host.Dispose();
        }

        await _app.StopAsync();
        await _app.DisposeAsync();
        // Pooled SQLite connections keep their files open after use; without this the folder could
        // not be deleted where open files are locked.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}

/// <summary>Every line the service logs, at every level, to check what never reaches a log.</summary>
public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Hosts log from many threads at once, so a plain list would not do.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Nothing is released, so the lines can still be read after a host is gone.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture capture, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception is appended in full, stack trace and inner exceptions included, since a
        /// secret could leak through it as well as through the message.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            capture._lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
