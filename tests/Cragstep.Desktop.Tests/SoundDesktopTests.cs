/*
 * Plays the game into a private PulseAudio server and checks the sound twice: by the log lines
 * naming each started clip and its volume, and by the peak of what the sink's monitor recorded.
 * NullSink owns the server, its runtime directory and the environment that points the game and the
 * tools at it. Recording runs parec against that sink and measures the file with sox. The sink
 * must come up before the recorder and the game, and the recording is measured only after the game
 * has closed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Cragstep.Desktop.Tests;

/// <summary>
/// Sound that really reaches a sound device: the game plays into a private PulseAudio null sink while a
/// person's keys and clicks drive it, the sink's monitor is recorded, and the recording is measured.
/// </summary>
public sealed partial class SoundDesktopTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    [Fact]
    public void Walking_jumping_dropping_failing_and_clicking_are_heard()
    {
        using var sink = new NullSink();
        // Declared after the sink, so it is disposed first and the recorder ends before its server
        // and directory go.
        using var recording = sink.Record();
        string log;
        // Level 9 is the frozen cliff of drops.
        using (var game = GameWindow.Start(screen.Display, sink.Environment, "--level", "9"))
        {
            game.Wait(4.0);

            // A click first: Esc pauses, Resume is clicked (and takes the pointer again).
            game.Key("Escape", 0.08);
            game.Wait(0.6);
            game.Click(640, 304);
            game.Wait(0.6);
            // The log only grows, so snapshots taken between the actions tell which action started
            // a clip: a click belongs in this one, a jump only in the next.
            string beforeJump = game.Log();

            // A standing jump (it lands with a thud too, once it rose far enough from its last contact).
            game.Key("space", 0.1);
            game.Wait(1.2);
            string afterJump = game.Log();

            // Forward off the snow steps (two blocks, then three), then into the gap with the lava below.
            game.Key("w", 7.0);
            game.Wait(1.5);
            log = game.Log();
            Assert.NotEmpty(Started(beforeJump, "click"));
            Assert.Empty(Started(beforeJump, "jump"));
            Assert.Single(Started(afterJump, "jump"));
            // Counts are compared because the standing jump may already have logged a landing;
            // only further ones come from the walk.
            Assert.True(Started(log, "land").Count > Started(afterJump, "land").Count, $"Dropping off the snow steps should land with a thud.\n{log}");
        }

        // The steps sound like the block underfoot: the walk is on snow.
        var steps = Started(log, "step_");
        Assert.True(steps.Count >= 6, $"Seconds of walking should start footsteps; {steps.Count} started.\n{log}");
        Assert.Contains(steps, s => s.StartsWith("step_snow_", StringComparison.Ordinal));
        // Names are compared in full, so three distinct ones mean three different clips and not
        // one clip repeated.
        Assert.True(steps.Distinct().Count() >= 3, $"Footsteps should rotate through their clips; heard {string.Join(", ", steps)}.");
        Assert.NotEmpty(Started(log, "click"));
        // Either clip counts as the failure sound, so the test does not depend on which of the two
        // plays.
        Assert.True(Started(log, "fizz").Count + Started(log, "fall").Count > 0, $"Falling into the lava should sound the failure.\n{log}");
        // Assert.All passes on an empty sequence, but the checks above have already shown that
        // clips were started.
        Assert.All(Volumes(log), v => Assert.InRange(v, 0.05f, 1f));

        double peak = recording.StopAndMeasurePeak();
        Assert.True(peak > 0.02, $"The sink should have heard the game; the recording peaks at {peak}.");
    }

    [Fact]
    public void At_volume_zero_the_clips_still_start_but_the_sink_hears_silence()
    {
        using var sink = new NullSink();
        using var recording = sink.Record();
        string log;
        using (var game = GameWindow.Start(screen.Display, sink.Environment, "--level", "9", "--volume", "0"))
        {
            game.Wait(4.0);
            game.Key("space", 0.1);
            game.Wait(0.6);
            game.Key("w", 2.0);
            game.Wait(0.8);
            log = game.Log();
        }

        // Without this, a game that never tried to play anything would also pass the silence
        // check.
        Assert.NotEmpty(Started(log, "jump"));
        Assert.All(Volumes(log), v => Assert.Equal(0f, v));
        double peak = recording.StopAndMeasurePeak();
        Assert.True(peak < 0.001, $"At volume 0 the sink should hear nothing; the recording peaks at {peak}.");
    }

    /// <summary>The clips started whose names begin with <paramref name="prefix"/>, in order.</summary>
    private static List<string> Started(string log, string prefix) =>
        [.. StartedLine().Matches(log).Select(m => m.Groups["name"].Value).Where(n => n.StartsWith(prefix, StringComparison.Ordinal))];

    /// <summary>
    /// Reads the volumes from the same log lines that Started takes the names from, for all clips
    /// in log order.
    /// </summary>
    private static IEnumerable<float> Volumes(string log) =>
        StartedLine().Matches(log).Select(m => float.Parse(m.Groups["volume"].Value, CultureInfo.InvariantCulture));

    /// <summary>
    /// For "[Debug] Sound 'step_snow_1' started at volume 0.5." the name is step_snow_1 and the
    /// volume 0.5. The number pattern also accepts full stops, but the closing one in the pattern
    /// makes it give back the sentence's own.
    /// </summary>
    [GeneratedRegex(@"\[Debug\] Sound '(?<name>[^']+)' started at volume (?<volume>[0-9.]+)\.")]
    private static partial Regex StartedLine();

    /// <summary>A private PulseAudio server whose only sink discards what it plays, but lets its monitor be recorded.</summary>
    private sealed class NullSink : IDisposable
    {
        /// <summary>
        /// Twelve hex digits keep the directory unique and its name short; the server's Unix socket
        /// lies below it, and such socket paths have a small length limit.
        /// </summary>
        private readonly string _runtime = Path.Combine(Path.GetTempPath(), "cragstep-sound-" + Guid.NewGuid().ToString("N")[..12]);
        private readonly Process _server;

        public NullSink()
        {
            Directory.CreateDirectory(_runtime);
            // Filled before the first Start call, which copies these values into each child. The
            // runtime, configuration and home paths lie in the private directory, so a user's own
            // PulseAudio server and settings stay out of the test.
            Environment = new Dictionary<string, string>
            {
                ["XDG_RUNTIME_DIR"] = _runtime,
                ["PULSE_SERVER"] = "unix:" + Path.Combine(_runtime, "pulse", "native"),
                ["PULSE_CONFIG_PATH"] = Path.Combine(_runtime, "config"),
                ["HOME"] = _runtime,
            };
            // With -n the default start-up script is not loaded, so the server has just the two
            // modules named here: the sink and the socket protocol that clients connect through.
            _server = Start("pulseaudio", "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no",
                "-L", "module-null-sink sink_name=nullsink", "-L", "module-native-protocol-unix");
            var deadline = Stopwatch.StartNew();
            // A running process is not yet a listening server; pactl succeeds only once the socket
            // answers.
            while (!Run("pactl", "info"))
            {
                if (_server.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(20))
                {
                    throw new InvalidOperationException($"PulseAudio did not come up: {_server.StandardError.ReadToEnd()}");
                }

                Thread.Sleep(200);
            }
        }

        public Dictionary<string, string> Environment { get; }

        public Recording Record() => new(this, Path.Combine(_runtime, "heard.wav"));

        public void Dispose()
        {
            // The server goes first, as it keeps its socket and other files in the directory
            // deleted next.
            Stop(_server);
            try
            {
                // A directory that cannot be removed is left behind, so that clean-up does not
                // turn a passed test into a failed one.
                Directory.Delete(_runtime, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }

        public Process Start(string tool, params string[] args)
        {
            var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string arg in args)
            {
                start.ArgumentList.Add(arg);
            }

            // Added over the inherited environment, so PATH and the rest still reach the tool.
            foreach (var (key, value) in Environment)
            {
                start.Environment[key] = value;
            }

            try
            {
                return Process.Start(start) ?? throw new InvalidOperationException($"'{tool}' did not start.");
            }
            catch (System.ComponentModel.Win32Exception ex)
            {
                // Process.Start raises this exception when the executable cannot be found; the new
                // message names the tool and the setup command.
                throw new InvalidOperationException($"This test needs '{tool}': run `bash .ci/setup` (pulseaudio, pulseaudio-utils, sox).", ex);
            }
        }

        public bool Run(string tool, params string[] args) => Finish(Start(tool, args)).ExitCode == 0;

        /// <summary>
        /// Takes over the process and disposes it. The returned text is standard output followed by
        /// standard error, which matters for sox, whose stat report goes to standard error.
        /// </summary>
        public static (int ExitCode, string Output) Finish(Process process)
        {
            using (process)
            {
                // Both pipes are read before the wait begins; a child that filled an unread pipe
                // would block and never exit.
                var output = process.StandardOutput.ReadToEndAsync();
                var errors = process.StandardError.ReadToEndAsync();
                if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
                {
                    process.Kill();
                    throw new InvalidOperationException($"'{process.StartInfo.FileName}' did not finish within 20 s.");
                }

                return (process.ExitCode, output.Result + errors.Result);
            }
        }

        /// <summary>
        /// Accepts a process that has already ended, and disposes it even when it can no longer be
        /// queried or killed.
        /// </summary>
        public static void Stop(Process process)
        {
            try
            {
                if (!process.HasExited)
                {
                    process.Kill();
                    process.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
            }

            process.Dispose();
        }
    }

    /// <summary>What the sink's monitor hears, written to a WAV file until stopped.</summary>
    private sealed class Recording : IDisposable
    {
        private readonly NullSink _sink;
        private readonly string _path;
        /// <summary>
        /// Null once the recording has been stopped, so that Dispose does not stop the process a
        /// second time.
        /// </summary>
        private Process? _recorder;

        public Recording(NullSink sink, string path)
        {
            _sink = sink;
            _path = path;
            _recorder = sink.Start("parec", "-d", "nullsink.monitor", "--rate=44100", "--channels=2", "--format=s16le", "--file-format=wav", path);
            // Gives a parec that cannot connect time to exit, so the check below reports it here
            // and not later as an unreadable file.
            Thread.Sleep(300);
            Assert.False(_recorder.HasExited, "parec should keep recording the sink's monitor.");
        }

        /// <summary>Stops recording and gives the largest sample, from 0 (silence) to 1 (full scale).</summary>
        public double StopAndMeasurePeak()
        {
            // parec finishes its file header when interrupted, not when killed.
            if (_recorder is { } recorder)
            {
                _sink.Run("kill", "-INT", recorder.Id.ToString(CultureInfo.InvariantCulture));
                // Leaves parec up to five seconds to complete the file; Stop then kills it only if
                // it is still running.
                recorder.WaitForExit(5000);
                NullSink.Stop(recorder);
                _recorder = null;
            }

            // The -n stands for no output file: sox only reads the recording and prints its
            // statistics.
            var (exit, output) = NullSink.Finish(_sink.Start("sox", _path, "-n", "stat"));
            Assert.True(exit == 0, $"sox could not read the recording: {output}");
            var match = Regex.Match(output, @"Maximum amplitude:\s+(?<value>-?[0-9.]+)");
            Assert.True(match.Success, $"sox printed no peak: {output}");
            // A report without a length counts as 0 seconds and so fails the duration check.
            double seconds = Regex.Match(output, @"Length \(seconds\):\s+(?<value>[0-9.]+)") is { Success: true } length
                ? double.Parse(length.Groups["value"].Value, CultureInfo.InvariantCulture) : 0;
            // Guards the silence test above all: an empty or cut-off recording would also have a
            // peak near 0.
            Assert.True(seconds > 3, $"The recording should span the run; it lasts {seconds} s.\n{output}");
            return Math.Abs(double.Parse(match.Groups["value"].Value, CultureInfo.InvariantCulture));
        }

        public void Dispose()
        {
            // Reached with a recorder still set only when a test ended before measuring; the file
            // is then of no use, so a plain kill will do.
            if (_recorder is not null)
            {
                NullSink.Stop(_recorder);
            }
        }
    }
}
