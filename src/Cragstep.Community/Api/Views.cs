/*
 * Defines the JSON shapes of the API and the conversions from database rows into them. The static
 * Of methods do the mapping, so derived figures such as the finish rate are worked out in one
 * place, and LevelSummary.Time is the shared conversion from stored milliseconds. Fields of the
 * request records are nullable so that a handler can tell a missing value from a given one and
 * refuse it.
 */
using Cragstep.Community.Data;

namespace Cragstep.Community.Api;

// What the API sends, in the shapes docs/api.md gives.
public record LevelSummary(
    string Code,
    string Name,
    string Description,
    string Creator,
    long Version,
    DateTimeOffset CreatedAt,
    DateTimeOffset UpdatedAt,
    long CreatorTimeMs,
    long Plays,
    long Finishes,
    double FinishRate,
    double? Rating,
    long RatingCount)
{
    /// <summary>
    /// Both ratios guard against dividing by zero, in different ways: a level without plays has a
    /// finish rate of 0, while one without ratings has a null rating, since 0 would read as a very
    /// bad score. One finish in 3 plays gives 0.3333; ratings adding up to 13 over 3 votes give
    /// 4.33.
    /// </summary>
    public static LevelSummary Of(LevelRow row) => new(
        row.Code,
        row.Name,
        row.Description,
        row.CreatorName,
        row.LatestVersion,
        Time(row.CreatedAt),
        Time(row.UpdatedAt),
        row.CreatorTimeMs,
        row.Plays,
        row.Finishes,
        row.Plays == 0 ? 0 : Math.Round((double)row.Finishes / row.Plays, 4),
        row.RatingCount == 0 ? null : Math.Round((double)row.RatingSum / row.RatingCount, 2),
        row.RatingCount);

    /// <summary>
    /// Stored times are milliseconds since the Unix epoch; the result has a zero UTC offset.
    /// </summary>
    public static DateTimeOffset Time(long unixMs) => DateTimeOffset.FromUnixTimeMilliseconds(unixMs);
}

public sealed record VersionView(long Version, DateTimeOffset CreatedAt, long CreatorTimeMs, string MapFingerprint, long SimulationVersion, long PackageBytes)
{
    public static VersionView Of(VersionRow row) =>
        new(row.Version, LevelSummary.Time(row.CreatedAt), row.CreatorTimeMs, row.MapFingerprint, row.SimulationVersion, row.PackageBytes);
}

/// <summary>A level's summary and every version it has had, oldest first.</summary>
public sealed record LevelDetail : LevelSummary
{
    /// <summary>
    /// Calls the copy constructor that records generate, so a property added to LevelSummary is
    /// carried over without a change here. It is also why LevelSummary cannot be sealed.
    /// </summary>
    private LevelDetail(LevelSummary summary, IReadOnlyList<VersionView> versions)
        : base(summary)
    {
        Versions = versions;
    }

    public IReadOnlyList<VersionView> Versions { get; }

    /// <summary>
    /// Nothing is sorted here, so the caller must pass the versions oldest first.
    /// </summary>
    public static LevelDetail Of(LevelRow row, IEnumerable<VersionRow> versions) => new(LevelSummary.Of(row), [.. versions.Select(VersionView.Of)]);
}

/// <summary>
/// A null NextCursor tells the client that this is the last page.
/// </summary>
public sealed record LevelPage(IReadOnlyList<LevelSummary> Levels, string? NextCursor);

public sealed record PlayerView(string Name, DateTimeOffset JoinedAt, long LevelCount);

public sealed record PlayerPage(PlayerView Player, IReadOnlyList<LevelSummary> Levels, string? NextCursor);

public sealed record ReportView(long ReportId, string Code, string LevelName, string Reason, string? Reporter, DateTimeOffset CreatedAt);

public sealed record ReportPage(IReadOnlyList<ReportView> Reports, string? NextCursor);

// What the API reads.
public sealed record RegisterRequest(string? PublicKey);

public sealed record NameRequest(string? Name);

public sealed record ReportRequest(string? Reason);

/// <summary>
/// Serves both directions: true hides the target, false shows it again.
/// </summary>
public sealed record HiddenRequest(bool? Hidden);

public sealed record RunView(
    long RunId,
    string Code,
    long Version,
    string? Player,
    string InputMode,
    string State,
    string? Reason,
    long? TimeMs,
    long ClaimedTimeMs,
    long SimulationVersion)
{
    /// <summary>
    /// A queued run has not been checked yet, so the version its tape was recorded with is shown;
    /// in any other state it is the version it was checked with. TimeMs stays apart from
    /// ClaimedTimeMs, so a client can see both where they differ.
    /// </summary>
    public static RunView Of(RunRow row) => new(
        row.Id, row.Code, row.Version, row.Player, Runs.InputModes.Name(row.InputMode), row.State, row.Reason, row.TimeMs, row.ClaimedTimeMs,
        row.State == RunStates.Queued ? row.TapeVersion : row.CheckedVersion);
}

public sealed record BoardEntry(long Rank, string Player, long TimeMs, long RunId, bool Verified);

/// <summary>
/// Holds the player's own statement about a run, which SubmitSignedAsync checks for form before
/// storing it beside the tape.
/// </summary>
public sealed record ClaimRequest(long? TimeMs, string? PoseHash);

public sealed record RatingRequest(int? Stars);
