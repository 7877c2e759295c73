using BenchmarkDotNet.Attributes;
using Cragstep.BuildingGame;
using Kiln;
using Kiln.Rendering;

namespace Cragstep.Bench.BuildingGame;

/// <summary>
/// The preview's work between two frames: shrinking a 1280 × 720 capture to 200 × 126 bilinearly on one and
/// on all processors, and encoding the result as a quality-100 JPEG.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 4, iterationCount: 12)]
public class PreviewBenchmarks
{
    private Texture2D _capture = null!;
    private Texture2D _preview = null!;

    [Params(1, 0)]
    public int Processors { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _capture = NullRenderer.KnownPicture(1280, 720);
        _preview = NullRenderer.KnownPicture(200, 126);
        TextureScale.ProcessorCount = Processors > 0 ? () => Processors : () => Environment.ProcessorCount;
    }

    [Benchmark]
    public int ShrinkCapture()
    {
        var texture = new Texture2D(_capture.Width, _capture.Height, (Color32[])_capture.Pixels.Clone());
        TextureScale.Bilinear(texture, BuildingLevelUtils.PreviewWidth, BuildingLevelUtils.PreviewHeight);
        return texture.Width;
    }

    [Benchmark]
    public int EncodePreview() => _preview.EncodeToJpg(BuildingLevelUtils.PreviewQuality).Length;
}
