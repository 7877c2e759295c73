namespace Cragstep;

/// <summary>A level shared by another player; no screen fills one yet.</summary>
public sealed class CommunityLevelInfo : LevelInfo
{
    public string? Name;

    public string? CreatorName;

    public string? ShortDescription;
}
