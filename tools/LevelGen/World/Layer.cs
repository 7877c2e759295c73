namespace Cragstep.Tools.LevelGen.World;

/// <summary>The three block layers of a map, named as the game's dictionary names them.</summary>
public enum Layer
{
    Common,
    Hurt,
    Finish,
}
