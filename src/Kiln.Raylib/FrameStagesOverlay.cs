using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// The frame-stage overlay (F3): a panel in the top-left corner with a line per stage, its milliseconds and a bar
/// of its share of the frame, drawn over everything. Text goes to raylib as UTF-8 from a buffer kept here, so a
/// frame with the overlay shown allocates nothing.
/// </summary>
internal sealed unsafe class FrameStagesOverlay
{
    private const float FontSize = 16f;
    private const float LineHeight = 19f;
    private const float Padding = 8f;
    private const float LabelWidth = 170f;
    private const float ValueWidth = 120f;
    private const float BarWidth = 140f;

    private static readonly Color Panel = new(12, 14, 20, 225);
    private static readonly Color Text = new(235, 238, 245, 255);
    private static readonly Color Bar = new(110, 190, 255, 255);
    private static readonly Color Track = new(255, 255, 255, 40);

    private readonly FrameStagesReadout _readout = new();
    private readonly byte[] _utf8 = new byte[(FrameStagesReadout.MaxChars * 4) + 1];

    public bool Visible { get; set; }

    public void Draw(FrameTimings timings)
    {
        if (!Visible)
        {
            return;
        }

        _readout.Refresh(timings);
        var font = UiPainter.Font(FontSize);
        int lines = FrameStagesReadout.LineCount;
        float width = (Padding * 3) + LabelWidth + ValueWidth + BarWidth;
        float height = (Padding * 2) + (lines * LineHeight);
        RL.DrawRectangle(0, 0, (int)width, (int)height, Panel);
        for (int i = 0; i < lines; i++)
        {
            float y = Padding + (i * LineHeight);
            DrawText(font, _readout.Label(i), new Vector2(Padding, y));
            DrawText(font, _readout.Value(i), new Vector2(Padding + LabelWidth, y));
            float x = (Padding * 2) + LabelWidth + ValueWidth;
            int top = (int)(y + 3);
            int barHeight = (int)(LineHeight - 6);
            RL.DrawRectangle((int)x, top, (int)BarWidth, barHeight, Track);
            RL.DrawRectangle((int)x, top, (int)MathF.Round(BarWidth * _readout.Share(i)), barHeight, Bar);
        }
    }

    private void DrawText(Font font, ReadOnlySpan<char> text, Vector2 position)
    {
        int length = Encoding.UTF8.GetBytes(text, _utf8.AsSpan(0, _utf8.Length - 1));
        _utf8[length] = 0;
        fixed (byte* bytes = _utf8)
        {
            RL.DrawTextEx(font, (sbyte*)bytes, position, FontSize, 0, Text);
        }
    }
}
