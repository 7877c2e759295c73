namespace Kiln.Physics;

/// <summary>What a ray or sphere cast hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;
}

/// <summary>
/// The collision world of one engine: its mesh colliders in a coarse grid, the ignored pairs, and the
/// ray and sphere casts. Casts see mesh colliders only and only the front of each face, so a ray
/// that starts inside a block leaves it unreported. Ignored pairs affect the character mover; casts skip them only when told whose pairs to honour.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Edge of a broad-phase cell, in units (one chunk).</summary>
    private const int CoarseSize = 16;

    /// <summary>Bounds are widened by this so that touching counts as overlapping.</summary>
    internal const float Touch = 1e-3f;

    private readonly List<MeshCollider> _colliders = [];
    private readonly Dictionary<long, List<MeshCollider>> _coarse = [];
    private readonly HashSet<long> _ignored = [];
    private readonly List<MeshCollider> _recent = [];
    private readonly CandidateBuffer _castBuffer = new();

    private Engine? _engine;
    private long _syncedFrame = -1;
    private long _recentFrame = -1;
    private int _stamp;
    private bool _unionDirty = true;
    private Vector3 _unionMin;
    private Vector3 _unionMax;

    /// <summary>Scratch space of the character movers (one move runs at a time).</summary>
    internal CandidateBuffer MoverBuffer { get; } = new();

    /// <summary>Mesh colliders currently in the world.</summary>
    public int ColliderCount => _colliders.Count;

    public IReadOnlyList<MeshCollider> Colliders => _colliders;

    /// <summary>Makes two colliders pass through each other (or collide again). Survives rebuilds of either.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        long key = PairKey(a.ColliderId, b.ColliderId);
        if (ignore)
        {
            _ignored.Add(key);
        }
        else
        {
            _ignored.Remove(key);
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return _ignored.Count > 0 && _ignored.Contains(PairKey(a.ColliderId, b.ColliderId));
    }

    internal bool IsIgnored(int a, int b) => _ignored.Count > 0 && _ignored.Contains(PairKey(a, b));

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}

/// <summary>A rectangle near a query, relative to the query's reference point, grown by the capsule's half segment.</summary>
internal struct Candidate
{
    public Vector3 EMin;
    public Vector3 EMax;
    public float K;
    public float Sign;
    public int Axis;
    public int Collider;

    public readonly Vector3 Normal => Axis switch
    {
        0 => new Vector3(Sign, 0, 0),
        1 => new Vector3(0, Sign, 0),
        _ => new Vector3(0, 0, Sign),
    };
}

/// <summary>Reused storage for the rectangles of one query.</summary>
internal sealed class CandidateBuffer
{
    public Candidate[] Items = new Candidate[256];

    public int Count;

    public List<MeshCollider> Colliders { get; } = [];

    public void Clear()
    {
        Count = 0;
        Colliders.Clear();
    }

    public int AddCollider(MeshCollider collider)
    {
        Colliders.Add(collider);
        return Colliders.Count - 1;
    }

    public ref Candidate Add()
    {
        if (Count == Items.Length)
        {
            Array.Resize(ref Items, Items.Length * 2);
        }

        return ref Items[Count++];
    }
}
