/*
 * Reads a map's JSON into one dictionary per layer, from cell to block id, so that tests can ask
 * what occupies a position. Parse fills the layers, the duplicates and the start; Solid and Empty
 * then answer from the dictionaries. Tests may also build a map by hand by adding to the layers.
 */
using System.Text.Json;

namespace Cragstep.Game.Tests.Levels;

/// <summary>
/// Record equality compares the three coordinates, so a newly built cell finds its entry in the
/// dictionaries.
/// </summary>
internal readonly record struct Cell(int X, int Y, int Z)
{
    public Cell Up(int n = 1) => new(X, Y + n, Z);

    public Cell Down(int n = 1) => new(X, Y - n, Z);
}

/// <summary>A map file read back as cells per layer; duplicates within a layer are kept aside for the tests to see.</summary>
internal sealed class LevelMap
{
    public Dictionary<Cell, int> Common { get; } = [];

    public Dictionary<Cell, int> Finish { get; } = [];

    public Dictionary<Cell, int> Hurt { get; } = [];

    public List<(string Layer, Cell Cell)> Duplicates { get; } = [];

    /// <summary>
    /// Null when the map's StartPositionInfo is not an object; a map lacking the property
    /// altogether makes Parse throw.
    /// </summary>
    public (float X, float Y, float Z, float RotY)? Start { get; private set; }

    public int Count => Common.Count + Finish.Count + Hurt.Count;

    public bool Solid(Cell c) => Common.ContainsKey(c);

    /// <summary>
    /// Unlike Solid, this treats finish and hazard blocks as taken too.
    /// </summary>
    public bool Empty(Cell c) => !Common.ContainsKey(c) && !Finish.ContainsKey(c) && !Hurt.ContainsKey(c);

    public static LevelMap Parse(string text)
    {
        var map = new LevelMap();
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        foreach (var (name, layer) in new[] { ("CommonBlocks", map.Common), ("FinishBlocks", map.Finish), ("HurtBlocks", map.Hurt) })
        {
            foreach (var block in root.GetProperty(name).EnumerateArray())
            {
                var cell = new Cell(block.GetProperty("x").GetInt32(), block.GetProperty("y").GetInt32(), block.GetProperty("z").GetInt32());
                // The first block of a cell wins, and a later one in the same layer goes to
                // Duplicates, outside Count. GetInt16 throws for an id beyond 16 bits.
                if (!layer.TryAdd(cell, block.GetProperty("id").GetInt16()))
                {
                    map.Duplicates.Add((name, cell));
                }
            }
        }

        var start = root.GetProperty("StartPositionInfo");
        if (start.ValueKind == JsonValueKind.Object)
        {
            map.Start = (start.GetProperty("posX").GetSingle(), start.GetProperty("posY").GetSingle(), start.GetProperty("posZ").GetSingle(), start.GetProperty("rotY").GetSingle());
        }

        return map;
    }
}
