/*
 * Builds block worlds for physics tests and moves a capsule player through them. BlockWorld keeps
 * the solid cells in a set and marks chunks as changed; Rebuild turns those chunks into meshes
 * through BlockMeshes and hands them to mesh colliders. Colliders therefore lag behind Set and
 * Fill until Rebuild is called, while IsSolid and Penetration read the cells directly. Walker
 * turns a wanted velocity into one Move per time step, and HitRecorder collects the hits reported
 * to its object.
 */
using Kiln.Physics;
using Kiln.Rendering;

namespace Kiln.Tests.Physics;

/// <summary>Meshes made the way the chunk mesher makes them: one quad per exposed face, two clockwise triangles.</summary>
internal static class BlockMeshes
{
    /// <summary>
    /// Corners are those of a unit cube at the origin, listed around the edge of each face. AddQuad
    /// relies on that order, because it splits the quad along the diagonal from the first corner to
    /// the third.
    /// </summary>
    private static readonly (Vector3 Normal, Vector3[] Corners)[] Faces =
    [
        (-Vector3.UnitZ, [new(0, 1, 0), new(1, 1, 0), new(1, 0, 0), new(0, 0, 0)]),
        (Vector3.UnitZ, [new(1, 1, 1), new(0, 1, 1), new(0, 0, 1), new(1, 0, 1)]),
        (-Vector3.UnitX, [new(0, 1, 1), new(0, 1, 0), new(0, 0, 0), new(0, 0, 1)]),
        (Vector3.UnitX, [new(1, 1, 0), new(1, 1, 1), new(1, 0, 1), new(1, 0, 0)]),
        (Vector3.UnitY, [new(0, 1, 0), new(0, 1, 1), new(1, 1, 1), new(1, 1, 0)]),
        (-Vector3.UnitY, [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)]),
    ];

    /// <summary>The mesh of the blocks of one chunk (local coordinates); faces on the chunk's border are always drawn.</summary>
    public static Mesh Chunk(Func<int, int, int, bool> solidLocal, int size = 16)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int x = 0; x < size; x++)
        {
            for (int y = 0; y < size; y++)
            {
                for (int z = 0; z < size; z++)
                {
                    if (!solidLocal(x, y, z))
                    {
                        continue;
                    }

                    foreach (var (normal, corners) in Faces)
                    {
                        int nx = x + (int)normal.X, ny = y + (int)normal.Y, nz = z + (int)normal.Z;
                        // A neighbour outside the chunk counts as empty, so solidLocal is asked
                        // only about cells from 0 to size - 1. Two touching blocks inside a chunk
                        // give 10 faces, 40 vertices and 60 indices.
                        bool inside = nx >= 0 && ny >= 0 && nz >= 0 && nx < size && ny < size && nz < size;
                        if (inside && solidLocal(nx, ny, nz))
                        {
                            continue;
                        }

                        // ToArray makes a fresh array for each quad. AddQuad may reverse it in
                        // place, which must not reach the shared Faces table.
                        AddQuad(vertices, triangles, corners.Select(c => c + new Vector3(x, y, z)).ToArray(), normal);
                    }
                }
            }
        }

        var mesh = new Mesh();
        mesh.Set([.. vertices], [.. triangles], new Vector2[vertices.Count]);
        return mesh;
    }

    /// <summary>Closed boxes of any size, as quads.</summary>
    public static Mesh Boxes(params (Vector3 Min, Vector3 Max)[] boxes)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var (min, max) in boxes)
        {
            var size = max - min;
            foreach (var (normal, corners) in Faces)
            {
                // Scales the unit cube to the box, so Min must not exceed Max on any axis. Boxes
                // are not compared with each other, and touching ones keep their inner faces.
                AddQuad(vertices, triangles, corners.Select(c => min + (c * size)).ToArray(), normal);
            }
        }

        var mesh = new Mesh();
        mesh.Set([.. vertices], [.. triangles], new Vector2[vertices.Count]);
        return mesh;
    }

    private static void AddQuad(List<Vector3> vertices, List<int> triangles, Vector3[] quad, Vector3 outward)
    {
        // Wound so that (b - a) x (c - a) points out of the block.
        if (Vector3.Dot(Vector3.Cross(quad[1] - quad[0], quad[2] - quad[0]), outward) < 0)
        {
            Array.Reverse(quad);
        }

        // The index of the first new vertex, read before the corners are added. Both triangles
        // share corners b and b + 2.
        int b = vertices.Count;
        vertices.AddRange(quad);
        triangles.AddRange([b, b + 1, b + 2, b + 2, b + 3, b]);
    }
}

/// <summary>
/// A block world in 16-unit chunks, each a scene object with a mesh collider, and a capsule player
/// (height 2, radius 0.5, skin 0.08, step 0.3) in a headless engine.
/// </summary>
internal sealed class BlockWorld : IDisposable
{
    public const float Dt = 0.02f;
    public const float Gravity = 20f;

    private readonly HashSet<(int X, int Y, int Z)> _solid = [];
    private readonly Dictionary<(int X, int Y, int Z), MeshCollider> _chunks = [];
    /// <summary>
    /// Chunks whose cells changed since the last Rebuild.
    /// </summary>
    private readonly HashSet<(int X, int Y, int Z)> _dirty = [];

    public BlockWorld()
    {
        Host = new HeadlessHost(Dt);
    }

    public HeadlessHost Host { get; }

    /// <summary>The tag a new chunk object gets.</summary>
    public Func<(int X, int Y, int Z), string> ChunkTag { get; set; } = _ => "Untagged";

    public IReadOnlyDictionary<(int X, int Y, int Z), MeshCollider> Chunks => _chunks;

    public bool IsSolid(int x, int y, int z) => _solid.Contains((x, y, z));

    public IEnumerable<(int X, int Y, int Z)> SolidCells => _solid;

    public BlockWorld Set(int x, int y, int z, bool solid = true)
    {
        // Add and Remove return false when the cell already had the wanted state, so a call that
        // changes nothing causes no rebuild. Neighbouring chunks need no mark, because border
        // faces are drawn whatever lies beyond them.
        if (solid ? _solid.Add((x, y, z)) : _solid.Remove((x, y, z)))
        {
            _dirty.Add(ChunkOf(x, y, z));
        }

        return this;
    }

    public BlockWorld Fill(int x0, int y0, int z0, int x1, int y1, int z1, bool solid = true)
    {
        // Both ends are included, so 0 to 1 covers two cells. If an end is below its start,
        // nothing is set.
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    Set(x, y, z, solid);
                }
            }
        }

        return this;
    }

    /// <summary>
    /// Rounds down rather than toward zero: cell -1 belongs to chunk -1, where integer division
    /// would give 0. Cells 0 to 15 are chunk 0, and 16 starts chunk 1.
    /// </summary>
    public static (int X, int Y, int Z) ChunkOf(int x, int y, int z) =>
        ((int)MathF.Floor(x / 16f), (int)MathF.Floor(y / 16f), (int)MathF.Floor(z / 16f));

    /// <summary>Rebuilds the colliders of changed chunks the way the terrain does: mesh to none, then the new mesh.</summary>
    public BlockWorld Rebuild()
    {
        foreach (var key in _dirty)
        {
            var origin = new Vector3(key.X * 16, key.Y * 16, key.Z * 16);
            // Chunk asks in local coordinates, so the chunk's origin is added before the lookup. A
            // chunk with no solid cells left gets an empty mesh and keeps its object.
            var mesh = BlockMeshes.Chunk((x, y, z) => _solid.Contains(((key.X * 16) + x, (key.Y * 16) + y, (key.Z * 16) + z)));
            if (!_chunks.TryGetValue(key, out var collider))
            {
                // ChunkTag is asked only when the object is first made, so set it before the first
                // Rebuild that touches the chunk.
                var chunk = new SceneObject($"Chunk {key}") { Tag = ChunkTag(key) };
                chunk.Transform.Position = origin;
                collider = chunk.AddComponent<MeshCollider>();
                _chunks[key] = collider;
            }

            collider.SharedMesh = null;
            collider.SharedMesh = mesh;
        }

        _dirty.Clear();
        return this;
    }

    /// <summary>A collider of arbitrary boxes at the world origin.</summary>
    public MeshCollider AddBoxes(string name, params (Vector3 Min, Vector3 Max)[] boxes)
    {
        var o = new SceneObject(name);
        var collider = o.AddComponent<MeshCollider>();
        collider.SharedMesh = BlockMeshes.Boxes(boxes);
        return collider;
    }

    public CharacterMover AddPlayer(Vector3 position)
    {
        var player = new SceneObject("Player") { Tag = "Player" };
        player.Transform.Position = position;
        return player.AddComponent<CharacterMover>(m =>
        {
            m.Height = 2f;
            m.Radius = 0.5f;
            m.SkinWidth = 0.08f;
            m.StepOffset = 0.3f;
        });
    }

    /// <summary>How far the capsule reaches into the nearest solid block (negative when clear).</summary>
    public float Penetration(CharacterMover mover)
    {
        var c = mover.WorldCenter;
        // The capsule is a vertical segment reaching h above and below the centre, thickened by r.
        // Height 2 and radius 0.5 give h = 0.5.
        float r = mover.Radius, h = (mover.Height / 2) - r;
        // Stays at negative infinity when no solid cell lies in the searched range, which is the
        // capsule's bounds plus one cell on each side.
        float worst = float.NegativeInfinity;
        for (int x = (int)MathF.Floor(c.X - r) - 1; x <= (int)MathF.Floor(c.X + r) + 1; x++)
        {
            for (int y = (int)MathF.Floor(c.Y - h - r) - 1; y <= (int)MathF.Floor(c.Y + h + r) + 1; y++)
            {
                for (int z = (int)MathF.Floor(c.Z - r) - 1; z <= (int)MathF.Floor(c.Z + r) + 1; z++)
                {
                    if (!_solid.Contains((x, y, z)))
                    {
                        continue;
                    }

                    float dx = MathF.Max(0, MathF.Max(x - c.X, c.X - (x + 1)));
                    float dz = MathF.Max(0, MathF.Max(z - c.Z, c.Z - (z + 1)));
                    // Gap between the segment and the cell's height range, zero where they
                    // overlap. With the centre at 2.08 the segment starts at 1.58, so a block
                    // whose top is at 1 is 0.58 away and the result is 0.5 - 0.58 = -0.08.
                    float dy = MathF.Max(0, MathF.Max(y - (c.Y + h), (c.Y - h) - (y + 1)));
                    worst = MathF.Max(worst, r - MathF.Sqrt((dx * dx) + (dy * dy) + (dz * dz)));
                }
            }
        }

        return worst;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Drives a mover like the game's controller: walking speed on the ground, a push into it, jumps and gravity.</summary>
internal sealed class Walker(CharacterMover mover)
{
    /// <summary>
    /// A velocity in units per second, kept between steps so that gravity adds up while in the air.
    /// </summary>
    public Vector3 MoveDirection;

    public bool Grounded { get; private set; }

    public CollisionFlags LastFlags { get; private set; }

    public CharacterMover Mover { get; } = mover;

    public CollisionFlags Step(Vector3 horizontalVelocity, bool jump = false, float jumpSpeed = 8f)
    {
        if (Grounded)
        {
            // Uses the result of the previous step, so a new walker falls first. The push replaces
            // any fall speed and grows with walking speed: standing still gives -3, and a speed of
            // 6 gives -4.5.
            MoveDirection = new Vector3(horizontalVelocity.X, -0.75f * MathF.Max(4f, horizontalVelocity.Length()), horizontalVelocity.Z);
            if (jump)
            {
                // The jump replaces the downward push, which would otherwise hold the player on
                // the ground. In the air the jump argument has no effect.
                MoveDirection.Y = jumpSpeed;
            }
        }
        else
        {
            MoveDirection.X = horizontalVelocity.X;
            MoveDirection.Z = horizontalVelocity.Z;
        }

        // Gravity takes 0.4 off the vertical speed each step, so a jump at 8 first moves at 7.6.
        // Move takes a distance, hence the second factor of Dt: 7.6 becomes 0.152 units.
        MoveDirection.Y -= BlockWorld.Gravity * BlockWorld.Dt;
        LastFlags = Mover.Move(MoveDirection * BlockWorld.Dt);
        Grounded = (LastFlags & CollisionFlags.Below) != 0;
        return LastFlags;
    }
}

/// <summary>Counts the hits its object's mover reports.</summary>
internal sealed class HitRecorder : Component, ICharacterHitHandler
{
    public List<CharacterHit> Hits { get; } = [];

    public Action<CharacterHit>? OnHit { get; set; }

    public void OnCharacterHit(CharacterHit hit)
    {
        // The hit is stored before the callback runs, so OnHit already finds it as the last entry
        // of Hits.
        Hits.Add(hit);
        OnHit?.Invoke(hit);
    }
}
