using BenchmarkDotNet.Attributes;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Play.Replay;
using Cragstep.Edition.Play.Watching;
using Kiln;

namespace Cragstep.Bench.Replay;

/// <summary>
/// Watching the largest built-in level's golden run: opening it (the map loaded and the tape re-simulated with every
/// pose kept) and a seek along the time bar once it is open.
/// </summary>
[MemoryDiagnoser]
public class WatchBenchmarks
{
    private string _map = "";
    private RunTape? _tape;
    private RunWatch? _watch;
    private float _fraction;

    [GlobalSetup]
    public void Setup()
    {
        Resources.Register(typeof(Resimulator).Assembly);
        _map = LevelCatalogue.BuiltIn.All.First(l => l.Id == ResimulationBenchmarks.Level).File!;
        if (!RunTape.TryRead(File.ReadAllBytes(ResimulationBenchmarks.GoldenTape()), out _tape, out string? reason)
            || !RunWatchReplay.TryReplay(_map, _tape, out _watch, out reason))
        {
            throw new InvalidDataException($"The golden run of level {ResimulationBenchmarks.Level} cannot be watched: {reason}");
        }
    }

    /// <summary>What "Watch best run" does before the first pose shows.</summary>
    [Benchmark]
    public int Open() => RunWatchReplay.TryReplay(_map, _tape!, out var watch, out _) ? watch.LastStep : -1;

    /// <summary>A drag's step along the bar: the play head moved and the pose there read.</summary>
    [Benchmark]
    public float Seek()
    {
        _fraction = _fraction > 0.9f ? 0.05f : _fraction + 0.137f;
        _watch!.SeekFraction(_fraction);
        return _watch.Pose.Yaw;
    }
}
