using System.Reflection;
using Cragstep.Edition;
using Kiln;

namespace Cragstep.Scenes;

/// <summary>Registers every scene of the game and its built-in resources.</summary>
public static class GameScenes
{
    /// <summary>The scene the game opens with.</summary>
    public static string StartScene { get; set; } = Scenes.StartScene.SceneName;

    public static void RegisterAll()
    {
        var assembly = typeof(GameScenes).Assembly;
        Resources.Register(assembly);
        Application.Version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
            ?? assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        foreach (var type in assembly.GetTypes())
        {
            if (!type.IsAbstract && typeof(ISceneDefinition).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null)
            {
                var scene = (ISceneDefinition)Activator.CreateInstance(type)!;
                Kiln.Scenes.Register(scene.Name, () =>
                {
                    scene.Build();
                    ClickSound.Create();
                });
            }
        }
    }
}
