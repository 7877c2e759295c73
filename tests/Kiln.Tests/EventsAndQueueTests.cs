
/*
 * Checks the delivery rules of the engine's events, its main-thread work queue and its log. Events
 * are raised directly and leave a trace in a list that is compared as a whole. The queue is filled
 * from other threads or by the test itself, then drained on the test's thread. Failed work and log
 * lines are read back from the capture of a headless host, which lives for one test because xUnit
 * builds a new instance of the class for each.
 */
namespace Kiln.Tests;

[Collection(EngineCollection.Name)]
public sealed class EventsAndQueueTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void An_event_calls_its_listeners_in_subscription_order_and_one_added_while_raising_waits_for_the_next_raise()
    {
        var calls = new List<string>();
        var loaded = new GameEvent<int>();
        loaded.Invoke(0); // No listeners: nothing happens.
        // Kept in a variable because RemoveListener needs the same delegate again; the inline
        // lambdas cannot be named later.
        Action<int> second = n => calls.Add($"second {n}");
        loaded.AddListener(n =>
        {
            calls.Add($"first {n}");
            // Only the raise with 1 subscribes the late listener, so the raise with 2 runs it once
            // and adds no second copy.
            if (n == 1)
            {
                loaded.AddListener(m => calls.Add($"late {m}"));
            }
        });
        loaded.AddListener(second);

        loaded.Invoke(1);
        loaded.RemoveListener(second);
        loaded.Invoke(2);
        Assert.Equal(["first 1", "second 1", "first 2", "late 2"], calls);

        var finished = new GameEvent();
        finished.AddListener(() => calls.Add("finished"));
        finished.RemoveAllListeners();
        finished.Invoke();
        Assert.Equal(0, finished.Count);
    }

    [Fact]
    public void Work_pushed_from_many_threads_runs_once_each_on_the_draining_thread_in_push_order_per_thread()
    {
        const int Threads = 8;
        const int PerThread = 2000;
        var queue = new MainThreadQueue();
        // A plain list needs no lock here: only queued actions add to it, and they run on the
        // draining thread.
        var seen = new List<(int Thread, int Index)>();
        int drainer = Environment.CurrentManagedThreadId;
        // A flag instead of an assertion inside the action, since the queue logs an action's
        // exception and carries on, which would hide the failure.
        bool wrongThread = false;

        var producers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < PerThread; i++)
            {
                // A for loop has one variable for all its rounds, so without this copy a
                // late-running action would record a later index.
                int index = i;
                queue.Enqueue(() =>
                {
                    wrongThread |= Environment.CurrentManagedThreadId != drainer;
                    seen.Add((t, index));
                });
            }
        })).ToArray();
        foreach (var p in producers)
        {
            p.Start();
        }

        // The order matters: once no producer is alive the count can only fall, so a zero read
        // after that is final. Read the other way round, a last push could slip in between and be
        // left behind.
        while (producers.Any(p => p.IsAlive) || queue.Count > 0)
        {
            queue.Drain(max: 500);
        }

        Assert.False(wrongThread);
        Assert.Equal(Threads * PerThread, seen.Count);
        foreach (var group in seen.GroupBy(s => s.Thread))
        {
            Assert.Equal(Enumerable.Range(0, PerThread), group.Select(s => s.Index));
        }
    }

    [Fact]
    public void A_failing_queued_action_is_logged_and_the_rest_still_run()
    {
        var queue = new MainThreadQueue();
        int ran = 0;
        queue.Enqueue(() => ran++);
        queue.Enqueue(() => throw new InvalidOperationException("mesh build failed"));
        queue.Enqueue(() => ran++);

        // The failing action counts as drained, so 3 come out although only 2 raised the counter.
        Assert.Equal(3, queue.Drain());
        Assert.Equal(2, ran);
        Assert.True(_host.Capture.ContainsText("mesh build failed"));
    }

    [Fact]
    public void Log_lines_carry_their_level_and_context_to_every_sink_including_a_file()
    {
        string path = Path.Combine(_host.DataDirectory, "Cragstep.log");
        using (var file = new FileLogSink(path))
        {
            Log.AddSink(file);
            var probe = new SceneObject("player").AddComponent<Probe>();
            Log.Warning("Chunk is missing", probe);
            Log.Info("Scene ready", probe.SceneObject);
            Parallel.For(0, 200, i => Log.Info($"worker {i}"));
            // Removed before the using block disposes it, so no line is sent to a closed sink; the
            // file is read only after that.
            Log.RemoveSink(file);
        }

        Assert.Contains(_host.Capture.Entries, e => e is { Level: LogLevel.Warning, Message: "Chunk is missing", Context: "player (Probe)" });
        Assert.Contains(_host.Capture.Entries, e => e is { Level: LogLevel.Info, Context: "player" });
        Assert.Equal(200, _host.Capture.Entries.Count(e => e.Message.StartsWith("worker ", StringComparison.Ordinal)));
        var lines = File.ReadAllLines(path);
        Assert.Contains(lines, l => l.EndsWith("[Warning] Chunk is missing (player (Probe))", StringComparison.Ordinal));
        Assert.Equal(200, lines.Count(l => l.Contains("[Info] worker ", StringComparison.Ordinal)));
    }
}
