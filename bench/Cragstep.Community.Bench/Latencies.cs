/*
 * Times calls and sums the timings up as a median, a 99th percentile and a failure count.
 * AtRateAsync starts calls on a fixed schedule and lets them overlap, while InTurnAsync awaits
 * each before the next; both return a new Latencies. A lock guards the additions, as overlapping
 * calls add from several threads, and failed calls are counted but give no latency.
 */
using System.Diagnostics;
using System.Globalization;

namespace Cragstep.Community.Bench;

/// <summary>Latencies of one measured loop, in milliseconds, and what they sum up to.</summary>
public sealed class Latencies
{
    private readonly List<double> _ms = [];
    private readonly Lock _gate = new();

    public int Count => _ms.Count;

    public int Failures { get; private set; }

    public void Add(double ms)
    {
        lock (_gate)
        {
            _ms.Add(ms);
        }
    }

    public void Fail()
    {
        lock (_gate)
        {
            Failures++;
        }
    }

    public double Percentile(double p)
    {
        lock (_gate)
        {
            if (_ms.Count == 0)
            {
                return double.NaN;
            }

            // Nearest rank, with no interpolation: of 10 samples, p50 gives ceil(5) - 1 = index 4,
            // the fifth smallest, and p99 gives ceil(9.9) - 1 = index 9, the largest.
            var sorted = _ms.Order().ToList();
            int index = Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Count) - 1, 0, sorted.Count - 1);
            return sorted[index];
        }
    }

    public double Median => Percentile(50);

    public double P99 => Percentile(99);

    public string Summary => string.Create(CultureInfo.InvariantCulture, $"median {Median:0.00} ms, p99 {P99:0.00} ms ({Count} samples{(Failures > 0 ? $", {Failures} failed" : "")})");

    public static double Ms(long fromTicks, long toTicks) => (toTicks - fromTicks) * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Open loop: <paramref name="perSecond"/> calls a second for <paramref name="duration"/>, each timed from when it
    /// was due (so a slow answer delays no later call and queueing shows in the figure). Stops early, counting the rest
    /// as failed, if more than <paramref name="maxInFlight"/> are outstanding.
    /// </summary>
    public static async Task<Latencies> AtRateAsync(int perSecond, TimeSpan duration, Func<int, Task<bool>> call, int maxInFlight = 4000)
    {
        var latencies = new Latencies();
        int total = (int)(perSecond * duration.TotalSeconds);
        int inFlight = 0;
        var pending = new List<Task>(total);
        var clock = Stopwatch.StartNew();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < total; i++)
        {
            long due = start + (long)(i * (double)Stopwatch.Frequency / perSecond);
            while (Stopwatch.GetTimestamp() < due)
            {
                double ahead = Ms(Stopwatch.GetTimestamp(), due);
                // A delay can last longer than it was asked to, so it is used only while more than
                // 2 ms remain; the last stretch spins to start the call close to its time.
                if (ahead > 2)
                {
                    await Task.Delay(1);
                }
                else
                {
                    Thread.SpinWait(50);
                }
            }

            if (Volatile.Read(ref inFlight) > maxInFlight)
            {
                // Counts the calls that were never started as failed: stopping at 15,000 of 20,000
                // adds 5,000 failures. Those already started are still awaited below.
                for (int rest = i; rest < total; rest++)
                {
                    latencies.Fail();
                }

                break;
            }

            // The lambda needs its own copy: i is one variable shared by the whole loop and may
            // have moved on when the task runs.
            int n = i;
            Interlocked.Increment(ref inFlight);
            pending.Add(Task.Run(async () =>
            {
                try
                {
                    if (await call(n))
                    {
                        latencies.Add(Ms(due, Stopwatch.GetTimestamp()));
                    }
                    else
                    {
                        latencies.Fail();
                    }
                }
                catch (Exception)
                {
                    latencies.Fail();
                }
                finally
                {
                    Interlocked.Decrement(ref inFlight);
                }
            }));
        }

        await Task.WhenAll(pending);
        return latencies;
    }

    /// <summary>One after another, <paramref name="count"/> calls, each timed.</summary>
    public static async Task<Latencies> InTurnAsync(int count, Func<int, Task> call)
    {
        var latencies = new Latencies();
        for (int i = 0; i < count; i++)
        {
            long from = Stopwatch.GetTimestamp();
            // An exception here goes straight to the caller and ends the loop, where AtRateAsync
            // would count it as a failure.
            await call(i);
            latencies.Add(Ms(from, Stopwatch.GetTimestamp()));
        }

        return latencies;
    }
}
