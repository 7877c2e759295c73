using Kiln;
using Cragstep.Edition.Host;
using Cragstep.Edition.Look;
using Cragstep.Edition.Menus;

namespace Cragstep.Scenes;

/// <summary>The first scene: the host bridge objects that outlive every screen, progress carried over a reordered series, first-run progress, then the menu.</summary>
public sealed class StartScene : ISceneDefinition
{
    public const string SceneName = "StartScene";

    public string Name => SceneName;

    public void Build()
    {
        HostBridgeObjects.Create();
        GameLook.PlainCamera(GameLook.Night);
        ProgressCarryOver.Apply(LevelCatalogue.BuiltIn.Bundle);
        new SceneObject("InitialScene").AddComponent<InitialSceneController>(c => c.FirstInitLevels = LevelCatalogue.BuiltIn.FirstInitLevels);
    }
}
