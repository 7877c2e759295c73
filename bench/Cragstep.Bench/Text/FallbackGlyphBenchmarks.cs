using BenchmarkDotNet.Attributes;
using Cragstep.Scenes;
using Kiln;
using Kiln.Raylib;

namespace Cragstep.Bench.Text;

/// <summary>
/// The cost of a character outside the UI font's atlas: the first time (the fonts read from the game's
/// resources, looked through in turn, the glyph rasterised), the first glyph once the fonts are in memory, and
/// every later time (the cache).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class FallbackGlyphBenchmarks
{
    private readonly Dictionary<string, byte[]?> _fonts = [];
    private FallbackGlyphs _warm = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        GameScenes.RegisterAll();
        foreach (string name in FallbackGlyphs.Sources)
        {
            _fonts[name] = Resources.LoadBytes(name);
        }

        _warm = new FallbackGlyphs(name => _fonts[name]);
        _warm.Get('崖', 32);
    }

    [GlobalCleanup]
    public void Cleanup() => _warm.Dispose();

    [Benchmark]
    public int FirstGlyphReadingTheFonts()
    {
        using var glyphs = new FallbackGlyphs();
        return glyphs.Get('崖', 32).Advance;
    }

    [Benchmark]
    public int FirstGlyphFontsInMemory()
    {
        using var glyphs = new FallbackGlyphs(name => _fonts[name]);
        return glyphs.Get('崖', 32).Advance;
    }

    [Benchmark(Baseline = true)]
    public int CachedGlyph() => _warm.Get('崖', 32).Advance;
}
