/*
 * Checks that the frame timer charges work to the right stage, and that the readout and the report
 * compute their figures from it correctly. Most tests run on a fake clock, a static tick counter
 * that components, a scene loader and a renderer push forward by known amounts while the engine
 * runs a frame. Mark charges the time since the previous mark to a stage, and AddNested moves a
 * span inside a stage to another one. Two tests switch to the real clock, to compare the stages
 * with the whole frame and to count allocations.
 */
using System.Collections;
using System.Diagnostics;
using Kiln.Host;
using Kiln.Rendering;
using Kiln.UI;

namespace Kiln.Tests;

[Collection(EngineCollection.Name)]
public sealed class FrameTimingsTests : IDisposable
{
    // One tick is a millisecond, so the table below reads in milliseconds.
    private static long _now;

    private readonly HeadlessHost _host;

    public FrameTimingsTests()
    {
        // The counter is static and outlives a test, so each test starts it from zero. The shared
        // collection keeps other tests from moving it meanwhile.
        _now = 0;
        // A frame of 0.02 s is as long as one fixed step, so the measured frame runs FixedUpdate
        // once and the FixedSteps stage gets its 2 ticks once.
        _host = new HeadlessHost(0.02f, new TickingRenderer());
        _host.Engine.Timings.Clock = static () => _now;
        _host.Engine.Timings.TicksPerSecond = 1000;
    }

    public void Dispose() => _host.Dispose();

    private FrameTimings Timings => _host.Engine.Timings;

    /// <summary>
    /// Listed in the order of the enum, which the test checks first, so a new stage must be added
    /// here too. The amounts all differ, so work charged to a wrong stage changes the figures of
    /// both stages. Together they make 8194 ms.
    /// </summary>
    private static readonly (FrameStage Stage, double Milliseconds)[] WorkPerStage =
    [
        (FrameStage.Input, 3),
        (FrameStage.Starts, 1),
        (FrameStage.FixedSteps, 2),
        (FrameStage.HostMessages, 4),
        (FrameStage.UiEvents, 8),
        (FrameStage.Update, 16),
        (FrameStage.Routines, 32),
        (FrameStage.Destroys, 64),
        (FrameStage.RenderWorld, 128),
        (FrameStage.RenderUi, 256),
        (FrameStage.GpuUpload, 512),
        (FrameStage.EndOfFrame, 1024),
        (FrameStage.Present, 2048),
        (FrameStage.SceneLoad, 4096),
    ];

    [Fact]
    public void Each_stage_gets_exactly_the_work_done_in_it_and_the_stages_make_up_the_frame()
    {
        // The loader's ticks belong to SceneLoad, although the load is asked for in the worker's
        // Update.
        Kiln.Scenes.Register("Next", static () => _now += 4096);
        var worker = new SceneObject("worker").AddComponent<StageWorker>();
        var canvas = UiBuilder.Canvas("ui");
        canvas.SceneObject.AddComponent<TickingLayout>();
        var victim = new SceneObject("victim").AddComponent<TicksWhenDestroyed>();
        _host.Step(); // The worker starts and its routines begin waiting.

        // Created after the first step, so its Start falls into the measured frame. The message
        // and the destroy below are likewise only requested here and carried out during that
        // frame.
        new SceneObject("late").AddComponent<TicksOnStart>();
        HostPlatform.SendMessage("worker", nameof(StageWorker.Ping), "");
        SceneObject.Destroy(victim.SceneObject);
        worker.LoadNext = true;
        // The step below has to go on with this frame instead of opening a new one, or the 3 input
        // ticks would be lost.
        Timings.BeginFrame(); // As the desktop host does, so reading the devices counts as input.
        _now += 3;
        _host.Step();

        Assert.Equal(Stages, WorkPerStage.Select(w => w.Stage));
        Assert.All(WorkPerStage, w => Assert.True(w.Milliseconds == Timings.LastMilliseconds(w.Stage),
            $"{w.Stage}: expected {w.Milliseconds} ms, measured {Timings.LastMilliseconds(w.Stage)} ms."));
        Assert.Equal(WorkPerStage.Sum(w => w.Milliseconds), Timings.LastFrameMilliseconds);
    }

    [Fact]
    public void On_the_real_clock_the_stages_add_up_to_the_frame_and_an_upload_inside_the_drawing_is_counted_once()
    {
        Timings.Clock = Stopwatch.GetTimestamp;
        Timings.TicksPerSecond = Stopwatch.Frequency;
        // Must replace the ticking renderer, which moves only the fake counter and would take
        // almost no real time.
        _host.Engine.Renderer = new SpinningRenderer();
        var canvas = UiBuilder.Canvas("ui");
        UiBuilder.Text("label", canvas.Transform, "busy");
        new SceneObject("worker").AddComponent<StageWorker>().Spin = true;

        var gaps = new List<double>();
        for (int frame = 0; frame < 50; frame++)
        {
            _host.Step();
            // The upload happens while the UI is drawn, so its time has to be taken out of
            // RenderUi, or this sum would count it twice.
            double stages = Enum.GetValues<FrameStage>().Sum(Timings.LastMilliseconds);
            double gap = Timings.LastFrameMilliseconds - stages;
            // A stage counted twice would make the stages longer than the frame.
            Assert.True(gap >= -1e-9, $"Frame {frame}: the stages ({stages:F4} ms) exceed the frame ({Timings.LastFrameMilliseconds:F4} ms).");
            Assert.True(Timings.LastMilliseconds(FrameStage.GpuUpload) >= SpinningRenderer.UploadMilliseconds);
            gaps.Add(gap);
        }

        gaps.Sort();
        // The median is used because the system may interrupt the thread between two stages, which
        // widens the gap of single frames without any fault in the timer.
        Assert.True(gaps[gaps.Count / 2] < 0.01, $"Half the frames lose more than 0.01 ms outside the stages (median {gaps[gaps.Count / 2]:F4} ms).");
    }

    [Fact]
    public void Timing_a_frame_and_refreshing_the_readout_allocate_nothing()
    {
        Timings.Clock = Stopwatch.GetTimestamp;
        Timings.TicksPerSecond = Stopwatch.Frequency;
        var readout = new FrameStagesReadout();

        void Frame()
        {
            Timings.BeginFrame();
            foreach (var stage in Stages)
            {
                long start = Timings.Now();
                Timings.AddNested(FrameStage.GpuUpload, start);
                Timings.Mark(stage);
            }

            Timings.EndFrame();
            readout.Refresh(Timings);
        }

        // Fills the window of recent frames twice, so that costs of first use are over before the
        // counting starts.
        for (int i = 0; i < FrameTimings.RecentFrames * 2; i++)
        {
            Frame();
        }

        // Counts this thread alone, so allocations made by other threads do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            Frame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_readout_shows_the_means_of_the_last_sixty_frames_and_each_stage_share_of_the_frame()
    {
        void Frame(long update, long present)
        {
            Timings.BeginFrame();
            _now += update;
            Timings.Mark(FrameStage.Update);
            _now += present;
            Timings.Mark(FrameStage.Present);
            Timings.EndFrame();
        }

        // Slow frames that the next loop must push out of the window completely; if any stayed,
        // the mean would lie above 4 ms.
        for (int i = 0; i < 30; i++)
        {
            Frame(100, 100);
        }

        for (int i = 0; i < FrameTimings.RecentFrames; i++)
        {
            Frame(3, 1);
        }

        var readout = new FrameStagesReadout();
        readout.Refresh(Timings);
        Assert.Equal("frame", readout.Label(0).ToString());
        // Row 0 is the whole frame: 3 + 1 = 4 ms, and 1000 / 4 = 250 fps. The stages follow from
        // row 1, hence the 1 added to each stage below.
        Assert.Equal("4.00 ms  250 fps", readout.Value(0).ToString());
        int update = 1 + (int)FrameStage.Update;
        Assert.Equal("update", readout.Label(update).ToString());
        Assert.Equal("3.00 ms", readout.Value(update).ToString());
        Assert.Equal(0.75f, readout.Share(update));
        Assert.Equal(0.25f, readout.Share(1 + (int)FrameStage.Present));
        Assert.Equal("0.00 ms", readout.Value(1 + (int)FrameStage.FixedSteps).ToString());
        Assert.Equal(0f, readout.Share(1 + (int)FrameStage.FixedSteps));
        Assert.Equal(FrameTimings.StageCount, Enum.GetValues<FrameStage>().Select(FrameTimings.Label).Distinct().Count());
    }

    [Fact]
    public void The_report_gives_the_median_and_95th_percentile_of_the_frame_and_of_every_stage()
    {
        var recorder = new FrameTimesRecorder(100);
        for (int i = 1; i <= 120; i++)
        {
            Timings.BeginFrame();
            _now += i;
            Timings.Mark(FrameStage.Update);
            _now += 2;
            Timings.Mark(FrameStage.Present);
            Timings.EndFrame();
            recorder.Add(Timings); // Frames past the hundredth are not kept.
        }

        Assert.True(recorder.Full);
        // The kept updates are 1 to 100 ms. The median lies between 50 and 51; the 95th percentile
        // sits at position 0.95 * 99 = 94.05 counted from zero, so 95 + 0.05 * (96 - 95) = 95.05.
        // The frame adds 2 ms of present to both.
        Assert.Equal((50.5, 95.05), Round(recorder.Stage(FrameStage.Update)));
        Assert.Equal((52.5, 97.05), Round(recorder.Frame()));
        Assert.Equal((2.0, 2.0), Round(recorder.Stage(FrameStage.Present)));

        // The 30 is only quoted in the heading; it drops no frames from the figures.
        string report = recorder.Report(30);
        Assert.Matches(@"^Frame times over 100 frames \(after 30 warm-up frames\): median 52\.50 ms, 95th percentile 97\.05 ms\n", report);
        Assert.Matches(@"\n  update +50\.500 +95\.050\n", report);
        Assert.All(Enum.GetValues<FrameStage>(), s => Assert.Contains($"\n  {FrameTimings.Label(s)} ", report, StringComparison.Ordinal));
        // Reads the timer, not the recorder, so it describes the 120th frame, and it leaves out
        // the stages that took no time.
        Assert.Equal("122.00 ms (update 120.00, present 2.00)", FrameTimesRecorder.Describe(Timings));
    }

    /// <summary>
    /// Interpolating between two samples leaves tiny floating-point errors, which would break the
    /// exact comparison of the tuples.
    /// </summary>
    private static (double, double) Round((double A, double B) v) => (Math.Round(v.A, 6), Math.Round(v.B, 6));

    /// <summary>
    /// Fetched once, because Enum.GetValues makes a new array on each call and would spoil the
    /// allocation count.
    /// </summary>
    private static readonly FrameStage[] Stages = Enum.GetValues<FrameStage>();

    private sealed class StageWorker : Component
    {
        public bool LoadNext;
        public bool Spin;

        public void Ping() => _now += 4;

        protected internal override void Start()
        {
            StartRoutine(EveryFrame());
            StartRoutine(EveryEndOfFrame());
        }

        protected internal override void FixedUpdate() => Work(2);

        protected internal override void Update()
        {
            Work(16);
            if (LoadNext)
            {
                // Cleared before the load, so the scene is requested in one frame only.
                LoadNext = false;
                Kiln.Scenes.Load("Next");
            }
        }

        /// <summary>
        /// Uses up time on whichever clock the test reads: a short busy wait on the real one, or
        /// the given ticks on the fake one.
        /// </summary>
        private void Work(long ticks)
        {
            if (Spin)
            {
                SpinningRenderer.SpinFor(0.05);
            }
            else
            {
                _now += ticks;
            }
        }

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                // Waits before working, so the work is done when the routine is resumed, not while
                // Start is launching it.
                yield return null;
                Work(32);
            }
        }

        private IEnumerator EveryEndOfFrame()
        {
            while (true)
            {
                yield return WaitEndOfFrame.Instance;
                Work(1024);
            }
        }
    }

    private sealed class TicksOnStart : Component
    {
        protected internal override void Start() => _now += 1;
    }

    private sealed class TicksWhenDestroyed : Component
    {
        protected internal override void OnDestroy() => _now += 64;
    }

    private sealed class TickingLayout : LayoutGroup
    {
        public override void Arrange() => _now += 8;
    }

    /// <summary>Draws the world, marks the end of it, then draws the UI with an upload inside, as a backend does.</summary>
    private sealed class TickingRenderer : IRenderer
    {
        public void Render(Engine engine)
        {
            _now += 128;
            // Closes the world stage. Nothing here marks RenderUi: the caller does so after Render
            // returns, and that stage then gets the 256 ticks without the 512 of the upload.
            engine.Timings.Mark(FrameStage.RenderWorld);
            long start = engine.Timings.Now();
            _now += 512;
            engine.Timings.AddNested(FrameStage.GpuUpload, start);
            _now += 256;
        }

        public Texture2D CaptureScreen() => NullRenderer.KnownPicture(2, 2);

        public void Present() => _now += 2048;
    }

    private sealed class SpinningRenderer : IRenderer
    {
        public const double UploadMilliseconds = 0.2;

        /// <summary>
        /// Spins because a sleep is far too coarse for a twentieth of a millisecond. With a counter
        /// of 10 MHz, 0.2 ms becomes 2000 ticks.
        /// </summary>
        public static void SpinFor(double milliseconds)
        {
            long until = Stopwatch.GetTimestamp() + (long)(milliseconds * Stopwatch.Frequency / 1000);
            while (Stopwatch.GetTimestamp() < until)
            {
            }
        }

        public void Render(Engine engine)
        {
            SpinFor(0.1);
            engine.Timings.Mark(FrameStage.RenderWorld);
            long start = engine.Timings.Now();
            SpinFor(UploadMilliseconds);
            engine.Timings.AddNested(FrameStage.GpuUpload, start);
            SpinFor(0.1);
        }

        public Texture2D CaptureScreen() => NullRenderer.KnownPicture(2, 2);

        public void Present() => SpinFor(0.05);
    }
}
