namespace Cragstep.Community.Data;

// Rows as Dapper fills them (snake_case columns to these names); every number is a 64-bit integer on both engines.
public sealed class DeviceRow
{
    public string Id { get; set; } = "";

    public byte[] PublicKey { get; set; } = [];

    public long CreatedAt { get; set; }

    public string? Name { get; set; }

    public long Hidden { get; set; }

    /// <summary>1 when the nonce asked about with the device was used by it before (filled by the signer's lookup only).</summary>
    public long NonceSeen { get; set; }
}

public sealed class LevelRow
{
    public long Id { get; set; }

    public string Code { get; set; } = "";

    public string CreatorId { get; set; } = "";

    public string CreatorName { get; set; } = "";

    public long CreatorHidden { get; set; }

    public string Name { get; set; } = "";

    public string Description { get; set; } = "";

    public long CreatedAt { get; set; }

    public long UpdatedAt { get; set; }

    public long LatestVersion { get; set; }

    public long CreatorTimeMs { get; set; }

    public long Hidden { get; set; }

    /// <summary>Plays counted so far, the tallies waiting to be folded included.</summary>
    public long Plays { get; set; }

    public long Finishes { get; set; }

    /// <summary>The plays in the level's row alone: the key the most-played list is sorted and paged on.</summary>
    public long FoldedPlays { get; set; }

    public long FinishPermille { get; set; }

    public long RatingSum { get; set; }

    public long RatingCount { get; set; }

    public long RatingMilli { get; set; }
}

public sealed class VersionRow
{
    public long LevelId { get; set; }

    public long Version { get; set; }

    public long CreatedAt { get; set; }

    public string MapFingerprint { get; set; } = "";

    public long CreatorTimeMs { get; set; }

    public long SimulationVersion { get; set; }

    public long PackageBytes { get; set; }
}

public sealed class ReportRow
{
    public long Id { get; set; }

    public string Code { get; set; } = "";

    public string LevelName { get; set; } = "";

    public string Reason { get; set; } = "";

    public string? Reporter { get; set; }

    public long CreatedAt { get; set; }
}

/// <summary>A version to store: the package as sent, its map, and what the server's replay of the creator's tape showed.</summary>
public sealed record NewVersion(byte[] Package, string MapText, string MapFingerprint, long CreatorTimeMs, byte[] CreatorTape, long SimulationVersion, string Name, string Description);

public sealed class RunRow
{
    public long Id { get; set; }

    public long LevelId { get; set; }

    public long Version { get; set; }

    public string DeviceId { get; set; } = "";

    public long InputMode { get; set; }

    public byte[] Tape { get; set; } = [];

    /// <summary>Where the tape is kept in the blob store; null for a run whose tape is in its row.</summary>
    public string? TapeKey { get; set; }

    public long ClaimedTimeMs { get; set; }

    public string ClaimedPoseHash { get; set; } = "";

    public string State { get; set; } = "";

    public string? Reason { get; set; }

    public long? TimeMs { get; set; }

    public long CheckedVersion { get; set; }

    // Filled only where a query joins them.
    public string Code { get; set; } = "";

    public string? Player { get; set; }

    public long TapeVersion { get; set; }
}

public sealed class BoardRow
{
    public long Id { get; set; }

    public long SimulationVersion { get; set; }

    public long Total { get; set; }
}

public sealed class EntryRow
{
    public long RunId { get; set; }

    public long TimeMs { get; set; }

    public string Player { get; set; } = "";
}

/// <summary>What the validator's replay decided about a run.</summary>
public sealed record RunOutcome(string State, string? Reason, long? TimeMs, string? PoseHash, byte[]? Ghost, long CheckedVersion);

/// <summary>The states of a run, as stored and as the API names them.</summary>
public static class RunStates
{
    public const string Queued = "queued";
    public const string Ranked = "ranked";
    public const string NotFinished = "not_finished";
    public const string WrongMap = "wrong_map";
    public const string Divergent = "divergent";
    public const string Unranked = "unranked";
    public const string Refused = "refused";
}
