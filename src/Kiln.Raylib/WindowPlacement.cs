namespace Kiln.Raylib;

/// <summary>A screen rectangle in desktop pixels: a monitor, or the window's place on the desktop.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    /// <summary>The pixels this area and another have in common, as a count.</summary>
    public long Overlap(ScreenArea other)
    {
        // In longs: an edge far out plus a width is past what an int holds.
        long w = Math.Min((long)X + Width, (long)other.X + other.Width) - Math.Max(X, other.X);
        long h = Math.Min((long)Y + Height, (long)other.Y + other.Height) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>Where the window was: its size and place when windowed, and whether it was full screen.</summary>
public sealed record WindowPlacement(int Width, int Height, int? X, int? Y, bool FullScreen)
{
    public const int MinimumWidth = 320;

    public const int MinimumHeight = 200;

    /// <summary>Larger than any screen this game meets; a bigger number is a broken file.</summary>
    public const int MaximumSide = 16384;

    /// <summary>Of a window's area, at least this share must lie on a monitor for it to stay where it was.</summary>
    public const double VisibleShare = 0.25;

    public static WindowPlacement Default(int width, int height) => new(width, height, null, null, false);

    /// <summary>
    /// The placement made to fit the monitors there are now: no larger than the largest, and not placed where too
    /// little of it would be seen (a monitor unplugged since): then the window system centres it.
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<ScreenArea> monitors)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        if (monitors.Count == 0)
        {
            return this;
        }

        int width = Math.Min(Width, monitors.Max(m => m.Width));
        int height = Math.Min(Height, monitors.Max(m => m.Height));
        var fitted = this with { Width = Math.Max(MinimumWidth, width), Height = Math.Max(MinimumHeight, height) };
        if (X is not { } x || Y is not { } y)
        {
            return fitted;
        }

        var window = new ScreenArea(x, y, fitted.Width, fitted.Height);
        long seen = monitors.Sum(window.Overlap);
        return seen >= VisibleShare * fitted.Width * fitted.Height ? fitted : fitted with { X = null, Y = null };
    }
}
