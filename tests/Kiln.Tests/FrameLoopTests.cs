
/*
 * Checks how the frame loop turns frame times of any length into fixed steps of 0.02 seconds. A
 * probe counts its FixedUpdate calls, and its Update closes the frame by moving that count into a
 * list, so each entry is the number of steps paid before that frame's Update. The tests set the
 * host's frame delta, step it, and compare the list, the clock and the captured warnings.
 */
namespace Kiln.Tests;

[Collection(EngineCollection.Name)]
public sealed class FrameLoopTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<int> _stepsPerFrame = [];
    private readonly Probe _probe;
    private int _steps;

    public FrameLoopTests()
    {
        _probe = new SceneObject("o").AddComponent<Probe>(p =>
        {
            p.On["FixedUpdate"] = _ =>
            {
                _steps++;
                Assert.Equal(0.02f, GameTime.DeltaTime);
            };
            p.On["Update"] = _ =>
            {
                // Recorded and reset before the assertion below, so a throw there cannot carry
                // steps over into the next frame's count.
                _stepsPerFrame.Add(_steps);
                _steps = 0;
                Assert.Equal(_host.FrameDelta, GameTime.DeltaTime);
            };
        });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Time that does not fill a step is carried over. At 30 fps a frame brings 0.0333 s: the first
    /// pays 1 step and keeps 0.0133, the second has 0.0467 and pays 2, the third has 0.04 and pays
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(30, new[] { 1, 2, 2 })]
    [InlineData(60, new[] { 0, 1, 1, 1, 1, 1 })]
    [InlineData(144, new[] { 0, 0, 1, 0, 0, 1, 0, 0, 1 })]
    public void A_second_of_frames_pays_fifty_fixed_steps_spread_over_the_frames(int fps, int[] firstFrames)
    {
        _host.FrameDelta = 1f / fps;
        _host.Step(fps);
        Assert.Equal(firstFrames, _stepsPerFrame.Take(firstFrames.Length));
        Assert.Equal(50, _stepsPerFrame.Sum());
        Assert.All(_stepsPerFrame, n => Assert.InRange(n, (int)(50 / fps), (int)Math.Ceiling(50.0 / fps)));
    }

    [Fact]
    public void A_slow_frame_pays_at_most_a_third_of_a_second_of_fixed_steps_and_warns_at_most_every_ten_seconds()
    {
        _host.FrameDelta = 2f;
        _host.Step();
        // The 2 second frame is cut to a third of a second, and 0.333 / 0.02 gives 16 whole steps.
        // Game time advances by the cut amount, real time by the full 2 seconds.
        Assert.Equal([16], _stepsPerFrame);
        Assert.Equal(1f / 3f, GameTime.Time, 5);
        Assert.Equal(2f, GameTime.RealtimeSinceStartup, 5);
        Assert.Single(_host.Capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot keep up", StringComparison.Ordinal));

        _host.Step(4); // Eight more seconds of real time: still quiet.
        Assert.Single(_host.Capture.Entries, e => e.Message.Contains("cannot keep up", StringComparison.Ordinal));
        _host.Step(); // Ten seconds since the first warning.
        Assert.Equal(2, _host.Capture.Entries.Count(e => e.Message.Contains("cannot keep up", StringComparison.Ordinal)));

        _host.FrameDelta = 1f / 60f;
        _host.Capture.Clear();
        _stepsPerFrame.Clear();
        _host.Step(60);
        // What the slow frames left unpaid can move the total by one step either way from 50.
        Assert.InRange(_stepsPerFrame.Sum(), 49, 51);
        Assert.DoesNotContain(_host.Capture.Entries, e => e.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_bad_frame_delta_from_the_host_neither_runs_time_backwards_nor_starves_the_fixed_steps(float delta)
    {
        _host.Step();
        _host.FrameDelta = delta;
        _host.Step();
        Assert.InRange(GameTime.Time, 0f, 1f);
        Assert.False(float.IsNaN(GameTime.RealtimeSinceStartup));

        _host.FrameDelta = 0.02f;
        _stepsPerFrame.Clear();
        _host.Step(5);
        // A NaN or infinite delta that reached the carried-over time would spoil the later counts;
        // one step per 0.02 s frame shows it did not.
        Assert.Equal([1, 1, 1, 1, 1], _stepsPerFrame);
    }

    [Fact]
    public void The_clock_counts_frames_and_the_target_frame_rate_is_kept_for_the_host()
    {
        _host.Step(3);
        Assert.Equal(3, GameTime.FrameCount);
        Assert.Equal(3f / 60f, GameTime.Time, 5);
        GameTime.TargetFrameRate = 60;
        Assert.Equal(60, _host.Engine.Clock.TargetFrameRate);
        Assert.Equal(0.02f, GameTime.FixedDeltaTime);
        Assert.NotNull(_probe);
    }
}
