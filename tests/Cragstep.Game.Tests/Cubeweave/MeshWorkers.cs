using Cubeweave;
using Kiln;

namespace Cragstep.Game.Tests.Cubeweave;

/// <summary>
/// Keeps a headless game's clock behind the chunk mesh workers, which run on the thread pool: on a busy machine
/// hundreds of headless frames can pass before one finishes, and a player would walk on a floor whose collider
/// is not there yet. A real clock gives them that time; a paced host waits for them, in real time, before every frame.
/// </summary>
internal static class MeshWorkers
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>Makes every frame of the host wait for the mesh workers running when it begins.</summary>
    public static void Pace(HeadlessHost host) => host.BeforeFrame = WaitForAll;

    public static void WaitForAll()
    {
        if (!SpinWait.SpinUntil(static () => Chunk.RunningWorkers == 0, Limit))
        {
            throw new TimeoutException($"The mesh workers did not finish within {Limit.TotalSeconds} s.");
        }
    }
}
