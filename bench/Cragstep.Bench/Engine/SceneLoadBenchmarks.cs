using BenchmarkDotNet.Attributes;
using Kiln;

namespace Cragstep.Bench.Engine;

/// <summary>
/// Loading a scene of 10,000 objects with a component each, at the root or all under one parent (a terrain
/// and its chunks): the old scene goes, the new one is built and woken, and its first frame runs.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SceneLoadBenchmarks
{
    private const int ObjectCount = 10_000;
    private Kiln.Engine _engine = null!;

    private sealed class Block : Component
    {
        public int Id;

        protected internal override void Update() => Id++;
    }

    [Params(false, true)]
    public bool UnderOneParent { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _engine = new Kiln.Engine();
        bool nested = UnderOneParent;
        Kiln.Scenes.Register("Bench.Blocks", () =>
        {
            var parent = nested ? new SceneObject("terrain").Transform : null;
            for (int i = 0; i < ObjectCount; i++)
            {
                new SceneObject("block", parent).AddComponent<Block>().Id = i;
            }
        });
        _engine.LoadSceneNow("Bench.Blocks");
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void LoadAndFirstFrame()
    {
        _engine.LoadSceneNow("Bench.Blocks");
        _engine.RunFrame(1f / 60f);
    }
}
