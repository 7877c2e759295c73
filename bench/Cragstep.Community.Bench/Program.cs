using System.Globalization;
using Cragstep.Community.Bench;
using Cragstep.Community.Data;

// Load figures for the community service on PostgreSQL (a primary and its streaming replica) and on SQLite, on
// 127.0.0.1 only. Every loop is bounded in count and in time; every server started here is stopped here.
//   dotnet run -c Release --project bench/Cragstep.Community.Bench -- [--engines postgres,sqlite] [--big 1000000]
//     [--others 1000000] [--levels 1000] [--seconds 10] [--submissions 10000] [--devices 1000]
//     [--at-once 64] [--blobs /dev/shm] (the blob store in a folder made there, removed after: to see what the disk's flushes cost)
//     [--waits] (PostgreSQL: what the primary's sessions wait on during the submissions and the validation, sampled)
//     [--top-only] (the load and the top-ten figures, nothing after them)
var options = BenchOptions.Parse(args);
ThreadPool.SetMinThreads(256, 256);

// The game's own log (each replay's terrain talks) would only slow the figures down.
Kiln.Log.SetSinks();
var table = new FigureTable();
foreach (var engine in options.Engines)
{
    Console.WriteLine($"== {engine}");
    await using var service = await BenchService.StartAsync(engine, options.Blobs);
    await new Figures(service, engine, options, table).RunAsync();
}

if (options.Blobs is { } made && Directory.Exists(made))
{
    Directory.Delete(made, recursive: true);
}

Console.WriteLine();
Console.WriteLine(table.ToMarkdown(options.Engines));

public sealed record BenchOptions(IReadOnlyList<DatabaseEngine> Engines, int Big, int Others, int Levels, int Seconds, int Submissions, int Devices, string? Blobs, int AtOnce, bool Waits = false, bool TopOnly = false)
{
    public static BenchOptions Parse(string[] args)
    {
        string Get(string name, string fallback)
        {
            int i = Array.IndexOf(args, "--" + name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }

        int Number(string name, int fallback) => Math.Max(1, int.Parse(Get(name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture));
        var engines = Get("engines", "postgres,sqlite").Split(',').Select(e => e.Trim().ToLowerInvariant() == "sqlite" ? DatabaseEngine.Sqlite : DatabaseEngine.Postgres).ToList();
        return new BenchOptions(
            engines,
            Number("big", 1_000_000),
            Number("others", 1_000_000),
            Number("levels", 1_000),
            Math.Min(60, Number("seconds", 10)),
            Math.Min(50_000, Number("submissions", 10_000)),
            Math.Min(10_000, Number("devices", 1_000)),
            Get("blobs", "") is { Length: > 0 } blobs ? Path.Combine(Path.GetFullPath(blobs), "cragstep-bench-blobs-" + Guid.NewGuid().ToString("N")) : null,
            Math.Min(512, Number("at-once", 64)),
            args.Contains("--waits"),
            args.Contains("--top-only"));
    }
}
