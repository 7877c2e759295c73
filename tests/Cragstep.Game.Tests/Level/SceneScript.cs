using Cragstep.Game.Tests.Cubeweave;
using Cragstep.Scenes;
using Kiln;
using Kiln.Host;
using Kiln.Input;
using Kiln.UI;

namespace Cragstep.Game.Tests.Level;

/// <summary>
/// A headless game with every scene registered and a recording host activity, driven by named steps: a failing
/// step reports its name, so a scene test reads (and fails) like the script a person would follow.
/// </summary>
internal sealed class SceneScript : IDisposable
{
    public SceneScript(float frameDelta = 1f / 60f)
    {
        Host = new HeadlessHost(frameDelta);
        MeshWorkers.Pace(Host);
        GameScenes.RegisterAll();
        HostPlatform.SetCurrentActivity(Activity);
    }

    public HeadlessHost Host { get; }

    public RecordingHostActivity Activity { get; } = new();

    public int Interstitials => Activity.CountOf("ShowInterstitial");

    public void Step(string name, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex) when (ex is not StepFailedException)
        {
            throw new StepFailedException(name, ex);
        }
    }

    public void Check(string name, Action assertion) => Step(name, assertion);

    /// <summary>Steps frames until <paramref name="condition"/> holds.</summary>
    public void Until(string name, Func<bool> condition, int maxFrames = 600) => Step(name, () => Host.StepUntil(condition, maxFrames, name));

    public void Frames(int count = 1) => Host.Step(count);

    public void Load(string scene, int frames = 1) => Host.Load(scene, frames);

    public T Find<T>() where T : class => SceneObject.FindComponents<T>().FirstOrDefault()
        ?? throw new InvalidOperationException($"No {typeof(T).Name} is in the scene '{Kiln.Scenes.ActiveName}'.");

    public static bool Shown(Component? element) => element is not null && element.SceneObject.ActiveInHierarchy;

    /// <summary>Presses and releases the left button over a widget, one frame each, as a player's tap would.</summary>
    public void Tap(Component widget)
    {
        if (!Shown(widget))
        {
            throw new InvalidOperationException($"'{widget.Name}' cannot be tapped: it is hidden.");
        }

        // Where the last drawn frame showed it: the layout pass runs before drawing.
        UiSystem.For(Host.Engine).Layout();
        Host.Input.PointerPosition = ((RectTransform)widget.Transform).ScreenCenter;
        Host.Input.PressButton(MouseButton.Left);
        Host.Step();
        Host.Input.ReleaseButton(MouseButton.Left);
        Host.Step();
    }

    /// <summary>Frames until the scene of that name has been loaded.</summary>
    public void UntilScene(string name, int maxFrames = 300) => Until($"scene {name} loads", () => Kiln.Scenes.ActiveName == name, maxFrames);

    public void Dispose() => Host.Dispose();
}

internal sealed class StepFailedException(string step, Exception inner) : Exception($"Step \"{step}\" failed: {inner.Message}", inner);
