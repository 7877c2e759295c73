namespace Cragstep.BuildingGame;

/// <summary>What the upload form sent: the nickname, the level's name and its short description.</summary>
public class UploadLevelInfo
{
    public string? NickName;

    public string? LevelName;

    public string? ShortDescription;
}
