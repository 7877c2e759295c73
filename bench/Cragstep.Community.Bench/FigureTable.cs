/*
 * Gathers the figures of a run as they are measured and lays them out at the end as one Markdown
 * table, with rows in the order they were first set and a dash where an engine has no value.
 */
using System.Text;
using Cragstep.Community.Data;

namespace Cragstep.Community.Bench;

/// <summary>The figures of one run, one row per measure and one column per engine, printed as a Markdown table.</summary>
public sealed class FigureTable
{
    private readonly List<string> _rows = [];
    private readonly Dictionary<(string, DatabaseEngine), string> _cells = [];

    public void Set(string row, DatabaseEngine engine, string value)
    {
        if (!_rows.Contains(row))
        {
            _rows.Add(row);
        }

        // Setting a row again for the same engine replaces its value; the row keeps its place, so
        // both engines fill one line.
        _cells[(row, engine)] = value;
        Console.WriteLine($"   {row}: {value}");
    }

    public string ToMarkdown(IReadOnlyList<DatabaseEngine> engines)
    {
        var text = new StringBuilder();
        text.AppendLine("| Figure | " + string.Join(" | ", engines.Select(e => e == DatabaseEngine.Postgres ? "PostgreSQL" : "SQLite")) + " |");
        text.AppendLine("| --- |" + string.Concat(engines.Select(_ => " --- |")));
        foreach (string row in _rows)
        {
            text.AppendLine($"| {row} | " + string.Join(" | ", engines.Select(e => _cells.TryGetValue((row, e), out string? v) ? v : "—")) + " |");
        }

        return text.ToString();
    }
}
