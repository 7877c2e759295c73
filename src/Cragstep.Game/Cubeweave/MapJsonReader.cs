using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Cubeweave;

/// <summary>
/// Reads map records straight off the JSON tokens with the serializer's default rules: names in any
/// letter case and any order, unknown names skipped, later duplicates winning, integers strict, depth 64.
/// Block lists in their plain written form are scanned byte by byte, which is most of a big map's text.
/// </summary>
internal static partial class MapJsonReader
{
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
