using Kiln.UI;

namespace Cragstep;

/// <summary>A built-in level: its stable id, the number shown, the level unlocked after it, its logo and its map text.</summary>
public class LevelInfo
{
    public string Id = "";

    public int Number;

    public LevelInfo? NextLevel;

    public Sprite? LogoSprite;

    /// <summary>The map text; absent on the entry that ends the series.</summary>
    public string? File;

    public bool HasAvailable() => LevelsManagerUtils.HasAvailable(this);

    /// <summary>The map has at least one checkpoint block (its checkpoint list is there and not empty).</summary>
    public bool HasCheckpoints => File is { } map && MapHasCheckpoints(map);

    public static bool MapHasCheckpoints(string map)
    {
        ArgumentNullException.ThrowIfNull(map);
        int at = map.IndexOf("\"CheckpointBlocks\"", StringComparison.Ordinal);
        if (at < 0 || (at = map.IndexOf('[', at)) < 0)
        {
            return false;
        }

        var rest = map.AsSpan(at + 1).TrimStart();
        return rest.Length > 0 && rest[0] != ']';
    }

    public override string ToString() => $"level {Id} (#{Number})";
}
