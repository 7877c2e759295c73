using Cragstep.BuildingGame;

namespace Cragstep.Desktop;

/// <summary>The builder opened straight from the command line, on the player's first level.</summary>
internal static class BuilderStart
{
    /// <summary>Chooses the level with the lowest number, making one when there is none; the reason when neither works.</summary>
    public static string? Open()
    {
        try
        {
            BuildLevelContoller.CurrentLEvelInfo = MyLevelsUtils.MyLevels().MinBy(l => l.LevelNumber) ?? MyLevelsUtils.CreateNextLevel();
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return $"No level of yours could be opened in the builder: {ex.Message}";
        }
    }
}
