namespace Cragstep.Edition.Play;

/// <summary>
/// Which levels a record belongs to: the built-in series (by level id), the player's own (by map file name) or
/// the levels imported from other players (by the name the import gave them).
/// </summary>
public enum RecordShelf
{
    BuiltIn,
    MyLevels,
    Community,
}
