using Cragstep.Level;

namespace Cragstep;

/// <summary>The scene names and the one way into the play scene.</summary>
public static class SceneUtils
{
    public const string MainScene = "MainScene";

    public const string BuildingGameMyLevelsScene = "BuildingGameMyLevelsScene";

    public const string CommunityLevelsScene = "CommunityLevelsScene";

    public const string CompletePassingLevelScene = "CompletePassingLevelScene";

    public static void LoadLevelScene(LevelInfo info)
    {
        LevelController.CurrentLevelInfo = info;
        Kiln.Scenes.Load("LevelScene");
    }
}
