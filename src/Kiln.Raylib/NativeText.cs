using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// Measures and draws text through raylib's pointer entry points, encoding into one buffer kept from call to call:
/// the string overloads make a new native copy of the text on every call, every frame.
/// </summary>
internal static unsafe class NativeText
{
    [ThreadStatic]
    private static byte[]? t_buffer;

    public static Vector2 Measure(Font font, string text, float fontSize, float spacing)
    {
        fixed (byte* bytes = Encode(text))
        {
            return RL.MeasureTextEx(font, (sbyte*)bytes, fontSize, spacing);
        }
    }

    public static void Draw(Font font, string text, Vector2 position, float fontSize, float spacing, Color color)
    {
        fixed (byte* bytes = Encode(text))
        {
            RL.DrawTextEx(font, (sbyte*)bytes, position, fontSize, spacing, color);
        }
    }

    private static byte[] Encode(string text)
    {
        int most = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        var buffer = t_buffer;
        if (buffer is null || buffer.Length < most)
        {
            t_buffer = buffer = new byte[Math.Max(most, 256)];
        }

        int length = Encoding.UTF8.GetBytes(text, buffer);
        buffer[length] = 0;
        return buffer;
    }
}
