using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Cubeweave;

/// <summary>
/// Reads map records straight off the JSON tokens with the serializer's default rules: names in any
/// letter case and any order, unknown names skipped, later duplicates winning, integers strict, depth 64.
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
        try
        {
            var reader = new Utf8JsonReader(utf8);
            Next(ref reader);
            object? value = reader.TokenType == JsonTokenType.Null ? null
                : typeof(T) == typeof(MapFileObject) ? ReadMap(ref reader, utf8.Length)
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

    private static MapFileObject ReadMap(ref Utf8JsonReader reader, int textLength)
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
                    map.CommonBlocks = ReadList(ref reader, nameof(MapFileObject.CommonBlocks), textLength);
                    break;
                case Field.FinishBlocks:
                    map.FinishBlocks = ReadList(ref reader, nameof(MapFileObject.FinishBlocks), textLength);
                    break;
                case Field.HurtBlocks:
                    map.HurtBlocks = ReadList(ref reader, nameof(MapFileObject.HurtBlocks), textLength);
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

    private static List<BlockEntity>? ReadList(ref Utf8JsonReader reader, string name, int textLength)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(ref reader, JsonTokenType.StartArray, $"{name} is not a list of blocks");
        var list = new List<BlockEntity>();
        long start = reader.BytesConsumed;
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

            if (list.Count == 1)
            {
                // Written maps repeat one layout, so the first record tells how many the rest of the text can hold.
                long per = Math.Max(1, reader.BytesConsumed - start);
                list.Capacity = (int)Math.Min(((textLength - reader.BytesConsumed) / per * 9 / 8) + 8, textLength);
            }
        }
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
