/*
 * Measures one engine frame over a scene that Setup builds once for each parameter value. The
 * total stays at 10,000 components while ComponentsPerObject spreads them over many objects or
 * fewer, so the gap between the two results shows what the objects themselves cost. Setup has
 * already run a first frame before Frame is measured.
 */
using BenchmarkDotNet.Attributes;
using Kiln;

namespace Cragstep.Bench.Engine;

/// <summary>One frame of the loop with 10,000 components that each do a little work in Update.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameBenchmarks
{
    private const int ComponentCount = 10_000;
    private Kiln.Engine _engine = null!;

    private sealed class Spinner : Component
    {
        public float Angle;

        protected internal override void Update() => Angle += GameTime.DeltaTime;
    }

    [Params(1, 10)]
    public int ComponentsPerObject { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _engine = new Kiln.Engine();
        _engine.Build(() =>
        {
            // The division is exact for both parameter values: 10,000 objects of 1 component, or
            // 1,000 objects of 10.
            for (int i = 0; i < ComponentCount / ComponentsPerObject; i++)
            {
                var o = new SceneObject($"spinner {i}");
                for (int k = 0; k < ComponentsPerObject; k++)
                {
                    o.AddComponent<Spinner>();
                }
            }
        });
        _engine.RunFrame(1f / 60f); // Start calls out of the way.
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Frame() => _engine.RunFrame(1f / 60f);
}
