namespace Cragstep.Scenes;

/// <summary>A placeholder for the my-levels screen until the builder arrives: a title and a way back to the menu.</summary>
public sealed class BuildingGameMyLevelsSceneStandIn : ISceneDefinition
{
    public string Name => SceneUtils.BuildingGameMyLevelsScene;

    public void Build() => StandInScreen.Build("my_levels", SceneUtils.MainScene);
}
