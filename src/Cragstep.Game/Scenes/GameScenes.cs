using System.Reflection;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Sharing;
using Cragstep.Scenes.Checks;
using Kiln;

namespace Cragstep.Scenes;

/// <summary>Registers every scene of the game and its built-in resources.</summary>
public static class GameScenes
{
    /// <summary>The scene the game opens with.</summary>
    public static string StartScene => Scenes.StartScene.SceneName;

    /// <summary>The scenes a player meets, in the order the game leads through them.</summary>
    public static IReadOnlyList<ISceneDefinition> Product { get; } =
    [
        new StartScene(),
        new MainScene(),
        new Levels2018Scene(),
        new LevelScene(),
        new CompletePassingLevelScene(),
        new CommunityLevelsScene(),
        new BuildingGameMyLevelsScene(),
        new BuildLevelScene(),
        new WatchRunScene(),
    ];

    /// <summary>The developer's check scenes, opened with <c>--scene</c>.</summary>
    public static IReadOnlyList<ISceneDefinition> Checks { get; } =
    [
        new CubesTestScene(),
        new VoxelCheckScene(),
        new PlayerCheckScene(),
        new EditorCheckScene(),
        new PhysicsCheckScene(),
        new UiGalleryScene(),
    ];

    public static void RegisterAll()
    {
        var assembly = typeof(GameScenes).Assembly;
        Resources.Register(assembly);
        Application.Version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
            ?? assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        foreach (var scene in Product.Concat(Checks))
        {
            Kiln.Scenes.Register(scene.Name, () =>
            {
                scene.Build();
                ClickSound.Create();
                LinkInbox.Create();

                // Each engine gets the player's settings with its first scene; later changes reach it as they are made.
                Edition.Menus.SettingsApplier.ApplyToCurrent();
            });
        }
    }
}
