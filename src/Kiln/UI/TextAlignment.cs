namespace Kiln.UI;

/// <summary>Where text sits inside its label's rectangle.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>What happens to text wider than its label.</summary>
public enum HorizontalOverflow
{
    /// <summary>Break lines at spaces (inside long words when needed).</summary>
    Wrap,
    /// <summary>Keep each line whole, running past the edges.</summary>
    Overflow,
}

/// <summary>What happens to lines below the bottom of the label.</summary>
public enum VerticalOverflow
{
    /// <summary>Drop the lines that do not fit (the first line always stays).</summary>
    Truncate,
    Overflow,
}

public enum FontStyle
{
    Normal,
    Bold,
}
