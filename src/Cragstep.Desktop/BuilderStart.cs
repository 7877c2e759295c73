using Cragstep.BuildingGame;
using Kiln.Storage;

namespace Cragstep.Desktop;

/// <summary>The builder opened straight from the command line, on the player's first level.</summary>
internal static class BuilderStart
{
    /// <summary>Chooses the level with the lowest number, making one when there is none; the reason when neither works.</summary>
    public static string? Open()
    {
        try
        {
            BuildLevelContoller.CurrentLEvelInfo = MyLevelsUtils.MyLevels().MinBy(l => l.LevelNumber) ?? NewLevel();
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return $"No level of yours could be opened in the builder: {ex.Message}";
        }
    }

    // As the list's New level does: numbered after the last level made, and counted.
    private static MyLevelInfo NewLevel()
    {
        int n = KeyValueStore.GetInt(BuildingGameMyLevelsSceneController.IncrementKey, 1);
        var level = MyLevelsUtils.CreateLevel(n, null);
        KeyValueStore.SetInt(BuildingGameMyLevelsSceneController.IncrementKey, n + 1);
        KeyValueStore.Save();
        return level;
    }
}
