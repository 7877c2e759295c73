namespace Cragstep.Edition.Play.Replay;

/// <summary>
/// The version of the game's rules of motion: the movement, the collisions and the rules checked after every
/// step. It goes up whenever a change moves a golden tape's pose hash, so a tape is only ever replayed by the
/// rules it was recorded under (older ones only through <see cref="Resimulator.Revalidate"/>).
/// </summary>
public static class SimulationVersion
{
    /// <summary>The rules this build simulates.</summary>
    public const ushort Current = 1;
}
