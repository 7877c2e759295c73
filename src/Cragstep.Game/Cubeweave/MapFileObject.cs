using System.Globalization;
using System.Text;

namespace Cubeweave;

/// <summary>A whole level map: the blocks of each layer and the player's start.</summary>
public sealed class MapFileObject
{
    public List<BlockEntity>? CommonBlocks;

    public List<BlockEntity>? FinishBlocks;

    public List<BlockEntity>? HurtBlocks;

    /// <summary>
    /// Checkpoint blocks; optional. Written only when there are some, so a map without checkpoints keeps the
    /// text it always had, and readers that skip unknown names still open a map with them.
    /// </summary>
    public List<BlockEntity>? CheckpointBlocks;

    public StartPositionInfo? StartPositionInfo;

    /// <summary>The map in <paramref name="text"/>, read by the game's map reader; throws <see cref="MapFormatException"/> saying what is wrong.</summary>
    public static MapFileObject Read(string? text) => MapReading.ReadJson<MapFileObject>(text);

    /// <summary>The map as indented JSON: two spaces per level, LF line ends, none after the last brace.</summary>
    public string ToJson()
    {
        var text = new StringBuilder(256 + (64 * ((CommonBlocks?.Count ?? 0) + (FinishBlocks?.Count ?? 0) + (HurtBlocks?.Count ?? 0) + (CheckpointBlocks?.Count ?? 0))));
        text.Append("{\n");
        WriteList(text, "CommonBlocks", CommonBlocks);
        text.Append(",\n");
        WriteList(text, "FinishBlocks", FinishBlocks);
        text.Append(",\n");
        WriteList(text, "HurtBlocks", HurtBlocks);
        text.Append(",\n");
        if (CheckpointBlocks is { Count: > 0 })
        {
            WriteList(text, "CheckpointBlocks", CheckpointBlocks);
            text.Append(",\n");
        }

        text.Append("  \"StartPositionInfo\": ");
        if (StartPositionInfo is { } start)
        {
            text.Append("{\n");
            text.Append("    \"posX\": ").Append(Float(start.posX)).Append(",\n");
            text.Append("    \"posY\": ").Append(Float(start.posY)).Append(",\n");
            text.Append("    \"posZ\": ").Append(Float(start.posZ)).Append(",\n");
            text.Append("    \"rotY\": ").Append(Float(start.rotY)).Append('\n');
            text.Append("  }");
        }
        else
        {
            text.Append("null");
        }

        text.Append("\n}");
        return text.ToString();
    }

    // A missing list is written empty so that the text always reads back as a map.
    private static void WriteList(StringBuilder text, string name, List<BlockEntity>? blocks)
    {
        text.Append("  \"").Append(name).Append("\": ");
        if (blocks is null || blocks.Count == 0)
        {
            text.Append("[]");
            return;
        }

        text.Append("[\n");
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            text.Append("    {\n");
            text.Append("      \"id\": ").Append(b.id.ToString(CultureInfo.InvariantCulture)).Append(",\n");
            text.Append("      \"x\": ").Append(b.x.ToString(CultureInfo.InvariantCulture)).Append(",\n");
            text.Append("      \"y\": ").Append(b.y.ToString(CultureInfo.InvariantCulture)).Append(",\n");
            text.Append("      \"z\": ").Append(b.z.ToString(CultureInfo.InvariantCulture)).Append('\n');
            text.Append(i + 1 < blocks.Count ? "    },\n" : "    }\n");
        }

        text.Append("  ]");
    }

    /// <summary>The shortest text that reads back as the same float32, with ".0" on whole numbers.</summary>
    internal static string Float(float value)
    {
        // JSON has no NaN or infinity; writing one would leave a map that can never be read again.
        if (!float.IsFinite(value))
        {
            value = 0f;
        }

        string s = value.ToString("R", CultureInfo.InvariantCulture);
        return s.AsSpan().IndexOfAny('.', 'E') >= 0 ? s : s + ".0";
    }
}
