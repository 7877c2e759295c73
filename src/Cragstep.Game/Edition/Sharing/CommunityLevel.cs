using Cragstep.Edition.Play;
using Cubeweave;

namespace Cragstep.Edition.Sharing;

/// <summary>
/// A level imported from another player, as the community screen lists it: the level record the play scene runs,
/// the creator's time, whether the creator proved it can be finished, and where its files are.
/// </summary>
public sealed class CommunityLevel
{
    /// <summary>The 32 hexadecimal digits the import gave the level; the stem of its files and its record id.</summary>
    public required string Stem { get; init; }

    public required CommunityLevelInfo Info { get; init; }

    public long? CreatorCentiseconds { get; init; }

    /// <summary>The creator reached the finish of this very map in a counted test run.</summary>
    public bool Verified { get; init; }

    /// <summary>Where the creator last stood in the builder; a copy in "my levels" starts there.</summary>
    public StartPositionInfo? LastPosition { get; init; }

    /// <summary>What makes two imports the same level: the map, its name, its creator and the creator's time.</summary>
    public string ContentKey { get; init; } = "";

    public DateTime ImportedUtc { get; init; }

    public string MapPath => CommunityLevels.PathOf(Stem, CommunityLevels.MapExtension);

    public string PreviewPath => CommunityLevels.PathOf(Stem, CommunityLevels.PreviewExtension);

    public string GhostPath => CommunityLevels.PathOf(Stem, CommunityLevels.GhostExtension);

    /// <summary>The player's own best on this level, in centiseconds; absent until they finish it.</summary>
    public long? PlayerBestCentiseconds => RecordBook.Find(RecordShelf.Community, Stem)?.Best?.Centiseconds;
}
