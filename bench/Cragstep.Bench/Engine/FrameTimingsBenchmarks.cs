using BenchmarkDotNet.Attributes;
using Kiln;

namespace Cragstep.Bench.Engine;

/// <summary>What timing a frame costs: opening it, marking every stage with an upload inside the drawing, closing it.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameTimingsBenchmarks
{
    private static readonly FrameStage[] Stages = Enum.GetValues<FrameStage>();
    private readonly FrameTimings _timings = new();

    [Benchmark]
    public void TimedFrame()
    {
        _timings.BeginFrame();
        foreach (var stage in Stages)
        {
            if (stage == FrameStage.RenderUi)
            {
                _timings.AddNested(FrameStage.GpuUpload, _timings.Now());
            }

            _timings.Mark(stage);
        }

        _timings.EndFrame();
    }
}
