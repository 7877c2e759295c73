namespace Cragstep;

/// <summary>Numbers the play and builder scenes share.</summary>
public static class GlobalAppInfo
{
    /// <summary>Below this height the player counts as fallen; exactly this height does not.</summary>
    public const float MinimumY = -100f;
}
