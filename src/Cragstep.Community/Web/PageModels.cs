using Cragstep.Community.Data;

namespace Cragstep.Community.Web;

/// <summary>What every page's frame needs: its title, the line a link preview shows, and absolute addresses.</summary>
public sealed record PageHead(string Title, string Description, string Address, string? Image);

/// <summary>One line of a board as the level page shows it; every line is a run the server's replay ranked.</summary>
public sealed record BoardLine(long Rank, string Player, long TimeMs, DateTimeOffset SentAt);

public sealed record LevelsView(PageHead Head, string Sort, string Query, IReadOnlyList<LevelRow> Levels, string? NextCursor, bool IsFirstPage);

public sealed record LevelView(
    PageHead Head,
    LevelRow Level,
    VersionRow Version,
    IReadOnlyList<VersionRow> Versions,
    bool HasPreview,
    string Mode,
    IReadOnlyList<BoardLine> Board,
    long BoardTotal,
    TimeSpread? Spread)
{
    public bool IsNewest => Version.Version == Level.LatestVersion;
}

public sealed record CreatorView(PageHead Head, DeviceRow Player, long LevelCount, IReadOnlyList<LevelRow> Levels, string? NextCursor, bool IsFirstPage, IReadOnlyList<RecordRow> Records);

public sealed record MissingView(PageHead Head, string Message);
