using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Cubeweave;

/// <summary>
/// Reads map records straight off the JSON tokens with the serializer's default rules: names in any
/// letter case and any order, unknown names skipped, later duplicates winning, integers strict, depth 64.
/// Block lists in their plain written form are scanned byte by byte, which is most of a big map's text.
/// </summary>
internal static class MapJsonReader
{
    private enum Field
    {
        Unknown,
        Id,
        X,
        Y,
        Z,
        CommonBlocks,
        FinishBlocks,
        HurtBlocks,
        StartPositionInfo,
        PosX,
        PosY,
        PosZ,
        RotY,
    }

    /// <summary>Whether <see cref="Read{T}"/> knows the record type.</summary>
    public static bool Reads<T>() =>
        typeof(T) == typeof(MapFileObject) || typeof(T) == typeof(StartPositionInfo) || typeof(T) == typeof(BlockEntity);

    /// <summary>The record the text holds, or null for the literal null; any fault throws <see cref="MapFormatException"/>.</summary>
    public static T? Read<T>(string text) where T : class
    {
        byte[] utf8 = ArrayPool<byte>.Shared.Rent(text.Length);
        try
        {
            var status = Utf8.FromUtf16(text, utf8, out int read, out int length, replaceInvalidSequences: false);
            if (status == OperationStatus.DestinationTooSmall)
            {
                ArrayPool<byte>.Shared.Return(utf8);
                utf8 = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(text));
                status = Utf8.FromUtf16(text, utf8, out read, out length, replaceInvalidSequences: false);
            }

            if (status != OperationStatus.Done)
            {
                throw new MapFormatException($"The map text holds a broken character (a lone surrogate) at character {read}.");
            }

            return Parse<T>(utf8.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(utf8);
        }
    }

    private static T? Parse<T>(ReadOnlySpan<byte> utf8) where T : class
    {
        if (typeof(T) == typeof(MapFileObject) && TryReadPlainMap(utf8, out var plain))
        {
            return (T)(object)plain;
        }

        try
        {
            var reader = new Utf8JsonReader(utf8);
            Next(ref reader);
            int offset = 0;
            object? value = reader.TokenType == JsonTokenType.Null ? null
                : typeof(T) == typeof(MapFileObject) ? ReadMap(ref reader, utf8, ref offset, scan: false)
                : typeof(T) == typeof(StartPositionInfo) ? ReadStart(ref reader, "the start position")
                : ReadBlock(ref reader, "the block", -1);
            if (reader.Read())
            {
                throw new BadValue("there is more after the first value", reader.TokenStartIndex);
            }

            return (T?)value;
        }
        catch (BadValue bad)
        {
            var (line, column) = Where(utf8, bad.At);
            throw new MapFormatException($"The map text is not a valid map: {bad.Message} (line {line}, column {column}).");
        }
        catch (JsonException ex)
        {
            throw new MapFormatException($"The map text is not a valid map: {ex.Message}", ex);
        }
        catch (InvalidOperationException ex)
        {
            // A property name whose escapes do not decode to text.
            throw new MapFormatException($"The map text is not a valid map: {ex.Message}", ex);
        }
    }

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

    private static MapFileObject ReadMap(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8, ref int offset, bool scan)
    {
        Expect(ref reader, JsonTokenType.StartObject, "the map is not a JSON object");
        var map = new MapFileObject();
        while (NextName(ref reader))
        {
            var field = MapField(ref reader);
            Next(ref reader);
            switch (field)
            {
                case Field.CommonBlocks:
                case Field.FinishBlocks:
                case Field.HurtBlocks:
                    string name = field == Field.CommonBlocks ? nameof(MapFileObject.CommonBlocks)
                        : field == Field.FinishBlocks ? nameof(MapFileObject.FinishBlocks)
                        : nameof(MapFileObject.HurtBlocks);
                    var list = scan ? ScanList(ref reader, utf8, ref offset) : ReadList(ref reader, name);
                    if (field == Field.CommonBlocks)
                    {
                        map.CommonBlocks = list;
                    }
                    else if (field == Field.FinishBlocks)
                    {
                        map.FinishBlocks = list;
                    }
                    else
                    {
                        map.HurtBlocks = list;
                    }

                    break;
                case Field.StartPositionInfo:
                    map.StartPositionInfo = reader.TokenType == JsonTokenType.Null ? null : ReadStart(ref reader, nameof(MapFileObject.StartPositionInfo));
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        return map;
    }

    private static List<BlockEntity>? ReadList(ref Utf8JsonReader reader, string name)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(ref reader, JsonTokenType.StartArray, $"{name} is not a list of blocks");
        var list = new List<BlockEntity>();
        while (true)
        {
            Next(ref reader);
            switch (reader.TokenType)
            {
                case JsonTokenType.EndArray:
                    return list;
                case JsonTokenType.Null:
                    list.Add(null!);
                    break;
                default:
                    list.Add(ReadBlock(ref reader, name, list.Count));
                    break;
            }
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

    private static BlockEntity ReadBlock(ref Utf8JsonReader reader, string list, int index)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new BadValue($"{Path(list, index)} is not a block object", reader.TokenStartIndex);
        }

        var block = new BlockEntity();
        while (NextName(ref reader))
        {
            var field = BlockField(ref reader);
            Next(ref reader);
            switch (field)
            {
                case Field.Id:
                    if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt16(out block.id))
                    {
                        throw new BadValue($"{Path(list, index)}.id is not an integer from -32768 to 32767", reader.TokenStartIndex);
                    }

                    break;
                case Field.X:
                    block.x = Int(ref reader, list, index, "x");
                    break;
                case Field.Y:
                    block.y = Int(ref reader, list, index, "y");
                    break;
                case Field.Z:
                    block.z = Int(ref reader, list, index, "z");
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        return block;
    }

    private static int Int(ref Utf8JsonReader reader, string list, int index, string name)
    {
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int value))
        {
            throw new BadValue($"{Path(list, index)}.{name} is not a 32-bit integer", reader.TokenStartIndex);
        }

        return value;
    }

    private static StartPositionInfo ReadStart(ref Utf8JsonReader reader, string name)
    {
        Expect(ref reader, JsonTokenType.StartObject, $"{name} is not an object");
        var start = new StartPositionInfo();
        while (NextName(ref reader))
        {
            var field = StartField(ref reader);
            Next(ref reader);
            switch (field)
            {
                case Field.PosX:
                    start.posX = Float(ref reader, name, "posX");
                    break;
                case Field.PosY:
                    start.posY = Float(ref reader, name, "posY");
                    break;
                case Field.PosZ:
                    start.posZ = Float(ref reader, name, "posZ");
                    break;
                case Field.RotY:
                    start.rotY = Float(ref reader, name, "rotY");
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        return start;
    }

    private static float Float(ref Utf8JsonReader reader, string owner, string name)
    {
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out float value))
        {
            throw new BadValue($"{owner}.{name} is not a number", reader.TokenStartIndex);
        }

        return value;
    }

    // Names are compared as the serializer does, ordinally ignoring case; no non-ASCII name can equal an ASCII one.
    private static Field BlockField(ref Utf8JsonReader reader)
    {
        if (reader.ValueIsEscaped)
        {
            return Named(reader.GetString()!, ["id", "x", "y", "z"], Field.Id);
        }

        var name = reader.ValueSpan;
        if (name.Length == 1)
        {
            return (name[0] | 0x20) switch
            {
                'x' => Field.X,
                'y' => Field.Y,
                'z' => Field.Z,
                _ => Field.Unknown,
            };
        }

        return name.Length == 2 && (name[0] | 0x20) == 'i' && (name[1] | 0x20) == 'd' ? Field.Id : Field.Unknown;
    }

    private static Field MapField(ref Utf8JsonReader reader)
    {
        if (reader.ValueIsEscaped)
        {
            return Named(reader.GetString()!, ["CommonBlocks", "FinishBlocks", "HurtBlocks", "StartPositionInfo"], Field.CommonBlocks);
        }

        var name = reader.ValueSpan;
        return Ascii.EqualsIgnoreCase(name, "CommonBlocks"u8) ? Field.CommonBlocks
            : Ascii.EqualsIgnoreCase(name, "FinishBlocks"u8) ? Field.FinishBlocks
            : Ascii.EqualsIgnoreCase(name, "HurtBlocks"u8) ? Field.HurtBlocks
            : Ascii.EqualsIgnoreCase(name, "StartPositionInfo"u8) ? Field.StartPositionInfo
            : Field.Unknown;
    }

    private static Field StartField(ref Utf8JsonReader reader)
    {
        if (reader.ValueIsEscaped)
        {
            return Named(reader.GetString()!, ["posX", "posY", "posZ", "rotY"], Field.PosX);
        }

        var name = reader.ValueSpan;
        return Ascii.EqualsIgnoreCase(name, "posX"u8) ? Field.PosX
            : Ascii.EqualsIgnoreCase(name, "posY"u8) ? Field.PosY
            : Ascii.EqualsIgnoreCase(name, "posZ"u8) ? Field.PosZ
            : Ascii.EqualsIgnoreCase(name, "rotY"u8) ? Field.RotY
            : Field.Unknown;
    }

    private static Field Named(string name, ReadOnlySpan<string> names, Field first)
    {
        for (int i = 0; i < names.Length; i++)
        {
            if (string.Equals(name, names[i], StringComparison.OrdinalIgnoreCase))
            {
                return first + i;
            }
        }

        return Field.Unknown;
    }

    /// <summary>Moves to the next property name; false at the object's end.</summary>
    private static bool NextName(ref Utf8JsonReader reader)
    {
        Next(ref reader);
        return reader.TokenType == JsonTokenType.PropertyName;
    }

    private static void Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
        {
            throw new BadValue("the text ends too early", reader.BytesConsumed);
        }
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type, string fault)
    {
        if (reader.TokenType != type)
        {
            throw new BadValue(fault, reader.TokenStartIndex);
        }
    }

    private static string Path(string list, int index) => index < 0 ? list : $"{list}[{index}]";

    private static (int Line, long Column) Where(ReadOnlySpan<byte> utf8, long at)
    {
        var before = utf8[..(int)Math.Min(at, utf8.Length)];
        int lastBreak = before.LastIndexOf((byte)'\n');
        return (before.Count((byte)'\n') + 1, before.Length - lastBreak);
    }

    /// <summary>A value the reader accepted as JSON but the map cannot hold, with the byte where it starts.</summary>
    private sealed class BadValue(string message, long at) : Exception(message)
    {
        public long At { get; } = at;
    }
}
