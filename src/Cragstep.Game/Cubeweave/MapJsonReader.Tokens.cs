/*
 * Turns JSON tokens into a MapFileObject by walking down the nesting: the root object, then its
 * block lists and start position, then single fields. One reader is passed by reference
 * throughout, and every value reader starts on the value's first token and stops on its last,
 * which lets the name loops step on from there. Names become Field values, unknown names are
 * skipped with their whole value, and a repeated name overwrites the earlier one. Wrong types and
 * ranges are thrown as BadValue with a byte position, while broken JSON syntax throws
 * JsonException out of the reader itself.
 */
using System.Text;
using System.Text.Json;

namespace Cubeweave;

/// <summary>The token reader: every map the quick pass leaves, with the serializer's rules and exact fault messages.</summary>
internal static partial class MapJsonReader
{
    /// <summary>
    /// Order matters: Named adds an index to the first member of a group, so Id to Z, CommonBlocks
    /// to StartPositionInfo and PosX to RotY must each stay unbroken and in the order of the name
    /// lists passed to it.
    /// </summary>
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
        CheckpointBlocks,
        StartPositionInfo,
        PosX,
        PosY,
        PosZ,
        RotY,
    }

    /// <summary>
    /// The caller must already have read the opening brace. With scan set, offset holds where the
    /// current reader's text begins within utf8, and ScanList replaces the reader and moves offset
    /// along; otherwise both go unused. Names absent from the text leave their property as
    /// MapFileObject initialises it.
    /// </summary>
    private static MapFileObject ReadMap(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8, ref int offset, bool scan)
    {
        Expect(ref reader, JsonTokenType.StartObject, "the map is not a JSON object");
        var map = new MapFileObject();
        while (NextName(ref reader))
        {
            // The name has to be matched before Next, which replaces the current token with the
            // value.
            var field = MapField(ref reader);
            Next(ref reader);
            switch (field)
            {
                case Field.CommonBlocks:
                case Field.FinishBlocks:
                case Field.HurtBlocks:
                case Field.CheckpointBlocks:
                    string name = field == Field.CommonBlocks ? nameof(MapFileObject.CommonBlocks)
                        : field == Field.FinishBlocks ? nameof(MapFileObject.FinishBlocks)
                        : field == Field.HurtBlocks ? nameof(MapFileObject.HurtBlocks)
                        : nameof(MapFileObject.CheckpointBlocks);
                    // Both ways leave the reader on the closing bracket, so the loop goes on
                    // alike. They differ on null: ReadList returns null, while ScanList throws and
                    // so ends the quick pass.
                    var list = scan ? ScanList(ref reader, utf8, ref offset) : ReadList(ref reader, name);
                    if (field == Field.CommonBlocks)
                    {
                        map.CommonBlocks = list;
                    }
                    else if (field == Field.FinishBlocks)
                    {
                        map.FinishBlocks = list;
                    }
                    else if (field == Field.HurtBlocks)
                    {
                        map.HurtBlocks = list;
                    }
                    else
                    {
                        map.CheckpointBlocks = list;
                    }

                    break;
                case Field.StartPositionInfo:
                    map.StartPositionInfo = reader.TokenType == JsonTokenType.Null ? null : ReadStart(ref reader, nameof(MapFileObject.StartPositionInfo));
                    break;
                default:
                    // Skip moves to the matching end of an object or array and stays put on a
                    // simple value, so nested names are never taken for names of the map.
                    reader.Skip();
                    break;
            }
        }

        return map;
    }

    /// <summary>
    /// A null in place of the list gives null, not an empty list.
    /// </summary>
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
                    // A null entry keeps its place, so the indexes in later fault messages still
                    // match positions in the text.
                    list.Add(null!);
                    break;
                default:
                    // The count before adding is the zero-based index of this block: with two
                    // entries read, a fault in the third names HurtBlocks[2].
                    list.Add(ReadBlock(ref reader, name, list.Count));
                    break;
            }
        }
    }

    /// <summary>
    /// Fields missing from the object keep the defaults of a new BlockEntity, so {} is accepted.
    /// </summary>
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
                    // The type is tested first because TryGetInt16 throws on a token that is not a
                    // number. It returns false for 32768 as well as for 1.5, so both get the
                    // message below.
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

    /// <summary>
    /// Fractions, exponents and values such as 2147483648 are refused rather than rounded or
    /// wrapped.
    /// </summary>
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

    /// <summary>
    /// Whole numbers such as 3 are accepted, but a number in quotes is a string token and fails.
    /// </summary>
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
            // Setting bit 0x20 folds ASCII capitals to small letters: X is 0x58 and becomes 0x78,
            // x. Only those two bytes give 0x78, so nothing else passes for x.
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
            return Named(reader.GetString()!, ["CommonBlocks", "FinishBlocks", "HurtBlocks", "CheckpointBlocks", "StartPositionInfo"], Field.CommonBlocks);
        }

        var name = reader.ValueSpan;
        // Comparing the bytes directly avoids creating a string for each name.
        return Ascii.EqualsIgnoreCase(name, "CommonBlocks"u8) ? Field.CommonBlocks
            : Ascii.EqualsIgnoreCase(name, "FinishBlocks"u8) ? Field.FinishBlocks
            : Ascii.EqualsIgnoreCase(name, "HurtBlocks"u8) ? Field.HurtBlocks
            : Ascii.EqualsIgnoreCase(name, "CheckpointBlocks"u8) ? Field.CheckpointBlocks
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

    /// <summary>
    /// The match's index is added to first: posZ is at index 2, and PosX + 2 is PosZ.
    /// </summary>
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
        // Right only from the opening brace or the last token of the previous value, where just a
        // name or the closing brace can follow.
        Next(ref reader);
        return reader.TokenType == JsonTokenType.PropertyName;
    }

    private static void Next(ref Utf8JsonReader reader)
    {
        // Read returns false when no tokens remain; throwing here keeps the endless loop in
        // ReadList from spinning.
        if (!reader.Read())
        {
            throw new BadValue("the text ends too early", reader.BytesConsumed);
        }
    }

    /// <summary>
    /// Tests the current token without moving the reader.
    /// </summary>
    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type, string fault)
    {
        if (reader.TokenType != type)
        {
            throw new BadValue(fault, reader.TokenStartIndex);
        }
    }

    private static string Path(string list, int index) => index < 0 ? list : $"{list}[{index}]";
}
