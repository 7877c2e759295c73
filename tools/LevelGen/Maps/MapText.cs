using System.Globalization;
using System.Text;
using Cragstep.Tools.LevelGen.World;

namespace Cragstep.Tools.LevelGen.Maps;

/// <summary>
/// Writes a world as the game's map text: two-space indent, lists in the order Common, Finish, Hurt,
/// the start pose last, floats always with a decimal point, no line end after the final brace.
/// </summary>
public static class MapText
{
    public static string Write(VoxelWorld world)
    {
        var sb = new StringBuilder(world.Count * 72 + 256);
        sb.Append("{\n");
        WriteList(sb, "CommonBlocks", world.Common);
        sb.Append(",\n");
        WriteList(sb, "FinishBlocks", world.Finish);
        sb.Append(",\n");
        WriteList(sb, "HurtBlocks", world.Hurt);
        sb.Append(",\n");
        sb.Append("  \"StartPositionInfo\": ");
        if (world.Start is { } s)
        {
            sb.Append("{\n");
            sb.Append("    \"posX\": ").Append(Float(s.X)).Append(",\n");
            sb.Append("    \"posY\": ").Append(Float(s.Y)).Append(",\n");
            sb.Append("    \"posZ\": ").Append(Float(s.Z)).Append(",\n");
            sb.Append("    \"rotY\": ").Append(Float(s.RotY)).Append('\n');
            sb.Append("  }\n");
        }
        else
        {
            sb.Append("null\n");
        }

        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>Shortest text that reads back as the same float32, with ".0" on whole numbers.</summary>
    public static string Float(float value)
    {
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.Contains('.', StringComparison.Ordinal) || text.Contains('E', StringComparison.Ordinal) || !float.IsFinite(value)
            ? text
            : text + ".0";
    }

    private static void WriteList(StringBuilder sb, string name, IReadOnlyDictionary<Cell, BlockKind> blocks)
    {
        sb.Append("  \"").Append(name).Append("\": ");
        if (blocks.Count == 0)
        {
            sb.Append("[]");
            return;
        }

        sb.Append("[\n");
        bool first = true;
        foreach (var (cell, kind) in Ordered(blocks))
        {
            if (!first)
            {
                sb.Append(",\n");
            }

            first = false;
            sb.Append("    {\n");
            sb.Append("      \"id\": ").Append(kind.Id.ToString(CultureInfo.InvariantCulture)).Append(",\n");
            sb.Append("      \"x\": ").Append(cell.X.ToString(CultureInfo.InvariantCulture)).Append(",\n");
            sb.Append("      \"y\": ").Append(cell.Y.ToString(CultureInfo.InvariantCulture)).Append(",\n");
            sb.Append("      \"z\": ").Append(cell.Z.ToString(CultureInfo.InvariantCulture)).Append('\n');
            sb.Append("    }");
        }

        sb.Append("\n  ]");
    }

    /// <summary>Bottom layer first, then rows along z: a stable order so regenerating gives the same text.</summary>
    public static IEnumerable<KeyValuePair<Cell, BlockKind>> Ordered(IReadOnlyDictionary<Cell, BlockKind> blocks) =>
        blocks.OrderBy(b => b.Key.Y).ThenBy(b => b.Key.Z).ThenBy(b => b.Key.X);
}
