using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Play.Replay;

// Replays every golden tape in a folder on its built-in level and holds each pose hash and official time against the
// folder's golden.json, which the x64 tests keep. Prints one line per tape; exits 1 when any differs or fails to replay.
if (args.Length == 0 || !Directory.Exists(args[0]))
{
    Console.Error.WriteLine("Usage: ReplayGolden <folder with golden.json and its level_NN.tape files> [level id ...]");
    return 2;
}

var only = args.Skip(1).ToHashSet(StringComparer.Ordinal);

string folder = args[0];
Kiln.Resources.Register(typeof(Resimulator).Assembly);

// The engine's log speaks of cameras and triggers a headless replay has no use for.
Kiln.Log.SetSinks();
var entries = (JsonSerializer.Deserialize<List<GoldenEntry>>(File.ReadAllText(Path.Combine(folder, "golden.json"))) ?? [])
    .Where(e => only.Count == 0 || only.Contains(e.Level)).ToList();
Console.WriteLine($"Replaying {entries.Count} golden tapes on {RuntimeInformation.OSArchitecture} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version})");
Console.WriteLine("level  steps  hash (this machine)  hash (golden)     ms (this)  ms (golden)  result");
int failures = 0;
foreach (var golden in entries.OrderBy(e => e.Level, StringComparer.Ordinal))
{
    string verdict;
    string hash = "-";
    string ms = "-";
    int steps = -1;
    if (!RunTape.TryRead(File.ReadAllBytes(Path.Combine(folder, $"level_{golden.Level}.tape")), out var tape, out string? reason))
    {
        verdict = $"UNREADABLE ({reason})";
    }
    else if (LevelCatalogue.BuiltIn.All.FirstOrDefault(l => l.Id == golden.Level)?.File is not { } map)
    {
        verdict = "NO SUCH LEVEL";
    }
    else
    {
        using var resimulator = new Resimulator(map);
        var result = resimulator.Replay(tape);
        steps = result.Poses.Count - 1;
        hash = result.PoseHash.ToString("x16", CultureInfo.InvariantCulture);
        ms = result.OfficialMilliseconds?.ToString(CultureInfo.InvariantCulture) ?? "-";
        verdict = !result.Replayed ? $"REFUSED ({result.Refusal})"
            : steps == golden.Steps && hash == golden.Hash && result.OfficialMilliseconds == golden.Milliseconds ? "same" : "DIFFERENT";
    }

    if (verdict != "same")
    {
        failures++;
    }

    Console.WriteLine($"{golden.Level,-5}  {steps,5}  {hash,-19}  {golden.Hash,-16}  {ms,9}  {golden.Milliseconds,11}  {verdict}");
}

Console.WriteLine(failures == 0 ? $"All {entries.Count} tapes replay to the golden hashes and times." : $"{failures} of {entries.Count} tapes differ.");
return failures == 0 ? 0 : 1;

internal sealed record GoldenEntry(string Route, string Level, int Steps, string Hash, long Milliseconds);
