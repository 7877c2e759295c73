namespace Kiln.Tests;

/// <summary>A replay stepping its own engine on a worker while the frames go on with the running one.</summary>
[Collection(EngineCollection.Name)]
public sealed class SimulationScopeTests
{
    [Fact]
    public void A_replay_simulating_on_a_worker_is_current_there_only_and_the_frames_keep_their_engine()
    {
        using var host = new HeadlessHost();
        var running = Engine.Current;
        Assert.NotNull(running);
        var replay = new Engine(null, makeCurrent: false);
        using var inside = new ManualResetEventSlim();
        using var checkedOutside = new ManualResetEventSlim();
        Engine? seenByWorker = null;
        Engine? seenAfter = null;
        var worker = new Thread(() =>
        {
            using (replay.Simulate(0.02f))
            {
                seenByWorker = Engine.Current;
                inside.Set();
                checkedOutside.Wait(TimeSpan.FromSeconds(10));
            }

            seenAfter = Engine.Current;
        });
        worker.Start();

        Assert.True(inside.Wait(TimeSpan.FromSeconds(10)));
        Assert.Same(running, Engine.Current);
        host.Step(3);
        Assert.Same(running, Engine.Current);
        checkedOutside.Set();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Same(running, seenAfter);
        Assert.Same(replay, seenByWorker);

        // The replay's engine ending leaves the running one in place, and on the main thread a scope still works as before.
        replay.Dispose();
        Assert.Same(running, Engine.Current);
        var local = new Engine(null, makeCurrent: false);
        using (local.Simulate(0.02f))
        {
            Assert.Same(local, Engine.Current);
        }

        Assert.Same(running, Engine.Current);
        local.Dispose();
        Assert.Same(running, Engine.Current);
    }
}
