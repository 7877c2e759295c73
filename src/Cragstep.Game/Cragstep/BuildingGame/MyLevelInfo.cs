using System.Text.Json.Serialization;
using Cubeweave;

namespace Cragstep.BuildingGame;

/// <summary>One of the player's own levels, as its descriptor file holds it.</summary>
public class MyLevelInfo
{
    /// <summary>The number in the level's title; given at creation and never changed.</summary>
    public int LevelNumber;

    /// <summary>The map file's name in the levels directory; also the stem of the descriptor and the preview.</summary>
    public string? LevelFileName;

    /// <summary>Where the player stood at the last save from the builder; absent for a level never saved there.</summary>
    public StartPositionInfo? LastPositionInfo;

    public bool Uploaded;

    /// <summary>The name the player gave the level; none for a level made before levels had names, titled by its number.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Name;

    /// <summary>When the level was made or last saved from the builder, UTC in the round-trip form ("o"); none in older descriptors.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Edited;

    /// <summary>Keys this game does not know (written by a newer one), kept so a rewrite does not lose them.</summary>
    [JsonExtensionData]
    public Dictionary<string, System.Text.Json.JsonElement>? OtherKeys { get; set; }

    /// <summary>
    /// The descriptor's own file name in the levels directory, for a level read from the list; not stored. A
    /// descriptor may be named otherwise than after its map, and it is this file that a rewrite or a delete touches.
    /// </summary>
    [JsonIgnore]
    public string? DescriptorFileName { get; set; }
}
