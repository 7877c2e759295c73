using System.Globalization;
using System.Text.Json;
using Cragstep.Edition.Play.Replay;
using Cragstep.Game.Tests.Playtests;

namespace Cragstep.Game.Tests.Edition.Play.Replay;

/// <summary>
/// The golden tapes: one run of every built-in route, kept in the repository (tests/Cragstep.Game.Tests/Golden) with
/// the hash of its poses and its official time. A change that moves one changes the game's rules: record them again
/// with CRAGSTEP_WRITE_GOLDEN=1 and raise the simulation version.
/// </summary>
internal static class GoldenTapes
{
    public const string WriteVariable = "CRAGSTEP_WRITE_GOLDEN";

    public sealed record Entry(string Route, string Level, int Steps, string Hash, long Milliseconds);

    public static bool Writing => Environment.GetEnvironmentVariable(WriteVariable) == "1";

    public static string Folder => Path.Combine(RepositoryRoot(), "tests", "Cragstep.Game.Tests", "Golden");

    private static string ManifestPath => Path.Combine(Folder, "golden.json");

    public static string TapePath(string level) => Path.Combine(Folder, $"level_{level}.tape");

    public static string HashText(ulong hash) => hash.ToString("x16", CultureInfo.InvariantCulture);

    public static IReadOnlyDictionary<string, Entry> Manifest() =>
        File.Exists(ManifestPath)
            ? JsonSerializer.Deserialize<List<Entry>>(File.ReadAllText(ManifestPath))!.ToDictionary(e => e.Route)
            : new Dictionary<string, Entry>();

    public static RunTape Tape(string level)
    {
        Assert.True(RunTape.TryRead(File.ReadAllBytes(TapePath(level)), out var tape, out string? reason), $"The golden tape of level {level} does not read: {reason}");
        return tape;
    }

    /// <summary>Records the route again and writes its tape and entry (only when <see cref="Writing"/>).</summary>
    public static void Write(string routeName)
    {
        var run = RecordedRun.Play(routeName);
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(TapePath(run.Level), run.Tape.ToBytes());
        var entries = Manifest().Values.Where(e => e.Route != routeName).ToList();
        entries.Add(new Entry(routeName, run.Level, run.GameSteps, HashText(run.GameHash), run.Milliseconds ?? -1));
        File.WriteAllText(ManifestPath, JsonSerializer.Serialize(entries.OrderBy(e => e.Route, StringComparer.Ordinal), new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    public static string MapText(string level) =>
        Cragstep.Edition.Menus.LevelCatalogue.BuiltIn.All.First(l => l.Id == level).File!;

    public static TheoryData<string> Routes()
    {
        var data = new TheoryData<string>();
        foreach (string name in Route.All())
        {
            data.Add(name);
        }

        return data;
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Cragstep.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException($"No Cragstep.sln above {AppContext.BaseDirectory}.");
    }
}
