namespace Kiln.Tests;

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
