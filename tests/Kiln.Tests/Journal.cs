using Kiln.Rendering;

namespace Kiln.Tests;

/// <summary>What the probes saw, in order, for the test that runs now (the tests that use it run one at a time, in the engine collection).</summary>
internal static class Journal
{
    public static readonly List<string> Lines = [];

    public static void Add(string line) => Lines.Add(line);

    /// <summary>The lines so far, and a clean slate for what comes next.</summary>
    public static string[] Take()
    {
        string[] lines = [.. Lines];
        Lines.Clear();
        return lines;
    }
}

/// <summary>Marks where drawing happens in the journal.</summary>
internal sealed class JournalRenderer : IRenderer
{
    public void Render(Engine engine) => Journal.Add("Render");

    public Texture2D CaptureScreen() => NullRenderer.KnownPicture(2, 2);

    public void Present() => Journal.Add("Present");
}
