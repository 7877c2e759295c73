using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Cragstep.Bench.Voxel;
using Cragstep.BuildingGame;
using Cragstep.Edition.Builder;
using Cragstep.Scenes;
using Cubeweave;
using Kiln;
using Kiln.Host;
using Kiln.Input;

namespace Cragstep.Bench.BuildingGame;

/// <summary>
/// The builder's box fill of 32³ cells as the player meets it: the real builder scene, headless, on a level of the
/// player's own; the box's corners marked, then one engine frame in which the fill key runs the tool. Each
/// invocation is that one frame, so the time and bytes of the table are the whole frame's (headless drawing costs
/// next to nothing). After it, in the iteration's cleanup, frames run until the edited chunks' meshes and colliders
/// are applied; the game work of the fill's frame and the largest of those later frames are printed after the run
/// (lines starting "game work"), median and max. Game work is a frame's stages other than world drawing, UI drawing
/// and present, read from the engine's frame timings. The fill swaps between two kinds, so every cell changes every
/// time. The anchor is a bare <c>SetBlockID</c> loop over the same cells of the same terrain.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: WarmupCount, iterationCount: IterationCount, invocationCount: 1)]
public class BuilderFrameBenchmarks : BoxBenchmarkBase
{
    // Enough warm-up fills for the code run once a fill to be promoted from the JIT's first tier.
    private const int WarmupCount = 40;
    private const int IterationCount = 30;

    // Palette items: two plain kinds of the common layer.
    private const int KindOne = 0;
    private const int KindTwo = 5;

    private const int MaxSettleFrames = 600;

    private static readonly FrameStage[] DrawingStages = [FrameStage.RenderWorld, FrameStage.RenderUi, FrameStage.Present];

    private readonly List<double> _fillFrames = [];
    private readonly List<double> _laterFrames = [];
    private readonly List<int> _laterCounts = [];
    private HeadlessHost _host = null!;
    private BuildLevelContoller _controller = null!;
    private BuilderTools _tools = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();

        // A real clock gives the mesh workers a frame's time; the headless frames wait for them before they begin,
        // outside the frame's timings.
        _host.BeforeFrame = WaitForWorkers;
        GameScenes.RegisterAll();
        HostPlatform.SetCurrentActivity(new RecordingHostActivity());
        BuildLevelContoller.CurrentLEvelInfo = MyLevelsUtils.CreateLevel(1);
        _host.Load(BuildLevelContoller.SceneName);
        _controller = SceneObject.FindComponents<BuildLevelContoller>().Single();
        _tools = _controller.GetComponent<BuilderTools>()!;
        Terrain = _controller.VoxelTerrain!;
        _host.StepSeconds(1.5f);
        Settle();

        // The player hovers beside the box, so its chunks are near and drawn.
        Box = BareTerrain.BoxOver(Chunks);
        var (min, max) = (Box.Min, Box.Max);
        var player = _controller.Player!;
        player.GetComponent<global::navkit.FP_CameraLook>()!.Enabled = false;
        player.Transform.Position = new Vector3((min.X + max.X + 1) / 2f, max.Y + 5, min.Z - 6);
        _tools.MarkCorner(1, min);
        _tools.MarkCorner(2, max);
        if (_tools.Box?.CellCount != BuilderTools.AskAbove)
        {
            throw new InvalidOperationException("The marked box is not the confirmation size.");
        }

        var palette = Terrain.blockDictionary!.blocksInfo!;
        KindIds = [palette[KindOne].id, palette[KindTwo].id];
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Warm-up iterations run first; the measured ones are the last.
        int measured = Math.Min(IterationCount, _fillFrames.Count);
        Print("fill frame", _fillFrames, measured);
        Print("largest later frame", _laterFrames, measured);
        if (_laterCounts.Count > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game work, frames until the meshes were applied: {_laterCounts.Min()}..{_laterCounts.Max()}"));
        }

        WaitForWorkers();
        _host.Dispose();
    }

    [IterationSetup(Target = nameof(FillFrame))]
    public void TakeNextKind()
    {
        if (!_controller.SelectBlockAt(Turn++ % 2 == 0 ? KindOne : KindTwo))
        {
            throw new InvalidOperationException("The palette has no such block.");
        }

        _host.Input.Press(Key.F);
    }

    /// <summary>The one frame in which the fill key runs the tool.</summary>
    [Benchmark]
    public void FillFrame() => _host.Step();

    [IterationCleanup(Target = nameof(FillFrame))]
    public void ApplyMeshes()
    {
        _host.Input.Release(Key.F);
        short expected = KindIds[(Turn - 1) % 2];
        if (Terrain.GetBlockID(Box.Max.X, Box.Max.Y, Box.Max.Z, ChunkType.Common) != expected)
        {
            throw new InvalidOperationException($"The fill did not run: {_tools.StatusText}");
        }

        _fillFrames.Add(GameWork(_host.Engine.Timings));
        double largest = 0;
        int frames = Settle(timings => largest = Math.Max(largest, GameWork(timings)));
        _laterFrames.Add(largest);
        _laterCounts.Add(frames);
    }

    private static double GameWork(FrameTimings timings)
    {
        double sum = 0;
        for (int i = 0; i < FrameTimings.StageCount; i++)
        {
            var stage = (FrameStage)i;
            if (Array.IndexOf(DrawingStages, stage) < 0)
            {
                sum += timings.LastMilliseconds(stage);
            }
        }

        return sum;
    }

    private static void WaitForWorkers()
    {
        if (!SpinWait.SpinUntil(static () => Chunk.RunningWorkers == 0, TimeSpan.FromSeconds(30)))
        {
            throw new TimeoutException("The mesh workers did not finish within 30 s.");
        }
    }

    private static bool MeshesApplied(VoxelTerrain terrain) =>
        Chunk.RunningWorkers == 0 && VoxelTerrain.MainThread.Count == 0 && VoxelTerrain.ColliderBuffer.Count == 0 && !terrain.dirty;

    private static void Print(string what, List<double> samples, int measured)
    {
        if (samples.Count == 0)
        {
            return;
        }

        var last = samples.GetRange(samples.Count - measured, measured);
        last.Sort();
        double median = measured % 2 == 1 ? last[measured / 2] : (last[(measured / 2) - 1] + last[measured / 2]) / 2;
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"game work, {what}: median {median:F3} ms, max {last[^1]:F3} ms over {measured} measured fills; max {samples.Max():F3} ms over all {samples.Count}"));
    }

    /// <summary>Steps frames until every chunk's mesh and collider are applied; returns how many it took.</summary>
    private int Settle(Action<FrameTimings>? eachFrame = null)
    {
        for (int frames = 0; frames < MaxSettleFrames; frames++)
        {
            if (MeshesApplied(Terrain))
            {
                return frames;
            }

            _host.Step();
            eachFrame?.Invoke(_host.Engine.Timings);
        }

        throw new TimeoutException($"The meshes were not applied within {MaxSettleFrames} frames.");
    }
}
