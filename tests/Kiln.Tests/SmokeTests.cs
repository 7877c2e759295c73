/*
 * Takes the shortest way through the engine: registers a scene, loads it, runs three frames and
 * expects one Update for each of them.
 */
using Kiln.Hosting;

namespace Kiln.Tests;

public sealed class SmokeTests
{
    private sealed class Counter : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void A_scene_runs_its_components()
    {
        Scenes.Register("Smoke", () => new SceneObject("a").AddComponent<Counter>());
        using var host = new HeadlessHost();
        host.Load("Smoke", frames: 3);
        Assert.Equal(3, SceneObject.Find("a")!.GetComponent<Counter>()!.Updates);
    }
}
