namespace Cragstep.Scenes;

/// <summary>One scene's data: its name and the code that makes its objects.</summary>
public interface ISceneDefinition
{
    string Name { get; }

    void Build();
}
