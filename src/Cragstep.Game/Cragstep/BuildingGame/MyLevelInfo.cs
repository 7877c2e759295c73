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

    /// <summary>
    /// The descriptor's own file name in the levels directory, for a level read from the list; not stored. A
    /// descriptor may be named otherwise than after its map, and it is this file that a rewrite or a delete touches.
    /// </summary>
    [JsonIgnore]
    public string? DescriptorFileName { get; set; }
}
