namespace Kiln.Physics;

/// <summary>What a ray or sphere cast hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;
}

/// <summary>
/// The collision world of one engine: its mesh colliders in a coarse grid, the ignored pairs, and the
/// ray and sphere casts. Casts see mesh colliders only and only the front of each face, so a ray
/// that starts inside a block leaves it unreported. Ignored pairs affect the character mover, not casts.
/// </summary>
public sealed class PhysicsWorld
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

    /// <summary>Takes in colliders whose objects moved; done by itself once a frame and for colliders changed this frame.</summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            SyncOne(_colliders[i]);
        }
    }

    private long Frame => _engine?.Clock.FrameCount ?? 0;

    internal void EnsureSynced()
    {
        long frame = Frame;
        if (frame != _syncedFrame)
        {
            _syncedFrame = frame;
            SyncTransforms();
            return;
        }

        if (_recentFrame == frame)
        {
            for (int i = 0; i < _recent.Count; i++)
            {
                SyncOne(_recent[i]);
            }
        }
    }

    private void SyncOne(MeshCollider collider)
    {
        var e = collider.Entry;
        if (e.World != this)
        {
            return;
        }

        var transform = collider.Transform;
        long signature = Signature(transform);
        if (signature == e.TransformSignature && ReferenceEquals(transform.Parent, e.Parent))
        {
            return;
        }

        var rotation = transform.Rotation;
        var scale = transform.LossyScale;
        if (!SameLinear(rotation, scale, e.BakedRotation, e.BakedScale))
        {
            Rebuild(collider);
            return;
        }

        RemoveFromCoarse(collider);
        e.Origin = transform.Position;
        e.TransformSignature = signature;
        e.Parent = transform.Parent;
        AddToCoarse(collider);
    }

    private static long Signature(Transform transform)
    {
        long signature = 17;
        for (var t = transform; t is not null; t = t.Parent)
        {
            signature = (signature * 1_000_003) + t.Version;
        }

        return signature;
    }

    private static bool SameLinear(Quaternion r1, Vector3 s1, Quaternion r2, Vector3 s2) =>
        MathF.Abs(Quaternion.Dot(r1, r2)) > 0.999999f && Vector3.DistanceSquared(s1, s2) < 1e-10f;

    internal void Add(MeshCollider collider)
    {
        var e = collider.Entry;
        if (e.World == this)
        {
            return;
        }

        _engine ??= collider.SceneObject.Engine;
        e.World = this;
        e.Index = _colliders.Count;
        _colliders.Add(collider);
        Rebuild(collider);
    }

    internal void Remove(MeshCollider collider)
    {
        var e = collider.Entry;
        if (e.World != this)
        {
            return;
        }

        RemoveFromCoarse(collider);
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[e.Index] = moved;
        moved.Entry.Index = e.Index;
        _colliders.RemoveAt(last);
        _recent.Remove(collider);
        e.World = null;
        e.Index = -1;
        e.Quads.Release();
        e.Quads = QuadSet.Empty;
        _unionDirty = true;
    }

    /// <summary>Builds the collider's rectangles from its mesh and current pose.</summary>
    internal void Rebuild(MeshCollider collider)
    {
        var e = collider.Entry;
        if (e.World != this)
        {
            return;
        }

        RemoveFromCoarse(collider);
        var transform = collider.Transform;
        var rotation = transform.Rotation;
        var scale = transform.LossyScale;
        Matrix4x4? linear = SameLinear(rotation, scale, Quaternion.Identity, Vector3.One)
            ? null
            : Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation);

        var old = e.Quads;
        var mesh = collider.SharedMesh;
        e.Quads = mesh is null ? QuadSet.Empty : QuadSet.Build(mesh.Vertices, mesh.Triangles, linear);
        old.Release();
        e.BakedRotation = rotation;
        e.BakedScale = scale;
        e.Origin = transform.Position;
        e.TransformSignature = Signature(transform);
        e.Parent = transform.Parent;
        if (e.Quads.SkippedTriangles > 0 && !e.Warned)
        {
            e.Warned = true;
            Log.Warning($"Collider '{collider.Name}': {e.Quads.SkippedTriangles} triangles are not halves of axis-aligned rectangles and were left out.", collider);
        }

        AddToCoarse(collider);

        // Colliders made or changed this frame are checked at every query, so one moved right after it was built is seen at once.
        if (_recentFrame != Frame)
        {
            _recentFrame = Frame;
            _recent.Clear();
        }

        if (!_recent.Contains(collider))
        {
            _recent.Add(collider);
        }
    }

    private void AddToCoarse(MeshCollider collider)
    {
        var e = collider.Entry;
        _unionDirty = true;
        if (e.Quads.IsEmpty)
        {
            return;
        }

        e.WorldMin = e.Origin + e.Quads.BoundsMin;
        e.WorldMax = e.Origin + e.Quads.BoundsMax;
        CoarseRange(e.WorldMin - new Vector3(Touch), e.WorldMax + new Vector3(Touch), out e.CoarseX0, out e.CoarseY0, out e.CoarseZ0, out e.CoarseX1, out e.CoarseY1, out e.CoarseZ1);
        for (int x = e.CoarseX0; x <= e.CoarseX1; x++)
        {
            for (int y = e.CoarseY0; y <= e.CoarseY1; y++)
            {
                for (int z = e.CoarseZ0; z <= e.CoarseZ1; z++)
                {
                    long key = CoarseKey(x, y, z);
                    if (!_coarse.TryGetValue(key, out var list))
                    {
                        list = [];
                        _coarse[key] = list;
                    }

                    list.Add(collider);
                }
            }
        }

        e.InCoarse = true;
    }

    private void RemoveFromCoarse(MeshCollider collider)
    {
        var e = collider.Entry;
        if (!e.InCoarse)
        {
            return;
        }

        for (int x = e.CoarseX0; x <= e.CoarseX1; x++)
        {
            for (int y = e.CoarseY0; y <= e.CoarseY1; y++)
            {
                for (int z = e.CoarseZ0; z <= e.CoarseZ1; z++)
                {
                    if (_coarse.TryGetValue(CoarseKey(x, y, z), out var list))
                    {
                        list.Remove(collider);
                    }
                }
            }
        }

        e.InCoarse = false;
        _unionDirty = true;
    }

    private static void CoarseRange(Vector3 min, Vector3 max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        x0 = CoarseCell(min.X);
        y0 = CoarseCell(min.Y);
        z0 = CoarseCell(min.Z);
        x1 = CoarseCell(max.X);
        y1 = CoarseCell(max.Y);
        z1 = CoarseCell(max.Z);
    }

    private static int CoarseCell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e7f, 1e7f) / CoarseSize);

    private static long CoarseKey(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    private bool UnionBounds(out Vector3 min, out Vector3 max)
    {
        if (_unionDirty)
        {
            _unionDirty = false;
            _unionMin = new Vector3(float.MaxValue);
            _unionMax = new Vector3(float.MinValue);
            foreach (var c in _colliders)
            {
                if (c.Entry.InCoarse)
                {
                    _unionMin = Vector3.Min(_unionMin, c.Entry.WorldMin);
                    _unionMax = Vector3.Max(_unionMax, c.Entry.WorldMax);
                }
            }
        }

        min = _unionMin - new Vector3(Touch);
        max = _unionMax + new Vector3(Touch);
        return _unionMin.X <= _unionMax.X;
    }

    /// <summary>
    /// Collects, relative to <paramref name="reference"/>, every rectangle that touches the box, each
    /// grown by <paramref name="grow"/> along y (a capsule's half segment). Colliders ignored with
    /// <paramref name="self"/> are left out.
    /// </summary>
    internal void Gather(Vector3 boxMin, Vector3 boxMax, Vector3 reference, float grow, Collider? self, CandidateBuffer buffer)
    {
        EnsureSynced();
        buffer.Clear();
        if (_colliders.Count == 0)
        {
            return;
        }

        int stamp = ++_stamp;
        CoarseRange(boxMin, boxMax, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        long coarseCells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (coarseCells > _colliders.Count)
        {
            for (int i = 0; i < _colliders.Count; i++)
            {
                GatherFrom(_colliders[i], stamp, boxMin, boxMax, reference, grow, self, buffer);
            }

            return;
        }

        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    if (_coarse.TryGetValue(CoarseKey(x, y, z), out var list))
                    {
                        for (int i = 0; i < list.Count; i++)
                        {
                            GatherFrom(list[i], stamp, boxMin, boxMax, reference, grow, self, buffer);
                        }
                    }
                }
            }
        }
    }

    private void GatherFrom(MeshCollider collider, int stamp, Vector3 boxMin, Vector3 boxMax, Vector3 reference, float grow, Collider? self, CandidateBuffer buffer)
    {
        var e = collider.Entry;
        if (e.Stamp == stamp || !e.InCoarse)
        {
            return;
        }

        e.Stamp = stamp;
        if (e.WorldMax.X < boxMin.X || e.WorldMin.X > boxMax.X
            || e.WorldMax.Y < boxMin.Y || e.WorldMin.Y > boxMax.Y
            || e.WorldMax.Z < boxMin.Z || e.WorldMin.Z > boxMax.Z)
        {
            return;
        }

        if (self is not null && IsIgnored(self.ColliderId, collider.ColliderId))
        {
            return;
        }

        var set = e.Quads;
        var lo = boxMin - e.Origin;
        var hi = boxMax - e.Origin;
        int cx0 = Math.Max(set.MinX, (int)MathF.Floor(lo.X - Touch)), cx1 = Math.Min(set.MinX + set.Nx - 1, (int)MathF.Floor(hi.X + Touch));
        int cy0 = Math.Max(set.MinY, (int)MathF.Floor(lo.Y - Touch)), cy1 = Math.Min(set.MinY + set.Ny - 1, (int)MathF.Floor(hi.Y + Touch));
        int cz0 = Math.Max(set.MinZ, (int)MathF.Floor(lo.Z - Touch)), cz1 = Math.Min(set.MinZ + set.Nz - 1, (int)MathF.Floor(hi.Z + Touch));
        if (cx0 > cx1 || cy0 > cy1 || cz0 > cz1)
        {
            return;
        }

        int slot = buffer.AddCollider(collider);
        var offset = e.Origin - reference;
        var growY = new Vector3(0, grow, 0);
        var quads = set.Quads;
        var start = set.CellStart;
        for (int x = cx0; x <= cx1; x++)
        {
            for (int y = cy0; y <= cy1; y++)
            {
                int row = set.CellIndex(x, y, cz0);
                for (int z = cz0; z <= cz1; z++, row++)
                {
                    for (int i = start[row], end = start[row + 1]; i < end; i++)
                    {
                        ref var q = ref quads[i];
                        if (q.Max.X < lo.X || q.Min.X > hi.X || q.Max.Y < lo.Y || q.Min.Y > hi.Y || q.Max.Z < lo.Z || q.Min.Z > hi.Z)
                        {
                            continue;
                        }

                        ref var c = ref buffer.Add();
                        c.EMin = q.Min + offset - growY;
                        c.EMax = q.Max + offset + growY;
                        c.K = q.K + SweepMath.Get(offset, q.Axis);
                        c.Sign = q.Sign;
                        c.Axis = q.Axis;
                        c.Collider = slot;
                    }
                }
            }
        }
    }

    /// <summary>The first front face along the ray within <paramref name="maxDistance"/> (which may be infinite).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float length = direction.Length();
        if (!SweepMath.IsFinite(origin) || !float.IsFinite(length) || length < 1e-12f || !(maxDistance >= 0f))
        {
            return false;
        }

        var d = direction / length;
        EnsureSynced();
        if (!UnionBounds(out var unionMin, out var unionMax))
        {
            return false;
        }

        float tA = 0f, tB = maxDistance;
        if (!SweepMath.ClipRay(origin, d, unionMin, unionMax, ref tA, ref tB))
        {
            return false;
        }

        var best = new RayBest { T = maxDistance };
        int stamp = ++_stamp;

        // Walk the coarse cells in order; each collider met walks its own cells.
        var p = origin + (d * tA);
        int cx = CoarseCell(p.X), cy = CoarseCell(p.Y), cz = CoarseCell(p.Z);
        int sx = Math.Sign(d.X), sy = Math.Sign(d.Y), sz = Math.Sign(d.Z);
        for (int guard = 0; guard < 100_000; guard++)
        {
            float nx = sx == 0 ? float.PositiveInfinity : ((((cx + (sx > 0 ? 1 : 0)) * CoarseSize) - origin.X) / d.X);
            float ny = sy == 0 ? float.PositiveInfinity : ((((cy + (sy > 0 ? 1 : 0)) * CoarseSize) - origin.Y) / d.Y);
            float nz = sz == 0 ? float.PositiveInfinity : ((((cz + (sz > 0 ? 1 : 0)) * CoarseSize) - origin.Z) / d.Z);
            if (_coarse.TryGetValue(CoarseKey(cx, cy, cz), out var list))
            {
                for (int i = 0; i < list.Count; i++)
                {
                    var collider = list[i];
                    if (collider.Entry.Stamp != stamp)
                    {
                        collider.Entry.Stamp = stamp;
                        RaycastCollider(collider, origin, d, tA, ref best);
                    }
                }
            }

            float exit = MathF.Min(nx, MathF.Min(ny, nz));
            if (best.T <= exit || exit >= tB)
            {
                break;
            }

            if (nx <= exit)
            {
                cx += sx;
            }
            else if (ny <= exit)
            {
                cy += sy;
            }
            else
            {
                cz += sz;
            }
        }

        if (best.Collider is null)
        {
            return false;
        }

        var point = origin + (d * best.T);
        SweepMath.Set(ref point, best.Quad.Axis, best.Quad.K + SweepMath.Get(best.Collider.Entry.Origin, best.Quad.Axis));
        hit = new RaycastHit(best.Collider, point, best.Quad.Normal, best.T);
        return true;
    }

    private struct RayBest
    {
        public float T;
        public MeshCollider? Collider;
        public Quad Quad;
    }

    /// <summary>Walks one collider's cells (Amanatides and Woo), also visiting every cell the ray only grazes.</summary>
    private static void RaycastCollider(MeshCollider collider, Vector3 worldOrigin, Vector3 d, float tMin, ref RayBest best)
    {
        var e = collider.Entry;
        var set = e.Quads;
        if (set.IsEmpty)
        {
            return;
        }

        var o = worldOrigin - e.Origin;
        var gridMin = new Vector3(set.MinX, set.MinY, set.MinZ);
        var gridMax = gridMin + new Vector3(set.Nx, set.Ny, set.Nz);
        float ta = tMin, tb = best.T;
        if (!SweepMath.ClipRay(o, d, gridMin - new Vector3(Touch), gridMax + new Vector3(Touch), ref ta, ref tb))
        {
            return;
        }

        var p = o + (d * ta);
        Span<int> cell = stackalloc int[3];
        Span<int> step = stackalloc int[3];
        Span<bool> graze = stackalloc bool[3];
        Span<int> lo = stackalloc int[3];
        Span<int> hi = stackalloc int[3];
        lo[0] = set.MinX;
        lo[1] = set.MinY;
        lo[2] = set.MinZ;
        hi[0] = set.MinX + set.Nx - 1;
        hi[1] = set.MinY + set.Ny - 1;
        hi[2] = set.MinZ + set.Nz - 1;
        for (int a = 0; a < 3; a++)
        {
            float pa = SweepMath.Get(p, a);
            float da = SweepMath.Get(d, a);
            step[a] = da > 0 ? 1 : da < 0 ? -1 : 0;
            float rounded = MathF.Round(pa);
            graze[a] = step[a] == 0 && MathF.Abs(pa - rounded) <= 1e-5f;
            cell[a] = Math.Clamp(graze[a] ? (int)rounded : (int)MathF.Floor(pa), lo[a], hi[a]);
        }

        Span<float> next = stackalloc float[3];
        for (int guard = 0; guard < 100_000; guard++)
        {
            for (int a = 0; a < 3; a++)
            {
                next[a] = step[a] == 0
                    ? float.PositiveInfinity
                    : (cell[a] + (step[a] > 0 ? 1 : 0) - SweepMath.Get(o, a)) / SweepMath.Get(d, a);
            }

            VisitGrazed(set, collider, o, d, tMin, cell[0], cell[1], cell[2], graze, ref best);
            float exit = MathF.Min(next[0], MathF.Min(next[1], next[2]));
            if (best.T <= exit || exit >= tb)
            {
                return;
            }

            // Where the ray crosses an edge or corner of cells exactly, the cells beside it are touched too.
            float tie = 1e-6f * MathF.Max(1f, exit);
            int tied = 0;
            for (int a = 0; a < 3; a++)
            {
                if (next[a] <= exit + tie)
                {
                    tied |= 1 << a;
                }
            }

            if ((tied & (tied - 1)) != 0)
            {
                for (int subset = (tied - 1) & tied; subset > 0; subset = (subset - 1) & tied)
                {
                    VisitGrazed(
                        set, collider, o, d, tMin,
                        cell[0] + ((subset & 1) != 0 ? step[0] : 0),
                        cell[1] + ((subset & 2) != 0 ? step[1] : 0),
                        cell[2] + ((subset & 4) != 0 ? step[2] : 0),
                        graze, ref best);
                }
            }

            for (int a = 0; a < 3; a++)
            {
                if ((tied & (1 << a)) != 0)
                {
                    cell[a] += step[a];
                    if (cell[a] < lo[a] || cell[a] > hi[a])
                    {
                        return;
                    }
                }
            }
        }
    }

    private static void VisitGrazed(QuadSet set, MeshCollider collider, Vector3 o, Vector3 d, float tMin, int x, int y, int z, ReadOnlySpan<bool> graze, ref RayBest best)
    {
        int xs = graze[0] ? x - 1 : x, ys = graze[1] ? y - 1 : y, zs = graze[2] ? z - 1 : z;
        for (int cx = xs; cx <= x; cx++)
        {
            for (int cy = ys; cy <= y; cy++)
            {
                for (int cz = zs; cz <= z; cz++)
                {
                    VisitCell(set, collider, o, d, tMin, cx, cy, cz, ref best);
                }
            }
        }
    }

    private static void VisitCell(QuadSet set, MeshCollider collider, Vector3 o, Vector3 d, float tMin, int x, int y, int z, ref RayBest best)
    {
        if (x < set.MinX || y < set.MinY || z < set.MinZ || x >= set.MinX + set.Nx || y >= set.MinY + set.Ny || z >= set.MinZ + set.Nz)
        {
            return;
        }

        const float edge = 1e-5f;
        int index = set.CellIndex(x, y, z);
        var quads = set.Quads;
        for (int i = set.CellStart[index], end = set.CellStart[index + 1]; i < end; i++)
        {
            ref var q = ref quads[i];
            float da = SweepMath.Get(d, q.Axis);
            if (da * q.Sign >= 0f)
            {
                continue;
            }

            float t = (q.K - SweepMath.Get(o, q.Axis)) / da;
            if (t < tMin || t > best.T || (t == best.T && best.Collider is not null))
            {
                continue;
            }

            var p = o + (d * t);
            bool inside = q.Axis switch
            {
                0 => p.Y >= q.Min.Y - edge && p.Y <= q.Max.Y + edge && p.Z >= q.Min.Z - edge && p.Z <= q.Max.Z + edge,
                1 => p.X >= q.Min.X - edge && p.X <= q.Max.X + edge && p.Z >= q.Min.Z - edge && p.Z <= q.Max.Z + edge,
                _ => p.X >= q.Min.X - edge && p.X <= q.Max.X + edge && p.Y >= q.Min.Y - edge && p.Y <= q.Max.Y + edge,
            };
            if (inside)
            {
                best.T = t;
                best.Collider = collider;
                best.Quad = q;
            }
        }
    }

    /// <summary>
    /// The first front face a ball of <paramref name="radius"/> meets moving from <paramref name="origin"/>
    /// along <paramref name="direction"/>; faces it already overlaps at the start are passed by.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!(radius > 0f))
        {
            return radius == 0f && Raycast(origin, direction, out hit, maxDistance);
        }

        float length = direction.Length();
        if (!SweepMath.IsFinite(origin) || !float.IsFinite(radius) || !float.IsFinite(length) || length < 1e-12f || !(maxDistance >= 0f))
        {
            return false;
        }

        var d = direction / length;
        EnsureSynced();
        if (!UnionBounds(out var unionMin, out var unionMax))
        {
            return false;
        }

        float tA = 0f, tB = maxDistance;
        var reach = new Vector3(radius);
        if (!SweepMath.ClipRay(origin, d, unionMin - reach, unionMax + reach, ref tA, ref tB))
        {
            return false;
        }

        var end = origin + (d * tB);
        var buffer = _castBuffer;
        Gather(Vector3.Min(origin, end) - reach - new Vector3(Touch), Vector3.Max(origin, end) + reach + new Vector3(Touch), origin, 0f, null, buffer);
        float best = tB;
        int bestIndex = -1;
        float r2 = radius * radius;
        var items = buffer.Items;
        for (int i = 0; i < buffer.Count; i++)
        {
            ref var c = ref items[i];
            if (SweepMath.Get(d, c.Axis) * c.Sign >= 0f || -c.K * c.Sign < 0f)
            {
                continue;
            }

            if (SweepMath.DistanceSquared(Vector3.Zero, c.EMin, c.EMax) < r2)
            {
                continue;
            }

            if (SweepMath.SweepBall(Vector3.Zero, d, best, c.EMin, c.EMax, radius, out float t) && (t < best || bestIndex < 0))
            {
                best = t;
                bestIndex = i;
            }
        }

        if (bestIndex < 0)
        {
            return false;
        }

        ref var won = ref items[bestIndex];
        var centre = d * best;
        var closest = Vector3.Clamp(centre, won.EMin, won.EMax);
        var n = centre - closest;
        float nl = n.Length();
        hit = new RaycastHit(buffer.Colliders[won.Collider], origin + closest, nl > 1e-6f ? n / nl : won.Normal, best);
        return true;
    }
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
