using Cubeweave;
using Kiln;

namespace Cragstep.Edition.Play;

/// <summary>
/// Where the player comes back after a slip: entering a checkpoint sets a respawn pose of its own (the middle of
/// the checkpoint cell at the player's height, facing the way the player went in), and the start pose is never
/// touched. Each checkpoint (a connected group of checkpoint blocks) is counted once per run, in the order the
/// player reaches them, for the split times.
/// </summary>
public sealed class CheckpointRespawn : Component
{
    // A gate is a handful of blocks; a flood over a whole wall of them stops here and names it by what it saw.
    private const int MaxGroupCells = 512;

    private readonly HashSet<(int X, int Y, int Z)> _passed = [];
    private IVoxelProxy? _proxy;

    /// <summary>Whether a checkpoint counts now (the builder counts them only while its course is walked); always when absent.</summary>
    public Func<bool>? Counting;

    /// <summary>Raised when the run reaches a checkpoint it had not reached yet, with its 0-based place in the run.</summary>
    public readonly GameEvent<int> Reached = new();

    /// <summary>The pose of the last checkpoint entered; absent until one has been, and after <see cref="Clear"/>.</summary>
    public StartPositionInfo? Pose { get; private set; }

    public bool HasPose => Pose is not null;

    /// <summary>How many checkpoints this run has reached.</summary>
    public int ReachedCount => _passed.Count;

    protected override void Awake()
    {
        _proxy = GetComponent<IVoxelProxy>();
        GetComponent<CollisionDetector>()?.CheckpointWasTriggered.AddListener(OnEntered);
    }

    /// <summary>A new run: no respawn pose, no checkpoint reached.</summary>
    public void Clear()
    {
        Pose = null;
        _passed.Clear();
    }

    private void OnEntered()
    {
        if (_proxy?.PlayerObject is not { } player || _proxy.Terrain is not { } terrain || (Counting is not null && !Counting()))
        {
            return;
        }

        var p = player.Transform.Position;
        var cell = ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
        Pose = new StartPositionInfo
        {
            posX = cell.Item1 + 0.5f,
            posY = p.Y,
            posZ = cell.Item3 + 0.5f,
            rotY = player.Transform.EulerAngles.Y,
        };
        if (_passed.Add(GroupName(terrain, cell)))
        {
            Reached.Invoke(_passed.Count - 1);
        }
    }

    // The lowest cell of the connected checkpoint blocks around the entered one: the same gate entered through
    // any of its cells gets the same name.
    private static (int X, int Y, int Z) GroupName(VoxelTerrain terrain, (int X, int Y, int Z) start)
    {
        var seen = new HashSet<(int X, int Y, int Z)> { start };
        var queue = new Queue<(int X, int Y, int Z)>();
        queue.Enqueue(start);
        var lowest = start;
        while (queue.Count > 0 && seen.Count < MaxGroupCells)
        {
            var c = queue.Dequeue();
            if (Before(c, lowest))
            {
                lowest = c;
            }

            foreach (var n in (ReadOnlySpan<(int X, int Y, int Z)>)[(c.X + 1, c.Y, c.Z), (c.X - 1, c.Y, c.Z), (c.X, c.Y + 1, c.Z), (c.X, c.Y - 1, c.Z), (c.X, c.Y, c.Z + 1), (c.X, c.Y, c.Z - 1)])
            {
                if (!seen.Contains(n) && terrain.ContainsBlock(n.X, n.Y, n.Z, ChunkType.Checkpoint) && seen.Add(n))
                {
                    queue.Enqueue(n);
                }
            }
        }

        return lowest;
    }

    private static bool Before((int X, int Y, int Z) a, (int X, int Y, int Z) b) =>
        a.Y != b.Y ? a.Y < b.Y : a.Z != b.Z ? a.Z < b.Z : a.X < b.X;
}
