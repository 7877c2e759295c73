using Cragstep.Level;

namespace Cragstep;

/// <summary>The scene names and the one way into the play scene.</summary>
public static class SceneUtils
{
    public const string MainScene = "MainScene";

    public const string BuildingGameMyLevelsScene = "BuildingGameMyLevelsScene";

    public const string CommunityLevelsScene = "CommunityLevelsScene";

    public const string CompletePassingLevelScene = "CompletePassingLevelScene";

    /// <summary>The stored id of the built-in level played last: the level list opens at it.</summary>
    public const string LastPlayedLevelKey = "last_played_level";

    public static void LoadLevelScene(LevelInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        LevelController.CurrentLevelInfo = info;
        if (info is not CommunityLevelInfo && info.Id.Length > 0)
        {
            Kiln.Storage.KeyValueStore.SetString(LastPlayedLevelKey, info.Id);
        }

        Kiln.Scenes.Load("LevelScene");
    }
}
