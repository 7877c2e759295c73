/*
 * Holds the shapes of the JSON exchanged with the level server, from level lists and boards to
 * runs, errors and request bodies. OnlineJson supplies the generated serialisation for them, with
 * web defaults (camelCase names, matched without regard to case) and a nesting limit of 16.
 * OnlineLevelList turns pages into cards, and OnlineWatch uses a board entry to fetch its tape. A
 * key missing from an answer leaves the property at its initial value.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cragstep.Edition.Online;

/// <summary>A level as the server's lists give it. Every field is the server's word: shown only after <see cref="CommunityClient"/> checked it.</summary>
public sealed class OnlineLevel
{
    public string Code { get; set; } = "";

    public string Name { get; set; } = "";

    public string Description { get; set; } = "";

    public string Creator { get; set; } = "";

    /// <summary>
    /// Together with Code it keys the cached package and preview and the player's own best time, so
    /// a new version shares none of them.
    /// </summary>
    public int Version { get; set; }

    /// <summary>
    /// Milliseconds, shown in hundredths: 12340 becomes 1234 before formatting. Null shows the "no
    /// time" text.
    /// </summary>
    public long? CreatorTimeMs { get; set; }

    public long Plays { get; set; }

    public long Finishes { get; set; }

    public double FinishRate { get; set; }

    /// <summary>
    /// Null shows the "no rating" text, which keeps an unrated level distinct from one rated 0.
    /// </summary>
    public double? Rating { get; set; }

    public long RatingCount { get; set; }
}

/// <summary>
/// Also wraps the single level found by a typed code, with no cursor, so both go through AddPage.
/// </summary>
public sealed class OnlineLevelPage
{
    public List<OnlineLevel> Levels { get; set; } = [];

    /// <summary>
    /// Sent back to get the following page; null ends the list. If the server answers
    /// "cursor_invalid", the list starts again from the top.
    /// </summary>
    public string? NextCursor { get; set; }
}

public sealed class BoardEntry
{
    public long Rank { get; set; }

    public string Player { get; set; } = "";

    public long TimeMs { get; set; }

    /// <summary>
    /// The key by which OnlineWatch fetches the run's tape.
    /// </summary>
    public long RunId { get; set; }

    public bool Verified { get; set; }
}

public sealed class BoardPage
{
    public int SimulationVersion { get; set; }

    public long Total { get; set; }

    public List<BoardEntry> Entries { get; set; } = [];

    /// <summary>The player asked about, in the answers that name one.</summary>
    public BoardEntry? Player { get; set; }

    /// <summary>
    /// Null when the answer leaves it out.
    /// </summary>
    public BoardEntry? Entry { get; set; }
}

public sealed class SubmittedRun
{
    public long RunId { get; set; }

    public string State { get; set; } = "";
}

public sealed class OnlineRun
{
    public long RunId { get; set; }

    public string Code { get; set; } = "";

    public int Version { get; set; }

    public string Player { get; set; } = "";

    public string State { get; set; } = "";

    public string? Reason { get; set; }

    /// <summary>
    /// Nullable, unlike ClaimedTimeMs, so a run without this time differs from one of 0 ms.
    /// </summary>
    public long? TimeMs { get; set; }

    public long ClaimedTimeMs { get; set; }

    /// <summary>Still waiting for a validator.</summary>
    [JsonIgnore]
    public bool Queued => State == "queued";

    /// <summary>
    /// Computed from State, so kept out of the JSON. The comparison is exact: a state other than
    /// "queued" or "ranked" makes both flags false.
    /// </summary>
    [JsonIgnore]
    public bool Ranked => State == "ranked";
}

/// <summary>The server's error answer: a stable code the game maps to its own texts.</summary>
internal sealed class ProblemAnswer
{
    public int Status { get; set; }

    /// <summary>
    /// Compared as exact text, as with "cursor_invalid" in OnlineLevelList, so it must not be
    /// translated or reworded.
    /// </summary>
    public string? Code { get; set; }

    public string? Detail { get; set; }

    public string? Reason { get; set; }
}

internal sealed class DeviceRequest
{
    public string PublicKey { get; set; } = "";
}

internal sealed class NameRequest
{
    public string Name { get; set; } = "";
}

internal sealed class RunClaim
{
    public long TimeMs { get; set; }

    /// <summary>
    /// Text here but a ulong in QueuedRun, so a queued run's hash has to be converted before it is
    /// sent.
    /// </summary>
    public string PoseHash { get; set; } = "";
}

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, MaxDepth = 16)]
[JsonSerializable(typeof(OnlineLevel))]
[JsonSerializable(typeof(OnlineLevelPage))]
[JsonSerializable(typeof(BoardPage))]
[JsonSerializable(typeof(SubmittedRun))]
[JsonSerializable(typeof(OnlineRun))]
[JsonSerializable(typeof(ProblemAnswer))]
[JsonSerializable(typeof(DeviceRequest))]
[JsonSerializable(typeof(NameRequest))]
[JsonSerializable(typeof(RunClaim))]
internal sealed partial class OnlineJson : JsonSerializerContext;
