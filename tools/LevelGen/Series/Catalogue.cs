using System.Text;

namespace Cragstep.Tools.LevelGen.Series;

/// <summary>
/// Writes Content/Levels/levels.json, the data behind the game's level records:
///   "levels": every entry in chain order; "id" is the stable identifier (progress is stored under
///     "level_" + id), "number" the number shown, "map" and "logo" resource names under Content/
///     ("map" is null for the terminal entry), "next" the id of the entry that passing this one unlocks.
///   The last entry is the terminal one: no map, no logo, no next. It marks the end of the series.
///   "bundle": the ids the selection screen lists, in order (every playable level).
///   "firstRun": the ids available from the very first start.
/// </summary>
public static class Catalogue
{
    public const string TerminalId = "end";

    public static string Write(IReadOnlyList<LevelDefinition> levels)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"levels\": [\n");
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            string next = i + 1 < levels.Count ? levels[i + 1].Id : TerminalId;
            sb.Append($"    {{\"id\": \"{level.Id}\", \"number\": {level.Number}, \"map\": \"Levels/{level.FileStem}.json\", \"logo\": \"Levels/Logos/{level.FileStem}.png\", \"next\": \"{next}\"}},\n");
        }

        sb.Append($"    {{\"id\": \"{TerminalId}\", \"number\": {levels.Count + 1}, \"map\": null, \"logo\": null, \"next\": null}}\n");
        sb.Append("  ],\n");
        sb.Append("  \"bundle\": [").Append(string.Join(", ", levels.Select(l => $"\"{l.Id}\""))).Append("],\n");
        sb.Append("  \"firstRun\": [").Append(string.Join(", ", levels.Take(2).Select(l => $"\"{l.Id}\""))).Append("]\n");
        sb.Append("}\n");
        return sb.ToString();
    }
}
