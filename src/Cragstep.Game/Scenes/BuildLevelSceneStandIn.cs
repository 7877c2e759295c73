namespace Cragstep.Scenes;

/// <summary>A placeholder for the builder scene until it arrives: a title and a way back to the my-levels screen.</summary>
public sealed class BuildLevelSceneStandIn : ISceneDefinition
{
    public string Name => "BuildLevelScene";

    public void Build() => StandInScreen.Build("building_mode", SceneUtils.BuildingGameMyLevelsScene);
}
