namespace Cragstep;

/// <summary>The levels the selection screen lists, in display order.</summary>
public sealed class LevelsBundle
{
    public LevelInfo[] Levels = [];
}
