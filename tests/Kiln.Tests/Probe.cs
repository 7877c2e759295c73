using Kiln.Rendering;

namespace Kiln.Tests;

/// <summary>What the probes saw, in order, for the test that runs now (tests run one at a time).</summary>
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

/// <summary>A component that writes every lifecycle call to the journal and runs the reactions a test gives it.</summary>
internal class Probe : Component
{
    public string Label = "";
    public bool RecordFixed;
    public readonly Dictionary<string, Action<Probe>> On = [];

    public string Who => Label.Length > 0 ? Label : Name;

    protected internal override void Awake() => Record(nameof(Awake));
    protected internal override void OnEnable() => Record(nameof(OnEnable));
    protected internal override void Start() => Record(nameof(Start));
    protected internal override void Update() => Record(nameof(Update));
    protected internal override void OnDisable() => Record(nameof(OnDisable));
    protected internal override void OnDestroy() => Record(nameof(OnDestroy));
    protected internal override void OnApplicationPause(bool paused) => Record($"Pause({paused})");

    protected internal override void FixedUpdate()
    {
        if (RecordFixed)
        {
            Record(nameof(FixedUpdate));
        }
        else if (On.TryGetValue(nameof(FixedUpdate), out var react))
        {
            react(this);
        }
    }

    private void Record(string hook)
    {
        Journal.Add($"{Who}.{hook}");
        if (On.TryGetValue(hook, out var react))
        {
            react(this);
        }
    }
}

/// <summary>A second probe type, for lookups by type and interface.</summary>
internal sealed class OtherProbe : Probe, IMarker
{
}

internal interface IMarker
{
}

/// <summary>Marks where drawing happens in the journal.</summary>
internal sealed class JournalRenderer : IRenderer
{
    public void Render(Engine engine) => Journal.Add("Render");

    public Texture2D CaptureScreen() => NullRenderer.KnownPicture(2, 2);

    public void Present() => Journal.Add("Present");
}
