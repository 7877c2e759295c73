using System.Threading.RateLimiting;
using Cragstep.Community.Api;
using Cragstep.Community.Blobs;
using Cragstep.Community.Data;
using Cragstep.Community.Levels;
using Cragstep.Community.Runs;
using Cragstep.Community.Security;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Configuration.Memory;
using Microsoft.Extensions.Options;

namespace Cragstep.Community;

/// <summary>Builds the service: settings, the database and its schema, rate limits, problem details and the /v1 endpoints.</summary>
public static class CommunityApp
{
    /// <param name="configure">Runs before the app is built: tests add settings and services here.</param>
    public static async Task<WebApplication> BuildAsync(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        // ASP.NET Core's own per-request lines (a request started, its endpoint, its result, finished) are for
        // debugging: written for every request they cost more than a cached answer. Any setting given wins over these.
        builder.Configuration.Sources.Insert(0, new MemoryConfigurationSource { InitialData = QuietRequestLog });
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["http_ports"]))
        {
            builder.WebHost.UseUrls($"http://127.0.0.1:{CommunitySettings.DefaultPort}");
        }

        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = LevelPublisher.BodyCap);
        AddData(builder.Services, builder.Configuration);
        builder.Services.AddSingleton<DeviceRateLimit>();
        builder.Services.AddSingleton<SignedRequests>();
        builder.Services.AddSingleton<ICreatorRunCheck, ReplayCreatorRunCheck>();
        builder.Services.AddSingleton<LevelPublisher>();
        builder.Services.AddProblemDetails();
        builder.Services.AddRateLimiter(AddRateLimits);
        Web.WebPages.AddServices(builder.Services);
        configure?.Invoke(builder);
        ReadCache.Add(builder.Services, builder.Configuration);
        if (!builder.Configuration.GetValue<string>($"{CommunitySettings.Section}:{nameof(CommunitySettings.Role)}").IsRole("api"))
        {
            AddValidators(builder.Services, builder.Configuration);
        }

        var app = builder.Build();
        await PrepareAsync(app.Services, app.Logger);

        app.UseMiddleware<ProblemMiddleware>();
        app.UseRateLimiter();
        app.UseOutputCache();
        var v1 = app.MapGroup("/v1");
        DeviceEndpoints.Map(v1);
        LevelEndpoints.Map(v1);
        PlayerEndpoints.Map(v1);
        ModerationEndpoints.Map(v1);
        RunEndpoints.Map(v1);
        BoardEndpoints.Map(v1);
        Web.WebPages.Map(app);
        app.MapFallback(context => (context.Request.Path.StartsWithSegments("/v1")
            ? ProblemMiddleware.ToResult(ApiProblem.NotFound("not_found", "There is no such endpoint; see docs/api.md."))
            : Web.WebPages.Missing(context, "There is no page at this address.")).ExecuteAsync(context));
        return app;
    }

    /// <summary>What the service's log leaves out unless a setting asks: ASP.NET Core's lines below a warning.</summary>
    private static readonly IReadOnlyDictionary<string, string?> QuietRequestLog = new Dictionary<string, string?>
    {
        ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
    };

    /// <summary>The validator role: validators only, no API, on the database the settings name.</summary>
    public static async Task<IHost> BuildValidatorAsync(string[] args, Action<HostApplicationBuilder>? configure = null)
    {
        var builder = Host.CreateApplicationBuilder(args);
        AddData(builder.Services, builder.Configuration);
        configure?.Invoke(builder);
        AddValidators(builder.Services, builder.Configuration);
        var host = builder.Build();
        await PrepareAsync(host.Services, host.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Cragstep.Community"));
        return host;
    }

    public static bool IsRole(this string? role, string wanted) => string.Equals(role ?? "all", wanted, StringComparison.OrdinalIgnoreCase);

    private static void AddData(IServiceCollection services, IConfiguration configuration)
    {
        // The game's package reader and replay read the block table and the maps' content from the game's assembly.
        Kiln.Resources.Register(typeof(Cragstep.Edition.Sharing.LevelPackage).Assembly);
        services.Configure<CommunitySettings>(configuration.GetSection(CommunitySettings.Section));
        services.PostConfigure<CommunitySettings>(settings =>
        {
            if (string.IsNullOrWhiteSpace(settings.PostgresConnection))
            {
                settings.PostgresConnection = configuration.GetConnectionString("Community");
            }

            if (string.IsNullOrWhiteSpace(settings.ReplicaConnection))
            {
                settings.ReplicaConnection = configuration.GetConnectionString("CommunityReplica");
            }
        });
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(provider => Database.Open(provider.GetRequiredService<IOptions<CommunitySettings>>().Value));
        services.AddSingleton<IBlobStore>(provider =>
        {
            var settings = provider.GetRequiredService<IOptions<CommunitySettings>>().Value;
            return new FolderBlobStore(string.IsNullOrWhiteSpace(settings.BlobFolder) ? Path.Combine(settings.DataFolder, "blobs") : settings.BlobFolder);
        });
        services.AddSingleton<CommunityStore>();
        services.AddSingleton<RunChecker>();
        services.AddSingleton<ValidatorSignal>();
        services.AddHostedService<TallyFolder>();
    }

    private static void AddValidators(IServiceCollection services, IConfiguration configuration)
    {
        int count = Math.Clamp(configuration.GetValue($"{CommunitySettings.Section}:{nameof(CommunitySettings.Validators)}", 1), 1, 64);
        for (int i = 0; i < count; i++)
        {
            services.AddSingleton<IHostedService>(provider => ActivatorUtilities.CreateInstance<RunValidator>(provider));
        }
    }

    private static async Task PrepareAsync(IServiceProvider services, ILogger log)
    {
        var database = services.GetRequiredService<Database>();
        var applied = await SchemaRunner.ApplyAsync(database);
        log.LogInformation("Community service on {Database}; schema scripts applied now: {Applied}", database.Description, applied.Count);
    }

    // One budget per address for every request here; each device's own budget is spent once its signature holds
    // (DeviceRateLimit), so a request naming another's device cannot spend it.
    private static void AddRateLimits(RateLimiterOptions options)
    {
        options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            RateLimitPartition.GetTokenBucketLimiter(
                "address:" + (context.Connection.RemoteIpAddress?.ToString() ?? "unknown"),
                _ => DeviceRateLimit.Bucket(Settings(context).AddressRequestsPerMinute)));
        options.OnRejected = (rejected, _) => new ValueTask(ProblemMiddleware.Write(rejected.HttpContext, DeviceRateLimit.Refusal(rejected.Lease)));
    }

    private static CommunitySettings Settings(HttpContext context) => context.RequestServices.GetRequiredService<IOptions<CommunitySettings>>().Value;
}
