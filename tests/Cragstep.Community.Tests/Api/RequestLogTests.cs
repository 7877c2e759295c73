/*
 * Builds the application through CommunityApp.BuildAsync with in-memory settings, then asks its
 * logger factory which categories are enabled. No request is sent and no log output is read; the
 * two cases differ only in the Microsoft.AspNetCore level.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Cragstep.Community.Tests.Api;

/// <summary>The service as it ships writes its own lines and the host's, not several for every request it answers.</summary>
public sealed class RequestLogTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData("Information", true)]
    public async Task Per_request_lines_are_off_unless_a_setting_turns_them_on(string? aspNetCoreLevel, bool perRequest)
    {
        string folder = Path.Combine(Path.GetTempPath(), "cragstep-community-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            var settings = new Dictionary<string, string?> { ["Community:DataFolder"] = folder, ["Community:Role"] = "api" };
            // Null leaves the key out altogether, so the application's own levels decide.
            if (aspNetCoreLevel is not null)
            {
                settings["Logging:LogLevel:Microsoft.AspNetCore"] = aspNetCoreLevel;
            }

            // Port 0 lets the system choose a free port.
            await using var app = await CommunityApp.BuildAsync(["--urls", "http://127.0.0.1:0"], builder => builder.Configuration.AddInMemoryCollection(settings));
            var logs = app.Services.GetRequiredService<ILoggerFactory>();
            Assert.Equal(perRequest, logs.CreateLogger("Microsoft.AspNetCore.Hosting.Diagnostics").IsEnabled(LogLevel.Information));
            Assert.Equal(perRequest, logs.CreateLogger("Microsoft.AspNetCore.Routing.EndpointMiddleware").IsEnabled(LogLevel.Information));
            // These three must hold in both cases: quieting request lines may not hide server
            // warnings, the service's own lines or the host's.
            Assert.True(logs.CreateLogger("Microsoft.AspNetCore.Server.Kestrel").IsEnabled(LogLevel.Warning));
            Assert.True(logs.CreateLogger("Cragstep.Community.Runs.RunValidator").IsEnabled(LogLevel.Information));
            Assert.True(logs.CreateLogger("Microsoft.Hosting.Lifetime").IsEnabled(LogLevel.Information));
        }
        finally
        {
            // The app is already disposed here, but pooled SQLite connections can keep database
            // files open, so they are cleared before the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
