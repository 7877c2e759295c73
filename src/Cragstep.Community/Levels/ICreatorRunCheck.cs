namespace Cragstep.Community.Levels;

/// <summary>What the server's own replay of a creator's tape showed: the official time and the simulation that ran it.</summary>
public sealed record VerifiedRun(long TimeMs, long SimulationVersion);

/// <summary>Replays a creator's tape on a level's map; refuses (with an ApiProblem) a tape that is unreadable, of another version or map, or that does not finish.</summary>
public interface ICreatorRunCheck
{
    VerifiedRun Check(string mapText, byte[] tape);
}
