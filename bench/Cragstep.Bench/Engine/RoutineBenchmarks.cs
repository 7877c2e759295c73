/*
 * Measures a frame of the engine while 10,000 endless routines, owned by 100 host components, are
 * alive. Setup starts them all with the same kind of wait and runs one frame, so the first step of
 * the routines is not part of the measurement.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Kiln;

namespace Cragstep.Bench.Engine;

/// <summary>The routine scheduler with 10,000 routines, either all waiting on seconds or all stepping each frame.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class RoutineBenchmarks
{
    private const int RoutineCount = 10_000;
    private Kiln.Engine _engine = null!;

    private sealed class Host : Component
    {
    }

    public enum Waiting
    {
        Seconds,
        NextFrame,
    }

    [Params(Waiting.Seconds, Waiting.NextFrame)]
    public Waiting Kind { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _engine = new Kiln.Engine();
        var hosts = new Host[100];
        for (int i = 0; i < hosts.Length; i++)
        {
            hosts[i] = new SceneObject($"host {i}").AddComponent<Host>();
        }

        for (int i = 0; i < RoutineCount; i++)
        {
            // The modulo deals the routines round the hosts, 100 to each: routine 205 goes to host
            // 5.
            hosts[i % hosts.Length].StartRoutine(Kind == Waiting.Seconds ? WaitLong() : EveryFrame());
        }

        _engine.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Frame() => _engine.RunFrame(1f / 60f);

    private static IEnumerator WaitLong()
    {
        while (true)
        {
            // At 1/60 of a second a frame, this wait would need 6e10 frames to end, so the routine
            // stays waiting throughout a run.
            yield return new WaitSeconds(1e9f);
        }
    }

    private static IEnumerator EveryFrame()
    {
        while (true)
        {
            yield return null;
        }
    }
}
