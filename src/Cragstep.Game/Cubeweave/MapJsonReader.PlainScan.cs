using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Cubeweave;

/// <summary>The quick pass over block lists in their plain written form, byte by byte.</summary>
internal static partial class MapJsonReader
{
    /// <summary>
    /// The quick pass: block lists in their plain written form are scanned byte by byte, the rest goes through
    /// the token reader. Anything unusual or wrong gives false, and the token reader alone then decides.
    /// </summary>
    private static bool TryReadPlainMap(ReadOnlySpan<byte> utf8, [NotNullWhen(true)] out MapFileObject? map)
    {
        map = null;
        try
        {
            var reader = new Utf8JsonReader(utf8);
            int offset = 0;
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            var read = ReadMap(ref reader, utf8, ref offset, scan: true);
            if (reader.Read())
            {
                return false;
            }

            map = read;
            return true;
        }
        catch (Exception ex) when (ex is BadValue or JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    // Scans from just after the '[' and lets the reader go on from the ']' as if the array had been empty.
    private static List<BlockEntity> ScanList(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8, ref int offset)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new BadValue("not a plain list", 0);
        }

        var list = new List<BlockEntity>();
        int end = ScanBlocks(utf8, offset + (int)reader.BytesConsumed, list);
        if (end < 0)
        {
            throw new BadValue("not a plain list", 0);
        }

        reader = new Utf8JsonReader(utf8[end..], isFinalBlock: true, reader.CurrentState);
        offset = end;
        Next(ref reader);
        return list;
    }

    /// <summary>
    /// Blocks written as objects of id, x, y and z (any letter case, any order) holding plain integers in range,
    /// separated by commas and JSON white space; the index of the closing ']', or −1 for anything else.
    /// </summary>
    private static int ScanBlocks(ReadOnlySpan<byte> s, int i, List<BlockEntity> list)
    {
        int first = i;
        i = Space(s, i);
        if (i < s.Length && s[i] == ']')
        {
            return i;
        }

        while (i < s.Length && s[i] == '{')
        {
            var block = new BlockEntity();
            i = Space(s, i + 1);
            if (i < s.Length && s[i] == '}')
            {
                i++;
            }
            else
            {
                while (true)
                {
                    // A name of one or two plain letters, then the colon.
                    if (i + 2 >= s.Length || s[i] != '"')
                    {
                        return -1;
                    }

                    int letter = s[i + 1] | 0x20;
                    Field field;
                    if (s[i + 2] == '"')
                    {
                        field = letter == 'x' ? Field.X : letter == 'y' ? Field.Y : letter == 'z' ? Field.Z : Field.Unknown;
                        i += 3;
                    }
                    else if (letter == 'i' && (s[i + 2] | 0x20) == 'd' && i + 3 < s.Length && s[i + 3] == '"')
                    {
                        field = Field.Id;
                        i += 4;
                    }
                    else
                    {
                        return -1;
                    }

                    i = Space(s, i);
                    if (field == Field.Unknown || i >= s.Length || s[i] != ':')
                    {
                        return -1;
                    }

                    i = Space(s, i + 1);
                    if (!PlainInteger(s, ref i, out long value))
                    {
                        return -1;
                    }

                    switch (field)
                    {
                        case Field.Id when value is >= short.MinValue and <= short.MaxValue:
                            block.id = (short)value;
                            break;
                        case Field.X when value is >= int.MinValue and <= int.MaxValue:
                            block.x = (int)value;
                            break;
                        case Field.Y when value is >= int.MinValue and <= int.MaxValue:
                            block.y = (int)value;
                            break;
                        case Field.Z when value is >= int.MinValue and <= int.MaxValue:
                            block.z = (int)value;
                            break;
                        default:
                            return -1;
                    }

                    i = Space(s, i);
                    if (i < s.Length && s[i] == ',')
                    {
                        i = Space(s, i + 1);
                        continue;
                    }

                    if (i < s.Length && s[i] == '}')
                    {
                        i++;
                        break;
                    }

                    return -1;
                }
            }

            list.Add(block);
            if (list.Count == 1)
            {
                // Written maps repeat one layout, so the first record tells how many the rest of the text can hold.
                int per = Math.Max(1, i - first);
                list.Capacity = (int)Math.Min(((long)(s.Length - i) / per * 9 / 8) + 8, s.Length);
            }

            i = Space(s, i);
            if (i < s.Length && s[i] == ',')
            {
                i = Space(s, i + 1);
                continue;
            }

            return i < s.Length && s[i] == ']' ? i : -1;
        }

        return -1;
    }

    // -?(0|[1-9][0-9]*) with at most ten digits; what follows is checked by the caller.
    private static bool PlainInteger(ReadOnlySpan<byte> s, ref int i, out long value)
    {
        value = 0;
        bool negative = i < s.Length && s[i] == '-';
        int at = negative ? i + 1 : i;
        if (at >= s.Length || (uint)(s[at] - '0') > 9)
        {
            return false;
        }

        int start = at;
        if (s[at] == '0')
        {
            at++;
        }
        else
        {
            while (at < s.Length && (uint)(s[at] - '0') <= 9)
            {
                if (at - start == 10)
                {
                    return false;
                }

                value = (value * 10) + (s[at] - '0');
                at++;
            }
        }

        if (negative)
        {
            value = -value;
        }

        i = at;
        return true;
    }

    private static int Space(ReadOnlySpan<byte> s, int i)
    {
        while (i < s.Length && s[i] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')
        {
            i++;
        }

        return i;
    }
}
