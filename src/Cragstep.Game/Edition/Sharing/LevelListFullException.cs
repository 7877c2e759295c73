namespace Cragstep.Edition.Sharing;

/// <summary>The player's own levels are as many as the list holds; the screens say "Max 10".</summary>
public sealed class LevelListFullException : Exception
{
    public LevelListFullException()
        : base("The player's level list is full.")
    {
    }

    public LevelListFullException(string message)
        : base(message)
    {
    }

    public LevelListFullException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
