using BenchmarkDotNet.Attributes;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Play.Replay;
using Kiln;

namespace Cragstep.Bench.Replay;

/// <summary>
/// Re-simulation of the largest built-in level's golden tape once its map is loaded (the figure a server checks runs
/// at: fixed steps a second is the tape's steps over the mean), and the map load that comes before it.
/// </summary>
[MemoryDiagnoser]
public class ResimulationBenchmarks
{
    /// <summary>The largest built-in level by map size.</summary>
    public const string Level = "16";

    private string _map = "";
    private RunTape? _tape;
    private Resimulator? _loaded;

    [GlobalSetup]
    public void Setup()
    {
        Resources.Register(typeof(Resimulator).Assembly);
        _map = LevelCatalogue.BuiltIn.All.First(l => l.Id == Level).File!;
        if (!RunTape.TryRead(File.ReadAllBytes(GoldenTape()), out _tape, out string? reason))
        {
            throw new InvalidDataException($"The golden tape of level {Level} does not read: {reason}");
        }

        _loaded = new Resimulator(_map);
        var first = _loaded.Replay(_tape);
        if (!first.Finished)
        {
            throw new InvalidOperationException($"The golden tape of level {Level} does not finish: {first.Refusal}");
        }

        Console.WriteLine($"// {Level}: {_tape.StepCount} fixed steps a replay");
    }

    [GlobalCleanup]
    public void Cleanup() => _loaded?.Dispose();

    /// <summary>One whole replay of the tape on the loaded map.</summary>
    [Benchmark]
    public long Replay() => _loaded!.Replay(_tape!).OfficialMilliseconds ?? -1;

    /// <summary>Reading the map text, placing it and building every collider.</summary>
    [Benchmark]
    public int LoadMap()
    {
        using var resimulator = new Resimulator(_map);
        return resimulator.Fingerprint.Length;
    }

    internal static string GoldenTape()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Cragstep.sln")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("Run the benchmarks inside the repository."), "tests", "Cragstep.Game.Tests", "Golden", $"level_{Level}.tape");
    }
}
