/*
 * Turns a string and a rectangle into placed lines, measuring through an ITextMeasurer. Layout
 * first tries TryOneLine, which TextLabel also calls directly to avoid allocating for changing
 * text. Otherwise it splits at line breaks, wraps each paragraph if asked, drops lines that don't
 * fit, and then places what is left. Both routes use Top and Place, so a single line lands in the
 * same spot either way. Those two helpers depend on the declared order of TextAlignment.
 */
namespace Kiln.UI;

/// <summary>One laid-out line: its text, the top-left corner of its box in screen pixels (y up) and its width.</summary>
public readonly record struct UiTextLine(string Text, Vector2 TopLeft, float Width);

/// <summary>Breaks a label's text into lines and places them inside its rectangle.</summary>
public static class TextLayout
{
    /// <summary>Lays out <paramref name="text"/> in <paramref name="box"/> (screen pixels, y up) with a font size in pixels.</summary>
    public static IReadOnlyList<UiTextLine> Layout(
        string text, Rect box, float fontSize, FontStyle style, TextAlignment alignment,
        HorizontalOverflow horizontal, VerticalOverflow vertical, float lineSpacing = 1f, ITextMeasurer? measurer = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        measurer ??= TextMeasuring.Current;
        if (text.Length == 0 || fontSize <= 0)
        {
            return [];
        }

        if (TryOneLine(text, box, fontSize, style, alignment, horizontal, lineSpacing, measurer, out var only))
        {
            return [only];
        }

        var lines = new List<string>();
        // Empty paragraphs are kept, so "a\n\nb" makes three lines with a blank one between.
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (horizontal == HorizontalOverflow.Wrap)
            {
                Wrap(paragraph, box.Width, fontSize, style, measurer, lines);
            }
            else
            {
                lines.Add(paragraph);
            }
        }

        float lineHeight = measurer.LineHeight(fontSize) * lineSpacing;
        if (vertical == VerticalOverflow.Truncate && lines.Count > 1)
        {
            // The half pixel forgives rounding: a box 59.6 high with lines of 20 still fits 3,
            // where a plain division would give 2.
            int fit = Math.Max(1, (int)MathF.Floor((box.Height + 0.5f) / lineHeight));
            if (fit < lines.Count)
            {
                lines.RemoveRange(fit, lines.Count - fit);
            }
        }

        // Uses the count after truncation, so middle and lower alignment place only the lines that
        // remain.
        float top = Top(box, alignment, lines.Count * lineHeight);
        var result = new List<UiTextLine>(lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            // Screen y points up, so each further line has a smaller top.
            result.Add(Place(lines[i], measurer.MeasureWidth(lines[i], fontSize, style), box, alignment, top - (i * lineHeight)));
        }

        return result;
    }

    /// <summary>
    /// The one line a text without line breaks makes when it needs no wrapping, laid out as <see cref="Layout"/> would,
    /// without allocating; false when the text needs the general layout.
    /// </summary>
    public static bool TryOneLine(
        string text, Rect box, float fontSize, FontStyle style, TextAlignment alignment, HorizontalOverflow horizontal,
        float lineSpacing, ITextMeasurer measurer, out UiTextLine line)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measurer);
        line = default;
        if (text.Length == 0 || fontSize <= 0 || text.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            return false;
        }

        float width = measurer.MeasureWidth(text, fontSize, style);
        // A box without width never wraps, matching the early return in Wrap; otherwise text that
        // is too wide goes to the general layout.
        if (horizontal == HorizontalOverflow.Wrap && box.Width > 0 && width > box.Width)
        {
            return false;
        }

        line = Place(text, width, box, alignment, Top(box, alignment, measurer.LineHeight(fontSize) * lineSpacing));
        return true;
    }

    /// <summary>
    /// Three alignments per row, so dividing by 3 gives the row: MiddleRight is 5, row 1. In a box
    /// from 0 to 100, a block of 40 has its top at 100, 70 or 40.
    /// </summary>
    private static float Top(Rect box, TextAlignment alignment, float blockHeight) => ((int)alignment / 3) switch
    {
        0 => box.YMax,
        1 => box.Center.Y + (blockHeight * 0.5f),
        _ => box.YMin + blockHeight,
    };

    private static UiTextLine Place(string line, float width, Rect box, TextAlignment alignment, float top)
    {
        // The remainder gives the column: MiddleRight is 5, column 2, so the line ends at the
        // right edge.
        float x = ((int)alignment % 3) switch
        {
            0 => box.XMin,
            1 => box.Center.X - (width * 0.5f),
            _ => box.XMax - width,
        };
        return new UiTextLine(line, new Vector2(x, top), width);
    }

    /// <summary>
    /// Adds at least one line per call. A paragraph that fits is added untouched, spaces included.
    /// </summary>
    private static void Wrap(string paragraph, float maxWidth, float fontSize, FontStyle style, ITextMeasurer measurer, List<string> into)
    {
        if (paragraph.Length == 0 || maxWidth <= 0 || measurer.MeasureWidth(paragraph, fontSize, style) <= maxWidth)
        {
            into.Add(paragraph);
            return;
        }

        var line = "";
        foreach (var word in paragraph.Split(' '))
        {
            // Repeated spaces split into empty words, which add their space back here; at the
            // start of a line they vanish.
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (measurer.MeasureWidth(candidate, fontSize, style) <= maxWidth)
            {
                line = candidate;
                continue;
            }

            if (line.Length > 0)
            {
                into.Add(line);
            }

            line = word;
            // A word wider than the box is broken where it stops fitting.
            while (line.Length > 1 && measurer.MeasureWidth(line, fontSize, style) > maxWidth)
            {
                // The whole piece is known to be too wide, so the search starts one character
                // shorter. It stops at 1, so each pass takes something off and the loop ends even
                // in a very narrow box.
                int cut = line.Length - 1;
                while (cut > 1 && measurer.MeasureWidth(line[..cut], fontSize, style) > maxWidth)
                {
                    cut--;
                }

                into.Add(line[..cut]);
                // The rest stays open: ten characters of width 10 in a box of 35 give 3, 3 and 3,
                // and the next word may join the last one.
                line = line[cut..];
            }
        }

        into.Add(line);
    }
}
