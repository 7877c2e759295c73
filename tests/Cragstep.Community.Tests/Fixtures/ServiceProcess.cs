using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Cragstep.Community.Tests.Fixtures;

/// <summary>
/// The service as a process of its own, as it would run on another machine: the built program, its settings in
/// environment variables, its console log kept line by line. Stopped (and killed if it does not stop) on dispose.
/// </summary>
public sealed class ServiceProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private bool _stopped;

    private ServiceProcess(Process process, string name, int? port)
    {
        _process = process;
        Name = name;
        if (port is { } p)
        {
            Http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{p.ToString(CultureInfo.InvariantCulture)}"), Timeout = TimeSpan.FromMinutes(1) };
        }
    }

    public string Name { get; }

    /// <summary>A client for its API; null in the validator role.</summary>
    public HttpClient? Http { get; }

    public IReadOnlyCollection<string> Lines => _lines;

    /// <summary>Starts the program in <paramref name="role"/> with these settings and waits (a minute at most) until it serves, or, as a validator, until its schema check is done.</summary>
    public static async Task<ServiceProcess> StartAsync(string name, string role, IDictionary<string, string?> settings)
    {
        int? port = role == "validator" ? null : PostgresPrograms.FreePort();
        var start = new ProcessStartInfo
        {
            FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Cragstep.Community.dll"));
        start.Environment["Community__Role"] = role;
        start.Environment["Logging__Console__FormatterName"] = "simple";
        start.Environment["Logging__Console__FormatterOptions__SingleLine"] = "true";
        start.Environment["DOTNET_ENVIRONMENT"] = "Production";
        if (port is { } p)
        {
            start.Environment["ASPNETCORE_URLS"] = $"http://127.0.0.1:{p.ToString(CultureInfo.InvariantCulture)}";
        }

        foreach (var (key, value) in settings)
        {
            start.Environment[key.Replace(":", "__", StringComparison.Ordinal)] = value;
        }

        var process = Process.Start(start)!;
        var service = new ServiceProcess(process, name, port);
        process.OutputDataReceived += (_, e) => service.Keep(e.Data);
        process.ErrorDataReceived += (_, e) => service.Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await service.WaitReadyAsync();
        }
        catch
        {
            await service.DisposeAsync();
            throw;
        }

        return service;
    }

    private void Keep(string? line)
    {
        if (line is not null)
        {
            _lines.Enqueue(line);
        }
    }

    private async Task WaitReadyAsync()
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromMinutes(1))
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"{Name} ended ({_process.ExitCode}) before it was ready: {string.Join('\n', _lines)}");
            }

            if (Http is null ? _lines.Any(l => l.Contains("Application started", StringComparison.Ordinal)) : await ServesAsync())
            {
                return;
            }

            await Task.Delay(100);
        }

        throw new TimeoutException($"{Name} was not ready after a minute: {string.Join('\n', _lines)}");
    }

    private async Task<bool> ServesAsync()
    {
        try
        {
            return (await Http!.GetAsync("/v1/levels")).IsSuccessStatusCode;
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }

    /// <summary>Asks the process to stop as a service manager would (SIGTERM), so it finishes its log; killed after ten seconds.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_stopped)
        {
            return;
        }

        _stopped = true;
        Http?.Dispose();
        if (!_process.HasExited)
        {
            using (var term = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                await term.WaitForExitAsync();
            }

            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await _process.WaitForExitAsync(patience.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }
        }

        _process.Dispose();
    }
}
