namespace Kiln.UI;

/// <summary>Measures text the way the backend's font draws it. Sizes are in pixels.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text.</summary>
    float MeasureWidth(string text, float fontSize, FontStyle style);

    /// <summary>Distance between the tops of two lines.</summary>
    float LineHeight(float fontSize);
}

/// <summary>The measurer text layout uses: an approximation of the game's font until a backend installs the real one.</summary>
public static class TextMeasuring
{
    private static ITextMeasurer _current = new ApproximateTextMeasurer();

    // A test that installs its own measurer must not leave it to the next.
    internal static void ResetStatics() => Volatile.Write(ref _current, new ApproximateTextMeasurer());

    /// <summary>Installed once by the backend when its fonts are loaded; any thread may read it.</summary>
    public static ITextMeasurer Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value ?? throw new ArgumentNullException(nameof(value)));
    }
}

/// <summary>Per-character widths close to a humanist sans-serif (DejaVu Sans), so headless layout lands near the real one.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize, FontStyle style)
    {
        ArgumentNullException.ThrowIfNull(text);
        float em = 0;
        foreach (char c in text)
        {
            em += Advance(c);
        }

        return em * fontSize * (style == FontStyle.Bold ? 1.08f : 1f);
    }

    public float LineHeight(float fontSize) => fontSize * 1.17f;

    private static float Advance(char c) => c switch
    {
        ' ' or '\u00A0' => 0.32f,
        'i' or 'j' or 'l' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' => 0.28f,
        'f' or 't' or 'r' or 'I' or '(' or ')' or '[' or ']' or '-' => 0.38f,
        'm' or 'w' or 'M' or 'W' or '@' => 0.9f,
        >= 'A' and <= 'Z' => 0.7f,
        >= '0' and <= '9' => 0.64f,
        _ => 0.6f,
    };
}
