/*
 * Pins down when routines start, resume and end within a frame, using the order of lines in the
 * shared journal. Each test starts routines on a probe, steps a headless host, and compares what
 * the probe, the routine steps and the renderer wrote. Journal.Take also empties the journal, so
 * each comparison covers only what happened since the last one. Other tests cover waits, nesting,
 * stopping and faults through IsFinished and the captured log.
 */
using System.Collections;

namespace Kiln.Tests;

/// <summary>
/// The journal is static, so the classes that use it share one collection, which xUnit does not run
/// in parallel with itself.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 60f, new JournalRenderer());
    private readonly Probe _owner;

    public RoutineTests()
    {
        _owner = new SceneObject("owner").AddComponent<Probe>();
        // Gets the owner's Awake, OnEnable and Start out of the way and discards them, so that in
        // each test a plain frame reads owner.Update, Render, Present.
        _host.Step();
        Journal.Take();
    }

    public void Dispose() => _host.Dispose();

    // Yielding null waits for the next frame; a named null keeps a lone one from reading as the whole array.
    private static readonly object? NextFrame = null;

    /// <summary>
    /// Writes a line before each yield and one after the last, so n yields give n + 1 lines: two
    /// yields named r write r0, r1 and r.end.
    /// </summary>
    private static IEnumerator Steps(string name, params object?[] yields)
    {
        for (int i = 0; i < yields.Length; i++)
        {
            Journal.Add($"{name}{i}");
            yield return yields[i];
        }

        Journal.Add($"{name}.end");
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_yield_null_resumes_after_the_next_frames_updates()
    {
        var routine = _owner.StartRoutine(Steps("r", NextFrame, NextFrame));
        Assert.Equal(["r0"], Journal.Take());

        _host.Step();
        Assert.Equal(["owner.Update", "r1", "Render", "Present"], Journal.Take());
        _host.Step();
        Assert.Equal(["owner.Update", "r.end", "Render", "Present"], Journal.Take());
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void A_routine_started_in_an_update_waits_for_the_next_frame()
    {
        // The reaction runs after the probe has written owner.Update, which puts r0 right behind
        // it. It removes itself, or each later frame would start another routine.
        _owner.On["Update"] = self =>
        {
            self.StartRoutine(Steps("r", NextFrame));
            self.On.Remove("Update");
        };
        _host.Step();
        Assert.Equal(["owner.Update", "r0", "Render", "Present"], Journal.Take());
        _host.Step();
        Assert.Equal(["owner.Update", "r.end", "Render", "Present"], Journal.Take());
    }

    /// <summary>
    /// Columns are frames per second, seconds to wait and frames expected. At 10 fps a wait of 0.25
    /// is not over at 0.1 or 0.2 but is at 0.3, hence 3 frames. A wait of zero still takes one
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(60, 1.0, 60)]
    [InlineData(50, 1.0, 50)]
    [InlineData(30, 0.5, 15)]
    [InlineData(10, 0.25, 3)]
    [InlineData(60, 0.0, 1)]
    public void Waiting_seconds_resumes_on_the_first_frame_that_much_game_time_later(int fps, double seconds, int frames)
    {
        _host.FrameDelta = 1f / fps;
        var routine = _owner.StartRoutine(Steps("r", new WaitSeconds((float)seconds)));
        int waited = _host.StepUntil(() => routine.IsFinished, maxFrames: 200);
        Assert.Equal(frames, waited);
    }

    [Fact]
    public void Waiting_seconds_counts_game_time_which_a_slow_frame_gives_at_most_a_third_of_a_second()
    {
        // Each one-second frame counts as a third of a second of game time, so a one-second wait
        // needs three of them.
        _host.FrameDelta = 1f;
        var routine = _owner.StartRoutine(Steps("r", new WaitSeconds(1f)));
        Assert.Equal(3, _host.StepUntil(() => routine.IsFinished, maxFrames: 10));
    }

    [Fact]
    public void Waiting_for_the_end_of_the_frame_resumes_after_drawing_and_before_the_frame_is_shown()
    {
        _owner.On["Update"] = self =>
        {
            // The first wait ends in the frame that started it, between Render and Present. The
            // second, yielded at that same point, holds until the next frame's drawing is done.
            self.StartRoutine(Steps("r", WaitEndOfFrame.Instance, WaitEndOfFrame.Instance));
            self.On.Remove("Update");
        };
        _host.Step();
        Assert.Equal(["owner.Update", "r0", "Render", "r1", "Present"], Journal.Take());
        _host.Step();
        Assert.Equal(["owner.Update", "Render", "r.end", "Present"], Journal.Take());
    }

    [Fact]
    public void A_nested_routine_runs_its_first_step_at_once_and_its_parent_resumes_as_soon_as_it_ends()
    {
        IEnumerator Outer()
        {
            Journal.Add("outer0");
            // Yielding a bare enumerator runs it as a nested routine: inner0 is written within the
            // outer start call, and one frame later inner.end and outer1 follow each other without
            // a frame between.
            yield return Steps("inner", NextFrame);
            Journal.Add("outer1");
            yield return NextFrame;
            Journal.Add("outer.end");
        }

        _owner.StartRoutine(Outer());
        Assert.Equal(["outer0", "inner0"], Journal.Take());
        _host.Step();
        Assert.Equal(["owner.Update", "inner.end", "outer1", "Render", "Present"], Journal.Take());
        _host.Step();
        Assert.Equal(["owner.Update", "outer.end", "Render", "Present"], Journal.Take());
    }

    [Fact]
    public void Yielding_a_started_routine_waits_until_it_ends()
    {
        var inner = _owner.StartRoutine(Steps("inner", NextFrame, NextFrame));
        IEnumerator Outer()
        {
            // Yields the handle of a routine that is already running, unlike the nested case,
            // where the parent's yield is what starts the enumerator.
            yield return inner;
            Journal.Add("outer.after");
        }

        _owner.StartRoutine(Outer());
        // The inner routine needs two frames to end, so three leave room for the outer one to
        // resume.
        _host.Step(3);
        var lines = Journal.Take();
        Assert.True(Array.IndexOf(lines, "inner.end") < Array.IndexOf(lines, "outer.after"), string.Join(", ", lines));
        Assert.Contains("outer.after", lines);
    }

    /// <summary>
    /// Disabling the component is the one action here that lets the routine run on to its end.
    /// </summary>
    [Theory]
    [InlineData("deactivate object", true)]
    [InlineData("deactivate parent", true)]
    [InlineData("destroy object", true)]
    [InlineData("destroy component", true)]
    [InlineData("stop routine", true)]
    [InlineData("stop all routines", true)]
    [InlineData("disable component", false)]
    public void A_routine_stops_with_its_object(string action, bool stops)
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        var owner = child.AddComponent<Probe>();
        // r0 is written here and r1 in the step below, both discarded. Two more frames would bring
        // r2 and r.end, so the three frames stepped after the action are enough for a routine that
        // was not stopped.
        var routine = owner.StartRoutine(Steps("r", NextFrame, NextFrame, NextFrame));
        _host.Step();
        Journal.Take();

        switch (action)
        {
            case "deactivate object": child.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object": SceneObject.Destroy(child); break;
            case "destroy component": Component.Destroy(owner); break;
            case "stop routine": owner.StopRoutine(routine); break;
            case "stop all routines": owner.StopAllRoutines(); break;
            case "disable component": owner.Enabled = false; break;
        }

        _host.Step(3);
        Assert.Equal(!stops, Journal.Take().Contains("r.end"));
        // Holds in every case, since a stopped routine counts as finished just like one that ran
        // out.
        Assert.True(routine.IsFinished);

        // Reactivating does not bring a stopped routine back.
        if (action.StartsWith("deactivate", StringComparison.Ordinal))
        {
            // Both are switched on so that the child is active again whichever of the two was
            // deactivated; r2 is the line a revived routine would write next.
            parent.SetActive(true);
            child.SetActive(true);
            _host.Step(3);
            Assert.DoesNotContain("r2", Journal.Take());
        }
    }

    [Fact]
    public void A_routine_that_throws_is_logged_with_its_component_and_ends_while_others_go_on()
    {
        IEnumerator Faulty()
        {
            yield return NextFrame;
            throw new InvalidOperationException("routine broke");
        }

        // Started before the healthy routine, and throws on its first resume, not inside this
        // call.
        var faulty = _owner.StartRoutine(Faulty());
        var healthy = _owner.StartRoutine(Steps("ok", NextFrame, NextFrame));
        _host.Step(3);
        Assert.True(faulty.IsFinished);
        Assert.Contains("ok.end", Journal.Take());
        var error = Assert.Single(_host.Capture.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("owner (Probe)", error.Context);
        Assert.Contains("routine broke", error.Message);
        Assert.True(healthy.IsFinished);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        _owner.SceneObject.SetActive(false);
        Journal.Take();
        var routine = _owner.StartRoutine(Steps("r", NextFrame));
        // The refused start still returns a handle, already finished, and the enumerator's body
        // never runs, so no r0 is written.
        Assert.True(routine.IsFinished);
        Assert.Empty(Journal.Take());
        Assert.True(_host.Capture.ContainsText("cannot start"));
    }
}
