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

    public override string ToString() => $"level {Id} (#{Number})";
}
