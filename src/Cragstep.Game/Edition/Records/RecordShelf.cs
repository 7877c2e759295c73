namespace Cragstep.Edition;

/// <summary>Which levels a record belongs to: the built-in series (by level id) or the player's own (by map file name).</summary>
public enum RecordShelf
{
    BuiltIn,
    MyLevels,
}
