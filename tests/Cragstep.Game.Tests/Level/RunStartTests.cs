/*
 * Plays the first seconds of a run in headless play and builder scenes, at several frame rates,
 * and checks when movement is switched on. The `_workers` event is the gate the tests share:
 * HoldWorkers closes it and hooks mesh workers so that they wait on it, and LetWorkersGo opens it
 * again. HoldWorkers has to run before the scene is built, so that the scene's first workers
 * already meet the hook. The hook is static and outlives a test, which is why Dispose clears it.
 * The teleport test leaves the gate alone and checks speed and input around a single step.
 */
using System.Numerics;
using Cragstep.BuildingGame;
using Cragstep.Edition.Player;
using Cragstep.Game.Tests.BuildingGame;
using Cragstep.Game.Tests.Cubeweave;
using Cragstep.Level;
using Cragstep.TestSupport;
using Cubeweave;
using Kiln;
using Kiln.Input;

namespace Cragstep.Game.Tests.Level;

/// <summary>
/// The start of a run: the player does not move before the load has ended and the ground around the start has its
/// colliders, whatever the frame rate and however far frames run ahead of the mesh workers; and a teleport starts
/// the player from standing.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class RunStartTests : IDisposable
{
    /// <summary>
    /// Starts open, so the Set calls in Release and Dispose change nothing in a test that never
    /// holds the workers.
    /// </summary>
    private readonly ManualResetEventSlim _workers = new(initialState: true);

    public void Dispose()
    {
        // The order matters: workers still waiting must be let through before WaitForAll, or it
        // would sit until their wait times out. The event is disposed last because a worker may be
        // using it until then.
        _workers.Set();
        Chunk.WorkerStarting = null;
        MeshWorkers.WaitForAll();
        _workers.Dispose();
    }

    // Mesh workers wait at their start until let go: frames run on as they would on a machine whose cores are busy.
    private void HoldWorkers()
    {
        _workers.Reset();
        // The wait is bounded, so a test that never opens the gate delays a worker by at most the
        // watchdog's limit instead of blocking it for good.
        Chunk.WorkerStarting = _ => _workers.Wait(Watchdog.Limit);
    }

    private void LetWorkersGo(HeadlessHost host)
    {
        // Scenes with held workers are built with pacedWorkers false, so pacing is asked for here,
        // once the gate is open.
        _workers.Set();
        MeshWorkers.Pace(host);
    }

    public static TheoryData<int, bool> FrameRatesAndWorkers()
    {
        // Gives six cases, each frame rate with free and with held workers. At 3 fps a single
        // frame covers a third of a second, so many fixed steps fall into one frame.
        var data = new TheoryData<int, bool>();
        foreach (int fps in (int[])[3, 5, 60])
        {
            data.Add(fps, false);
            data.Add(fps, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(FrameRatesAndWorkers))]
    public void The_player_waits_at_the_start_for_solid_ground_and_then_stands_on_it(int fps, bool slowWorkers)
    {
        if (slowWorkers)
        {
            HoldWorkers();
        }

        using var play = new PlayScene(null, touch: false, levelId: "01", frameDelta: 1f / fps, pacedWorkers: !slowWorkers);
        using var release = new Release(_workers);
        var host = play.Script.Host;
        // Read before Loaded, so the comparison after it also catches movement during the load.
        var start = play.Player.Transform.Position;

        play.Loaded();
        Assert.Equal(start, play.Player.Transform.Position);
        if (slowWorkers)
        {
            // Two seconds are 6 frames at 3 fps and 120 at 60 fps. They stay well below the ten
            // seconds after which the run would start without ground.
            host.StepSeconds(2f);
            Assert.False(play.Movement.Enabled, $"At {fps} fps movement started before the ground had its colliders.");
            Assert.Equal(start, play.Player.Transform.Position);
            LetWorkersGo(host);
        }

        host.StepUntil(() => play.Controller.MayMove, 30, "movement to start");
        // Time for a missing floor to show: at a gravity of 20 a fall of one block takes about
        // 0.32 seconds, so a player without ground would be far outside the tolerance below.
        host.StepSeconds(3f);

        Assert.True(play.Movement.Enabled);
        Assert.Equal(LevelUiState.GamePlay, play.Controller.State);
        Assert.True(play.Movement.grounded, $"At {fps} fps the player is not on the ground but at {play.Player.Transform.Position}.");
        Assert.True(MathF.Abs(play.Player.Transform.Position.Y - start.Y) < 1f, $"At {fps} fps the player went from {start} to {play.Player.Transform.Position}.");
        // The gate logs this warning when it gives up waiting, so its absence shows that the run
        // started because the ground was ready.
        Assert.DoesNotContain(host.Capture.Entries, e => e.Message.Contains("no collision surface", StringComparison.Ordinal));
    }

    [Fact]
    public void Ground_that_never_gets_its_colliders_holds_the_run_for_ten_seconds_of_game_time_and_says_so()
    {
        HoldWorkers();
        using var play = new PlayScene(null, touch: false, levelId: "01", frameDelta: 1f / 5, pacedWorkers: false);
        using var release = new Release(_workers);
        play.Loaded();
        var host = play.Script.Host;

        // Eight of the ten seconds, which is 40 frames at 5 fps: the gate must still be holding.
        host.StepSeconds(RunStartGate.MaxWaitSeconds - 2f);
        Assert.False(play.Movement.Enabled);

        // Brings the total to 10.5 seconds, a little past the limit, so that rounding to whole
        // frames cannot leave the gate short of it.
        host.StepSeconds(2.5f);
        // The run starts anyway; with no floor the player falls at once into the lava under the course, which the
        // rules see in the step it is reached, also at this frame rate.
        Assert.True(play.Controller.MayMove, "After the longest wait the run starts anyway.");
        // Failing the run may already have ended movement, so either outcome counts as a start.
        Assert.True(play.Movement.Enabled || play.Controller.State == LevelUiState.Fail, $"The run neither moves nor failed: {play.Controller.State}.");
        // Single also proves that the warning is logged once and not again in every frame.
        var warning = Assert.Single(host.Capture.Entries, e => e.Message.Contains("no collision surface", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("10 s", warning.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(60)]
    public void The_builders_test_run_waits_for_solid_ground_too(int fps)
    {
        HoldWorkers();
        using var builder = new BuilderScene(frameDelta: 1f / fps, pacedWorkers: false);
        using var release = new Release(_workers);
        var start = builder.Player.Transform.Position;
        BuilderScene.Click(builder.Canvas.PauseButton);
        BuilderScene.Click(builder.Canvas.ToggleGameModeButton);
        // Without the switch to the test run, the checks below would pass merely because nobody is
        // walking in building mode.
        Assert.Equal(BuildLevelGameMode.Passing, builder.Controller.GameMode);

        builder.Host.StepSeconds(3f);
        Assert.False(builder.Movement.Enabled, $"At {fps} fps the test run walked before the ground had its colliders.");
        Assert.Equal(start, builder.Player.Transform.Position);

        LetWorkersGo(builder.Host);
        builder.Host.StepUntil(() => builder.Controller.MayMove, 30, "the test run's walking to start");
        builder.Host.StepSeconds(2f);
        Assert.True(builder.Movement.Enabled);
        Assert.True(builder.Movement.grounded, $"At {fps} fps the player is not on the ground but at {builder.Player.Transform.Position}.");
        Assert.True(MathF.Abs(builder.Player.Transform.Position.Y - start.Y) < 1f, $"At {fps} fps the player went from {start} to {builder.Player.Transform.Position}.");
    }

    [Theory]
    [InlineData("to the start")]
    [InlineData("to a checkpoint's pose")]
    public void A_teleport_lands_the_player_standing_and_held_keys_count_from_the_next_step(string where)
    {
        // One fixed step a frame, so one frame after the teleport is one step.
        using var play = new PlayScene(TestLevels.Chain(1)[0], touch: false, frameDelta: 0.02f).Loaded();
        var host = play.Script.Host;
        host.StepUntil(() => play.Movement.Enabled && play.Movement.grounded, 60, "the player to stand");
        host.Input.Press(Key.W);
        host.Input.Press(Key.LeftShift);
        host.StepSeconds(0.5f);
        // A guard for the test itself: with a player at rest, the zero speeds checked after the
        // teleport would prove nothing.
        Assert.True(play.Movement.HorizontalSpeed() > 3f && play.Controller.State == LevelUiState.GamePlay, "The run should be under way before the teleport.");

        var teleport = play.Controller.GetComponent<PlayerTeleportationController>()!;
        if (where == "to the start")
        {
            teleport.TeleportToStart();
        }
        else
        {
            // The same pose as the level's own start, so both cases share the checks below and
            // differ only in the method called.
            teleport.TeleportTo(new StartPositionInfo { posX = TestLevels.Start.X, posY = TestLevels.Start.Y, posZ = TestLevels.Start.Z, rotY = 0f });
        }

        // No frame has run since the teleport, so these values are what the call itself left
        // behind. W is still held, so the zero axis comes from a reset and not from a released
        // key.
        var landed = play.Player.Transform.Position;
        Assert.Equal(Vector3.Zero, play.Movement.moveDirection);
        Assert.Equal(0f, play.Movement.HorizontalSpeed());
        Assert.Equal(0f, CurrentInput.GetAxis("Vertical"));

        host.Step();
        var moved = play.Player.Transform.Position - landed;
        // Walking at 4 units a second would cover 0.08 in this step, far above the tolerance.
        // Height is left out, so settling onto the floor does not count.
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 1e-4f, $"The step after the teleport moved the player {moved} with the old speed.");

        host.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(landed, play.Player.Transform.Position) > 0.5f, "Keys still held move the player again from the next step.");
    }

    // Declared after the scene, so the workers are let go before the scene waits for them as it closes.
    private sealed class Release(ManualResetEventSlim workers) : IDisposable
    {
        /// <summary>
        /// Only opens the gate, which does no harm if it is open already. The event belongs to the
        /// test class, which disposes it.
        /// </summary>
        public void Dispose() => workers.Set();
    }
}
