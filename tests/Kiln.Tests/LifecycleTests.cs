
/*
 * Pins down the order in which the engine calls component hooks and when objects and components
 * start, stop and disappear. Probe components write lines such as "a.Update" to the shared static
 * Journal, and JournalRenderer adds Render and Present, so a test steps the host and compares the
 * lines with the expected sequence. Journal.Take also empties the list, so each comparison covers
 * what happened since the previous Take. Hooks placed in a probe's On table let a test spawn,
 * destroy or throw in the middle of a frame.
 */
namespace Kiln.Tests;

[Collection(EngineCollection.Name)]
public sealed class LifecycleTests : IDisposable
{
    // 0.02 s frames owe exactly one fixed step each, so every frame's journal is the same shape.
    private readonly HeadlessHost _host = new(0.02f, new JournalRenderer());

    /// <summary>
    /// The journal is static and outlives a test, so leftovers of an earlier one are thrown away
    /// here. Field initialisers run first, so the host already exists at this point.
    /// </summary>
    public LifecycleTests() => Journal.Take();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The label is set in the configure callback, which runs before Awake; set after AddComponent
    /// returns, it would come too late for the first lines outside a build.
    /// </summary>
    private static Probe Add(SceneObject o, string label) => o.AddComponent<Probe>(p => p.Label = label);

    [Fact]
    public void A_build_defers_creation_calls_then_the_frame_runs_start_fixed_steps_and_updates_in_creation_order()
    {
        _host.Engine.Build(() =>
        {
            var a = new SceneObject("a");
            var b = new SceneObject("b");
            // Components added to b first: the object made first is still called first.
            var b1 = b.AddComponent<Probe>();
            var a1 = a.AddComponent<Probe>();
            var a2 = a.AddComponent<Probe>();
            // Scene data lands after AddComponent; the creation calls must already see it.
            (a1.Label, a2.Label, b1.Label) = ("a1", "a2", "b1");
            a1.RecordFixed = a2.RecordFixed = b1.RecordFixed = true;
            Assert.Empty(Journal.Lines);
        });

        // The calls go object by object in creation order, and a component gets Awake and OnEnable
        // together before the next one gets its Awake.
        Assert.Equal(["a1.Awake", "a1.OnEnable", "a2.Awake", "a2.OnEnable", "b1.Awake", "b1.OnEnable"], Journal.Take());

        _host.Step();
        // The phases do not interleave: the Start calls finish before the first FixedUpdate, and
        // the fixed step finishes before the first Update.
        Assert.Equal(
            ["a1.Start", "a2.Start", "b1.Start", "a1.FixedUpdate", "a2.FixedUpdate", "b1.FixedUpdate",
             "a1.Update", "a2.Update", "b1.Update", "Render", "Present"],
            Journal.Take());

        // The second frame has the same shape without Start, which runs once per component.
        _host.Step();
        Assert.Equal(["a1.FixedUpdate", "a2.FixedUpdate", "b1.FixedUpdate", "a1.Update", "a2.Update", "b1.Update", "Render", "Present"], Journal.Take());
    }

    [Fact]
    public void Outside_a_build_AddComponent_makes_the_creation_calls_before_it_returns_and_start_waits_for_the_next_frame()
    {
        var o = new SceneObject("o");
        Add(o, "p");
        Assert.Equal(["p.Awake", "p.OnEnable"], Journal.Take());

        // The frame owes a fixed step too, but RecordFixed is not set here, so no FixedUpdate line
        // appears.
        _host.Step();
        Assert.Equal(["p.Start", "p.Update", "Render", "Present"], Journal.Take());
    }

    [Fact]
    public void A_component_added_during_an_update_starts_on_the_next_frame()
    {
        var o = new SceneObject("o");
        var spawner = Add(o, "spawner");
        spawner.On["Update"] = self =>
        {
            // Without this check the hook would add another component on every frame.
            if (self.GetComponent<OtherProbe>() is null)
            {
                self.SceneObject.AddComponent<OtherProbe>(p => p.Label = "late");
            }
        };
        _host.Step();
        // Drops the first frame, including the Awake and OnEnable that the new component got
        // inside the spawner's Update.
        Journal.Take();

        _host.Step();
        // late.Start comes before spawner.Update because pending starts run ahead of the updates,
        // even for a component added last.
        Assert.Equal(["late.Start", "spawner.Update", "late.Update", "Render", "Present"], Journal.Take());
    }

    [Fact]
    public void An_object_created_inactive_gets_its_creation_calls_when_first_activated_with_its_active_children()
    {
        SceneObject parent = null!;
        _host.Engine.Build(() =>
        {
            parent = new SceneObject("parent");
            parent.SetActive(false);
            Add(parent, "parent");
            Add(new SceneObject("child", parent.Transform), "child");
            var asleep = new SceneObject("asleep", parent.Transform);
            asleep.SetActive(false);
            Add(asleep, "asleep");
        });
        // While the parent is inactive, whole frames pass with no call to any of the three probes,
        // not even Awake.
        _host.Step(2);
        Assert.Equal(["Render", "Present", "Render", "Present"], Journal.Take());

        // The creation calls happen inside SetActive, parent before child. The object "asleep" is
        // off by its own flag, so waking its parent does not reach it.
        parent.SetActive(true);
        Assert.Equal(["parent.Awake", "parent.OnEnable", "child.Awake", "child.OnEnable"], Journal.Take());

        _host.Step();
        Assert.Equal(["parent.Start", "child.Start", "parent.Update", "child.Update", "Render", "Present"], Journal.Take());
    }

    [Fact]
    public void Deactivating_an_object_disables_it_and_its_children_and_reactivating_enables_them_without_a_second_creation()
    {
        var parent = new SceneObject("parent");
        Add(parent, "parent");
        Add(new SceneObject("child", parent.Transform), "child");
        _host.Step();
        Journal.Take();

        parent.SetActive(false);
        // Disabling runs from parent to child, the same order as enabling; destruction runs the
        // other way round.
        Assert.Equal(["parent.OnDisable", "child.OnDisable"], Journal.Take());
        _host.Step();
        Assert.Equal(["Render", "Present"], Journal.Take());

        parent.SetActive(true);
        Assert.Equal(["parent.OnEnable", "child.OnEnable"], Journal.Take());
        _host.Step();
        // No Start line: both components started before they were switched off, and that is
        // remembered.
        Assert.Equal(["parent.Update", "child.Update", "Render", "Present"], Journal.Take());
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_its_tree_and_moving_it_out_enables_it_again()
    {
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var mover = new SceneObject("mover");
        Add(mover, "mover");
        var child = new SceneObject("child", mover.Transform);
        Add(child, "child");
        var off = new SceneObject("off", child.Transform);
        off.SetActive(false);
        // The grandchild's own flag stays on, but its parent "off" holds it back. Neither has a
        // probe, so they show up in the ActiveInHierarchy checks and not in the journal.
        var grandchild = new SceneObject("grandchild", off.Transform);
        Journal.Take();

        mover.Transform.SetParent(hidden.Transform);
        Assert.Equal(["mover.OnDisable", "child.OnDisable"], Journal.Take());
        // An object is active in the hierarchy when its own flag and those of its ancestors are
        // on, so hanging mover under hidden turns off the entire branch.
        Assert.Equal([false, false, false, false], new[] { mover, child, off, grandchild }.Select(o => o.ActiveInHierarchy));

        hidden.SetActive(true);
        Assert.Equal(["mover.OnEnable", "child.OnEnable"], Journal.Take());
        Assert.Equal([true, true, false, false], new[] { mover, child, off, grandchild }.Select(o => o.ActiveInHierarchy));

        // With this flag on, nothing but hidden holds the branch back, so the final check can
        // expect four times true.
        off.SetActive(true);
        Assert.True(grandchild.ActiveInHierarchy);
        hidden.SetActive(false);
        mover.Transform.SetParent(null);
        // One Take covers two steps: hiding the parent gives the OnDisable pair, and moving out to
        // the root gives the OnEnable pair.
        Assert.Equal(["mover.OnDisable", "child.OnDisable", "mover.OnEnable", "child.OnEnable"], Journal.Take());
        Assert.Equal([true, true, true, true], new[] { mover, child, off, grandchild }.Select(o => o.ActiveInHierarchy));
    }

    [Fact]
    public void A_disabled_component_gets_no_frame_calls_and_starts_only_once_it_is_enabled()
    {
        var o = new SceneObject("o");
        var started = Add(o, "started");
        Probe waiting = null!;
        // Enabled is cleared in the callback, before the creation calls. Awake still runs, as it
        // depends on the object being active, while OnEnable and Start wait for the component to
        // be enabled.
        _host.Engine.Build(() => waiting = o.AddComponent<OtherProbe>(p => { p.Label = "waiting"; p.Enabled = false; }));
        Assert.Equal(["started.Awake", "started.OnEnable", "waiting.Awake"], Journal.Take());

        _host.Step();
        Assert.Equal(["started.Start", "started.Update", "Render", "Present"], Journal.Take());

        started.Enabled = false;
        waiting.Enabled = true;
        // Setting Enabled makes its call at once, without waiting for a frame.
        Assert.Equal(["started.OnDisable", "waiting.OnEnable"], Journal.Take());
        _host.Step();
        Assert.Equal(["waiting.Start", "waiting.Update", "Render", "Present"], Journal.Take());

        started.Enabled = true;
        _host.Step();
        // Once enabled again, started goes back to its place ahead of waiting: updates follow
        // creation order, not the order of enabling. Its Start is not repeated.
        Assert.Equal(["started.OnEnable", "started.Update", "waiting.Update", "Render", "Present"], Journal.Take());
    }

    [Fact]
    public void An_object_destroyed_mid_frame_is_absent_at_once_and_is_torn_down_after_the_updates_before_drawing()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        // The killer is on the object made first, so its Update runs before b and b-child have had
        // theirs in this frame.
        var killer = Add(a, "a");
        var victim = Add(b, "b");
        Add(new SceneObject("b-child", b.Transform), "b-child");
        Add(c, "c");
        _host.Step();
        Journal.Take();

        killer.On["Update"] = _ =>
        {
            SceneObject.Destroy(b);
            Assert.False(SceneObject.IsPresent(b));
            Assert.False(Component.IsPresent(victim));
            Assert.Null(SceneObject.Find("b"));
            Assert.Null(SceneObject.Find("b-child"));
        };
        _host.Step();
        // b and b-child lose their Update in the very frame they are destroyed. Teardown goes from
        // child to parent, and each probe gets OnDisable before OnDestroy.
        Assert.Equal(["a.Update", "c.Update", "b-child.OnDisable", "b-child.OnDestroy", "b.OnDisable", "b.OnDestroy", "Render", "Present"], Journal.Take());
        Assert.True(b.IsDestroyed);
        Assert.Equal(["a", "c"], _host.Engine.Objects.Select(o => o.Name));
        Assert.Equal(0, b.Transform.ChildCount);

        // Otherwise the hook would run Destroy and its checks on b again in the next frame.
        killer.On.Remove("Update");
        _host.Step();
        Assert.Equal(["a.Update", "c.Update", "Render", "Present"], Journal.Take());
    }

    [Fact]
    public void An_object_destroyed_during_its_creation_call_gets_no_further_calls_but_its_destroy()
    {
        _host.Engine.Build(() =>
        {
            var doomed = new SceneObject("doomed");
            // The hook can be set after AddComponent because the build holds Awake back. With no
            // label given, the probe writes its object's name.
            doomed.AddComponent<Probe>().On["Awake"] = self => SceneObject.Destroy(self.SceneObject);
            Add(doomed, "doomed-second");
            Add(new SceneObject("bystander"), "bystander");
        });
        // Destroying the object in the first Awake cancels that probe's OnEnable and the second
        // probe's Awake, while the bystander carries on as normal.
        Assert.Equal(["doomed.Awake", "bystander.Awake", "bystander.OnEnable"], Journal.Take());

        _host.Step();
        // doomed has no OnDisable because it was never enabled, and doomed-second has no OnDestroy
        // because it was never awake.
        Assert.Equal(["bystander.Start", "bystander.Update", "doomed.OnDestroy", "Render", "Present"], Journal.Take());
    }

    [Fact]
    public void A_component_that_destroys_its_object_while_being_added_outside_a_build_is_not_enabled_or_started()
    {
        var o = new SceneObject("o");
        // Outside a build Awake runs inside AddComponent, so the hook has to be in place through
        // the callback.
        o.AddComponent<Probe>(p => p.On["Awake"] = self => SceneObject.Destroy(self.SceneObject));
        Assert.Equal(["o.Awake"], Journal.Take());

        _host.Step();
        Assert.Equal(["o.OnDestroy", "Render", "Present"], Journal.Take());
    }

    [Fact]
    public void Destroying_one_component_leaves_its_object_and_the_other_components_running()
    {
        var o = new SceneObject("o");
        Add(o, "kept");
        var gone = o.AddComponent<OtherProbe>(p => p.Label = "gone");
        _host.Step();
        Journal.Take();

        Component.Destroy(gone);
        // The lookup stops finding the component at once, although its OnDisable and OnDestroy
        // wait until after the next frame's updates.
        Assert.Null(o.GetComponent<OtherProbe>());
        Assert.False(Component.IsPresent(gone));
        _host.Step();
        Assert.Equal(["kept.Update", "gone.OnDisable", "gone.OnDestroy", "Render", "Present"], Journal.Take());
        Assert.True(SceneObject.IsPresent(o));
        // One component is left, the kept probe; the transform is not counted among them.
        Assert.Single(o.GetComponents<Component>());
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    public void An_exception_in_one_component_is_logged_with_the_component_and_object_and_the_others_still_run(string hook)
    {
        _host.Engine.Build(() =>
        {
            var bad = new SceneObject("bad");
            var thrower = Add(bad, "thrower");
            thrower.RecordFixed = true;
            // The probe writes its journal line before it runs the hook, so a call that throws
            // still leaves a trace to count.
            thrower.On[hook] = _ => throw new InvalidOperationException($"boom in {hook}");
            Add(bad, "neighbour").RecordFixed = true;
            Add(new SceneObject("other"), "other").RecordFixed = true;
        });
        // Two frames, so that the per-frame hooks get the chance to run again after throwing.
        _host.Step(2);

        var lines = Journal.Take();
        // The neighbour shares the thrower's object and "other" does not, so together they show
        // that the failure stops neither its own object nor the rest.
        Assert.Contains($"neighbour.{hook}", lines);
        Assert.Contains($"other.{hook}", lines);
        var errors = _host.Capture.Entries.Where(e => e.Level == LogLevel.Error).ToArray();
        Assert.NotEmpty(errors);
        Assert.All(errors, e =>
        {
            Assert.Equal("bad (Probe)", e.Context);
            Assert.Contains($"boom in {hook}", e.Message);
        });
        if (hook is "FixedUpdate" or "Update")
        {
            // Only that call ended: the component is called again on the next frame.
            Assert.Equal(2, lines.Count(l => l == $"thrower.{hook}"));
        }
    }

    [Fact]
    public void The_pause_notification_reaches_active_enabled_components_only()
    {
        var o = new SceneObject("o");
        Add(o, "on");
        // Enabled is cleared after AddComponent has returned, so this probe has already been awake
        // and enabled; the Take below discards those lines.
        o.AddComponent<OtherProbe>(p => p.Label = "off").Enabled = false;
        var hidden = new SceneObject("hidden");
        Add(hidden, "hidden");
        hidden.SetActive(false);
        Journal.Take();

        // The notification reaches the probes directly, with no frame stepped.
        _host.Engine.NotifyApplicationPause(true);
        _host.Engine.NotifyApplicationPause(false);
        Assert.Equal(["on.Pause(True)", "on.Pause(False)"], Journal.Take());
    }

    [Fact]
    public void Minimising_and_losing_the_focus_are_one_stay_in_the_background_and_the_time_away_is_not_owed()
    {
        var o = new SceneObject("o");
        Add(o, "on").RecordFixed = true;
        Journal.Take();

        _host.Engine.NotifyApplicationFocus(false);
        _host.Engine.NotifyApplicationPause(true);
        // Focus is back but the pause still holds, so the engine stays in the background. It
        // leaves when both reasons are gone, which is why the four notifications give one
        // Pause(True) and one Pause(False).
        _host.Engine.NotifyApplicationFocus(true);
        Assert.True(_host.Engine.InBackground);
        _host.Engine.NotifyApplicationPause(false);
        Assert.False(_host.Engine.InBackground);
        Assert.Equal(["on.Pause(True)", "on.Pause(False)"], Journal.Take());

        // Back after four seconds away: one step's worth at most, and no warning that the game cannot keep up.
        _host.Engine.RunFrame(4f);
        // At 0.02 s a step, four seconds would owe 200 fixed steps.
        Assert.Single(Journal.Take(), e => e == "on.FixedUpdate");
        Assert.DoesNotContain(_host.Capture.Entries, e => e.Message.Contains("cannot keep up", StringComparison.Ordinal));
    }

    [Fact]
    public void Quit_is_raised_once()
    {
        int raised = 0;
        _host.Engine.Quitting += () => raised++;
        Application.Quit();
        // Application.Quit has already asked this same engine to stop, so the second request must
        // not raise the event again.
        _host.Engine.Quit();
        Assert.True(_host.Engine.QuitRequested);
        Assert.Equal(1, raised);
    }
}
