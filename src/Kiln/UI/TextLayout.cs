/*
 * Turns a string into positioned lines in three steps: split and wrap into strings, drop those
 * that do not fit the height, then place the rest by alignment. Wrap appends to the shared list,
 * so paragraphs stay in order. Wrapping and placing use the same measurer, which keeps line breaks
 * and positions consistent.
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

        var lines = new List<string>();
        // An empty paragraph still yields an empty line, so blank lines keep their height.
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
            // Half a pixel of tolerance keeps rounding from costing a line: height 99.6 with lines
            // of 20 gives 5, not 4.
            int fit = Math.Max(1, (int)MathF.Floor((box.Height + 0.5f) / lineHeight));
            if (fit < lines.Count)
            {
                lines.RemoveRange(fit, lines.Count - fit);
            }
        }

        float blockHeight = lines.Count * lineHeight;
        // Relies on the enum's order, three columns per row: MiddleRight is 5, so column 2 (right)
        // and row 1 (middle).
        int column = (int)alignment % 3;
        int row = (int)alignment / 3;
        // Top edge of the whole block; y points up, so lines step down from it. Three lines of 20
        // centred on 50 start at 80, 60 and 40.
        float top = row switch
        {
            0 => box.YMax,
            1 => box.Center.Y + (blockHeight * 0.5f),
            _ => box.YMin + blockHeight,
        };

        var result = new List<UiTextLine>(lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            float width = measurer.MeasureWidth(lines[i], fontSize, style);
            float x = column switch
            {
                0 => box.XMin,
                1 => box.Center.X - (width * 0.5f),
                _ => box.XMax - width,
            };
            result.Add(new UiTextLine(lines[i], new Vector2(x, top - (i * lineHeight)), width));
        }

        return result;
    }

    private static void Wrap(string paragraph, float maxWidth, float fontSize, FontStyle style, ITextMeasurer measurer, List<string> into)
    {
        // A box without width keeps the paragraph whole instead of breaking it into single
        // characters.
        if (paragraph.Length == 0 || maxWidth <= 0 || measurer.MeasureWidth(paragraph, fontSize, style) <= maxWidth)
        {
            into.Add(paragraph);
            return;
        }

        var line = "";
        foreach (var word in paragraph.Split(' '))
        {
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
                // The whole line is known to be too wide, so the search starts one shorter. It
                // stops at 1, so each pass removes a character and the loop ends even in a very
                // narrow box. At 10 per character and width 35, "abcdefgh" gives "abc", "def" and
                // a rest of "gh", which the next word may join.
                int cut = line.Length - 1;
                while (cut > 1 && measurer.MeasureWidth(line[..cut], fontSize, style) > maxWidth)
                {
                    cut--;
                }

                into.Add(line[..cut]);
                line = line[cut..];
            }
        }

        // The last line is still pending here, as the loop adds a line only when a later piece
        // does not fit.
        into.Add(line);
    }
}
