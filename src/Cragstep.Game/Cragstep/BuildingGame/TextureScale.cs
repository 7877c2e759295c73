/*
 * Rescales a texture's pixels on the CPU, either by nearest-lower sample or by blending four
 * neighbours. ThreadedScale copies the source into a static array, sets the static sizes and
 * ratios, and only then starts the workers, which read that shared state and write separate row
 * ranges of one output array. Each worker ends by raising a shared counter, and the caller waits
 * for it before it resizes the texture and uploads the result.
 */
using System.Collections.Concurrent;
using Kiln.Rendering;

namespace Cragstep.BuildingGame;

/// <summary>
/// Resamples a texture in place, point or bilinear, with the destination rows split over the processors: one
/// range per worker thread and the last (with the remainder) on the calling thread. One resize at a time.
/// </summary>
public static class TextureScale
{
    internal static Color[]? texColors;
    internal static Color[]? newColors;
    internal static int w;
    internal static float ratioX;
    internal static float ratioY;
    internal static int w2;
    internal static int finishCount;
    internal static Mutex? mutex;

    private static Func<int> _processorCount = DefaultProcessorCount;

    /// <summary>
    /// Restores the processor count source and drops the log; the buffers, sizes and mutex of a
    /// resize are left alone.
    /// </summary>
    internal static void ResetStatics()
    {
        _processorCount = DefaultProcessorCount;
        RangeLog = null;
    }

    /// <summary>How many processors the resize splits its rows over (tests set it; the device's count otherwise).</summary>
    public static Func<int> ProcessorCount
    {
        get => _processorCount;
        // Null brings back the device's count, so the getter never returns null.
        set => _processorCount = value ?? DefaultProcessorCount;
    }

    /// <summary>When set, every worker records its row range and thread here (for tests).</summary>
    internal static ConcurrentQueue<(int Start, int End, int Thread)>? RangeLog { get; set; }

    /// <summary>
    /// A half-open row range: start is included, end is not, so neighbouring ranges share no row.
    /// </summary>
    public sealed class ThreadData(int start, int end)
    {
        public int start = start;

        public int end = end;
    }

    public static void Point(Texture2D tex, int newWidth, int newHeight) => ThreadedScale(tex, newWidth, newHeight, false);

    public static void Bilinear(Texture2D tex, int newWidth, int newHeight) => ThreadedScale(tex, newWidth, newHeight, true);

    /// <summary>Resizes <paramref name="tex"/> and returns once the new pixels are applied to it.</summary>
    public static void ThreadedScale(Texture2D tex, int newWidth, int newHeight, bool useBilinear)
    {
        ArgumentNullException.ThrowIfNull(tex);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newHeight);

        var source = tex.Pixels;
        texColors = new Color[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            texColors[i] = source[i].ToColor();
        }

        newColors = new Color[newWidth * newHeight];
        if (useBilinear)
        {
            // Equals (Width - 1) / newWidth, which leaves room for the right-hand neighbour. From
            // 4 to 8 pixels the ratio is 0.375, so the last x, 7, maps to 2.625 and blends columns
            // 2 and 3.
            ratioX = 1f / ((float)newWidth / (tex.Width - 1));
            ratioY = 1f / ((float)newHeight / (tex.Height - 1));
        }
        else
        {
            ratioX = (float)tex.Width / newWidth;
            ratioY = (float)tex.Height / newHeight;
        }

        w = tex.Width;
        w2 = newWidth;
        // Capping at newHeight keeps slice at 1 or more. With 10 rows and 4 cores slice is 2: the
        // threads take 0-2, 2-4 and 4-6, and the calling thread takes 6-10.
        int cores = Math.Min(Math.Max(1, ProcessorCount()), newHeight);
        int slice = newHeight / cores;

        finishCount = 0;
        // Must exist before any worker runs, since Finished uses it unchecked; it is kept for
        // later resizes.
        mutex ??= new Mutex();
        Action<object?> worker = useBilinear ? BilinearScale : PointScale;
        if (cores < 2)
        {
            worker(new ThreadData(0, newHeight));
        }
        else
        {
            for (int i = 0; i < cores - 1; i++)
            {
                var thread = new Thread(worker.Invoke) { IsBackground = true, Name = "Texture scale" };
                thread.Start(new ThreadData(slice * i, slice * (i + 1)));
            }

            worker(new ThreadData(slice * (cores - 1), newHeight));
            // The calling thread's own range counts too, hence cores and not cores - 1. Leaving
            // earlier would copy rows that are still unwritten.
            while (Volatile.Read(ref finishCount) < cores)
            {
                Thread.Sleep(1);
            }
        }

        tex.Resize(newWidth, newHeight);
        var pixels = new Color32[newColors.Length];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = newColors[i].ToColor32();
        }

        tex.SetPixels(pixels);
        tex.Apply();

        // Static fields would otherwise keep both arrays alive after the resize.
        texColors = null;
        newColors = null;
    }

    public static void BilinearScale(object? obj)
    {
        var data = (ThreadData)obj!;
        Record(data);
        var src = texColors!;
        var dst = newColors!;
        for (int y = data.start; y < data.end; y++)
        {
            int yFloor = (int)MathF.Floor(y * ratioY);
            int y1 = yFloor * w;
            int y2 = (yFloor + 1) * w;
            int yw = y * w2;
            for (int x = 0; x < w2; x++)
            {
                int xFloor = (int)MathF.Floor(x * ratioX);
                float xLerp = (x * ratioX) - xFloor;
                var top = ColorLerpUnclamped(src[y1 + xFloor], src[y1 + xFloor + 1], xLerp);
                var bottom = ColorLerpUnclamped(src[y2 + xFloor], src[y2 + xFloor + 1], xLerp);
                // The fraction of y weighs the two rows: 0 gives the top one, 0.5 an even mix.
                dst[yw + x] = ColorLerpUnclamped(top, bottom, (y * ratioY) - yFloor);
            }
        }

        Finished();
    }

    public static void PointScale(object? obj)
    {
        var data = (ThreadData)obj!;
        Record(data);
        var src = texColors!;
        var dst = newColors!;
        for (int y = data.start; y < data.end; y++)
        {
            // The cast comes before the multiplication, so the offset is the start of a whole row;
            // a fraction left in would shift the columns.
            int thisY = (int)(y * ratioY) * w;
            int yw = y * w2;
            for (int x = 0; x < w2; x++)
            {
                // Truncation picks the source column: from 2 to 4 pixels the ratio is 0.5, and x 0
                // to 3 reads columns 0, 0, 1, 1.
                dst[yw + x] = src[(int)(thisY + (x * ratioX))];
            }
        }

        Finished();
    }

    /// <summary>c1 + (c2 − c1) × value on all four channels; value is not clamped.</summary>
    public static Color ColorLerpUnclamped(Color c1, Color c2, float value) => new(
        c1.R + ((c2.R - c1.R) * value),
        c1.G + ((c2.G - c1.G) * value),
        c1.B + ((c2.B - c1.B) * value),
        c1.A + ((c2.A - c1.A) * value));

    private static void Finished()
    {
        // The increment is a read and a write; without the lock two workers could lose a count and
        // the caller would wait forever.
        mutex!.WaitOne();
        finishCount++;
        mutex.ReleaseMutex();
    }

    private static void Record(ThreadData data) => RangeLog?.Enqueue((data.start, data.end, Environment.CurrentManagedThreadId));

    private static int DefaultProcessorCount() => Environment.ProcessorCount;
}
