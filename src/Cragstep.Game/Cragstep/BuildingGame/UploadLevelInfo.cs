namespace Cragstep.BuildingGame;

/// <summary>What an upload would send; nothing fills or reads it yet.</summary>
public class UploadLevelInfo
{
    public string? NickName;

    public string? LevelName;

    public string? ShortDescription;
}
