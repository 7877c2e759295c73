using Kiln;

namespace Cragstep;

/// <summary>Runs once in the start scene: opens the first levels on the very first run, then moves on to the menu.</summary>
public sealed class InitialSceneController : Component
{
    public LevelInfo[] FirstInitLevels = [];

    protected override void Awake()
    {
        foreach (var level in FirstInitLevels)
        {
            LevelsManagerUtils.InitIfNeed(level);
        }

        GameTime.TargetFrameRate = 60;
    }

    protected override void Start() => Kiln.Scenes.Load(SceneUtils.MainScene);
}
