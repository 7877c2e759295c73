
/*
 * Tests scene loading: what survives a load, when the switch happens in the frame, and how bad
 * names and failing builders are reported. The constructor registers three scenes by name, and
 * each test loads them through a headless host. Probes write their lifecycle calls to the shared
 * journal, which shows the order of teardown and creation. A load through the host is complete on
 * return, while one requested during an update waits until that frame has been presented.
 */
namespace Kiln.Tests;

[Collection(EngineCollection.Name)]
public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 60f, new JournalRenderer());

    public SceneTests()
    {
        Scenes.Register("Test.First", () =>
        {
            var keeper = new SceneObject("keeper");
            keeper.AddComponent<Probe>();
            // Marks only the root; keeper-child survives because it hangs below it.
            keeper.SurviveLoads();
            new SceneObject("keeper-child", keeper.Transform).AddComponent<Probe>();
            var dropped = new SceneObject("dropped");
            dropped.AddComponent<Probe>();
            new SceneObject("dropped-child", dropped.Transform).AddComponent<Probe>();
        });
        Scenes.Register("Test.Second", () => new SceneObject("newcomer").AddComponent<Probe>());
        // Creates an object before throwing, so a test can see what becomes of a half-built scene.
        Scenes.Register("Test.Broken", () =>
        {
            new SceneObject("made-before-the-fault").AddComponent<Probe>();
            throw new InvalidOperationException("scene data is wrong");
        });
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Loading_at_the_end_of_a_frame_keeps_the_survivors_and_their_routines_and_drops_the_rest()
    {
        _host.Load("Test.First");
        var keeper = SceneObject.Find("keeper")!;
        var keeperProbe = keeper.GetComponent<Probe>()!;
        int ticks = 0;
        keeperProbe.StartRoutine(Ticker());
        // Requests the load in the middle of the updates, from the first probe to run, so the
        // journal can show that the others still update and the frame is still drawn. It removes
        // itself because the keeper lives on and would ask again.
        keeperProbe.On["Update"] = self =>
        {
            Scenes.Load("Test.Second");
            self.On.Remove("Update");
        };
        Journal.Take();

        _host.Step();
        // Teardown runs children before parents, each with OnDisable before OnDestroy, and ends
        // before the new scene's objects wake. The newcomer's Start is missing here because it
        // waits for the next frame.
        Assert.Equal(
            ["keeper.Update", "keeper-child.Update", "dropped.Update", "dropped-child.Update", "Render", "Present",
             "dropped-child.OnDisable", "dropped-child.OnDestroy", "dropped.OnDisable", "dropped.OnDestroy",
             "newcomer.Awake", "newcomer.OnEnable"],
            Journal.Take());
        Assert.Equal("Test.Second", Scenes.ActiveName);

        _host.Step();
        Assert.Equal(["newcomer.Start", "keeper.Update", "keeper-child.Update", "newcomer.Update", "Render", "Present"], Journal.Take());
        Assert.Same(keeper, SceneObject.Find("keeper"));
        Assert.NotNull(SceneObject.Find("keeper-child"));
        Assert.Null(SceneObject.Find("dropped"));
        Assert.Null(SceneObject.Find("dropped-child"));
        // Survivors keep their place ahead of objects made by the new scene.
        Assert.Equal(["keeper", "keeper-child", "newcomer"], _host.Engine.Objects.Select(o => o.Name));
        Assert.True(ticks >= 2, "The survivor's routine should keep running across the load.");

        System.Collections.IEnumerator Ticker()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Only_root_objects_can_survive_loads()
    {
        _host.Load("Test.First");
        // dropped-child has a parent, so the call is refused with an error that names it.
        var error = Assert.Throws<InvalidOperationException>(() => SceneObject.Find("dropped-child")!.SurviveLoads());
        Assert.Contains("dropped-child", error.Message);
    }

    [Theory]
    [InlineData("request")]
    [InlineData("load now")]
    [InlineData("host")]
    public void Loading_a_scene_that_is_not_registered_fails_naming_it_and_the_current_scene_goes_on(string how)
    {
        _host.Load("Test.Second");
        // Three ways to ask for a load. Each must throw from the call itself, even the request
        // that would otherwise wait for the end of the frame.
        Action load = how switch
        {
            "request" => () => Scenes.Load("Test.Nowhere"),
            "load now" => () => _host.Engine.LoadSceneNow("Test.Nowhere"),
            _ => () => _host.Load("Test.Nowhere"),
        };

        var error = Assert.Throws<ArgumentException>(load);
        Assert.Contains("'Test.Nowhere'", error.Message);
        // Steps a frame so that a load wrongly left pending would show up in the checks below.
        _host.Step();
        Assert.Equal("Test.Second", Scenes.ActiveName);
        Assert.NotNull(SceneObject.Find("newcomer"));
    }

    [Fact]
    public void A_builder_that_throws_is_logged_and_what_it_made_still_runs()
    {
        _host.Load("Test.Broken");
        // The builder's exception does not reach the caller. The object made before it goes
        // through Start as usual, and the fault appears as a single logged error with the scene's
        // name in its context.
        Assert.Contains("made-before-the-fault.Start", Journal.Take());
        var error = Assert.Single(_host.Capture.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("scene data is wrong", error.Message);
        Assert.Contains("Test.Broken", error.Context);
    }
}
