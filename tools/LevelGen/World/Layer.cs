namespace Cragstep.Tools.LevelGen.World;

/// <summary>The block layers of a map, named and numbered as the game's dictionary names them.</summary>
public enum Layer
{
    Common,
    Hurt,
    Finish,
    Checkpoint,
}
