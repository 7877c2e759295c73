/*
 * Builds a repeatable voxel course in a headless engine and measures character moves, ray and
 * sphere casts, and collider rebuilds against it. BenchTerrain first collects the solid cells in a
 * set, then turns the set into 16 chunk meshes with colliders. The benchmark classes each create
 * their own BenchTerrain in Setup and dispose it in Cleanup, which disposes the engine host with
 * it. The move benchmarks carry velocity, angle and position from one call to the next, so each
 * call continues the play where the last one stopped.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Cragstep.Bench.Physics;

/// <summary>A level-like course: 4 x 4 chunks of floor with walls, pillars, steps, ledges and a gap.</summary>
internal sealed class BenchTerrain : IDisposable
{
    /// <summary>
    /// Holds the coordinates of the solid cells; a cell that is absent is empty, so lookups outside
    /// the course give false. Cell (x, y, z) fills the space from its coordinates to one more on
    /// each axis, which puts the top of the floor at y = 1.
    /// </summary>
    private readonly HashSet<(int, int, int)> _solid = [];

    public BenchTerrain()
    {
        Host = new HeadlessHost(0.02f);
        // The fixed seed gives the same pillars and steps in each run, so results can be compared.
        // Adding, removing or reordering a draw below changes the rest of the course.
        var random = new Random(7);
        Fill(0, 0, 0, 63, 0, 63);
        Fill(0, 1, 0, 63, 4, 0);
        Fill(0, 1, 63, 63, 4, 63);
        Fill(0, 1, 0, 0, 4, 63);
        Fill(63, 1, 0, 63, 4, 63);
        // Takes floor cells away again, so it has to come after the floor is filled. The hole is 4
        // cells wide in x and 41 long in z.
        Fill(30, 0, 10, 33, 0, 50, false);
        for (int i = 0; i < 120; i++)
        {
            int x = random.Next(2, 62), z = random.Next(2, 62);
            // The upper bound of Next is exclusive, so pillars are 1 to 3 cells high and stand at
            // 2 to 61, clear of the outer walls.
            Fill(x, 1, z, x, random.Next(1, 4), z);
        }

        for (int i = 0; i < 10; i++)
        {
            int x = random.Next(2, 55), z = random.Next(2, 55);
            for (int s = 0; s < 5; s++)
            {
                // Column s is 1 + s cells high and 3 cells deep, giving a staircase that climbs
                // from 1 to 5 cells. The largest start is 54, so the last column is at 58 at most,
                // inside the walls.
                Fill(x + s, 1, z, x + s, 1 + s, z + 2);
            }
        }

        for (int cx = 0; cx < 4; cx++)
        {
            for (int cz = 0; cz < 4; cz++)
            {
                var o = new SceneObject($"chunk {cx},{cz}");
                o.Transform.Position = new Vector3(cx * 16, 0, cz * 16);
                int ox = cx * 16, oz = cz * 16;
                // The mesh is in chunk coordinates and the object's position moves it into place,
                // so the lookup adds the same offset: cell 3 of the chunk at cx = 2 is course cell
                // 35. The set must be complete by now, since the mesh is made from it here.
                o.AddComponent<MeshCollider>().SharedMesh = ChunkMesh((x, y, z) => _solid.Contains((ox + x, y, oz + z)));
            }
        }
    }

    public HeadlessHost Host { get; }

    public bool IsSolid(int x, int y, int z) => _solid.Contains((x, y, z));

    public CharacterMover AddPlayer(Vector3 at)
    {
        var player = new SceneObject("player") { Tag = "Player" };
        player.Transform.Position = at;
        return player.AddComponent<CharacterMover>();
    }

    /// <summary>
    /// Both corners are included, and a start above its end fills nothing. Overlapping boxes do no
    /// harm, because the set keeps each cell once.
    /// </summary>
    private void Fill(int x0, int y0, int z0, int x1, int y1, int z1, bool solid = true)
    {
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    if (solid)
                    {
                        _solid.Add((x, y, z));
                    }
                    else
                    {
                        _solid.Remove((x, y, z));
                    }
                }
            }
        }
    }

    private static readonly (Vector3 N, Vector3[] C)[] Faces =
    [
        (-Vector3.UnitZ, [new(0, 1, 0), new(1, 1, 0), new(1, 0, 0), new(0, 0, 0)]),
        (Vector3.UnitZ, [new(1, 1, 1), new(0, 1, 1), new(0, 0, 1), new(1, 0, 1)]),
        (-Vector3.UnitX, [new(0, 1, 1), new(0, 1, 0), new(0, 0, 0), new(0, 0, 1)]),
        (Vector3.UnitX, [new(1, 1, 0), new(1, 1, 1), new(1, 0, 1), new(1, 0, 0)]),
        (Vector3.UnitY, [new(0, 1, 0), new(0, 1, 1), new(1, 1, 1), new(1, 1, 0)]),
        (-Vector3.UnitY, [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)]),
    ];

    /// <summary>One chunk's mesh as the mesher makes it: a quad of two clockwise triangles per exposed face.</summary>
    public static Mesh ChunkMesh(Func<int, int, int, bool> solid)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int x = 0; x < 16; x++)
        {
            for (int y = 0; y < 16; y++)
            {
                for (int z = 0; z < 16; z++)
                {
                    if (!solid(x, y, z))
                    {
                        continue;
                    }

                    foreach (var (n, corners) in Faces)
                    {
                        int nx = x + (int)n.X, ny = y + (int)n.Y, nz = z + (int)n.Z;
                        // A face is dropped only when its neighbour lies in this chunk and is
                        // solid. At a border the neighbour is not asked: for x = 15 facing +X, nx
                        // is 16, so the face stays even if the next chunk is solid there.
                        if (nx is >= 0 and < 16 && ny is >= 0 and < 16 && nz is >= 0 and < 16 && solid(nx, ny, nz))
                        {
                            continue;
                        }

                        var quad = corners.Select(c => c + new Vector3(x, y, z)).ToArray();
                        // Keeps the cross product of the first two edges pointing along the face
                        // normal, which fixes the winding. For the first row the edges (1, 0, 0)
                        // and (1, -1, 0) give (0, 0, -1), equal to its normal, so the order stays;
                        // a row listed the other way round would be reversed.
                        if (Vector3.Dot(Vector3.Cross(quad[1] - quad[0], quad[2] - quad[0]), n) < 0)
                        {
                            Array.Reverse(quad);
                        }

                        int b = vertices.Count;
                        vertices.AddRange(quad);
                        // The two triangles share the diagonal from corner b to b + 2. The base b
                        // has to be read before the corners are added, so that it is the index of
                        // the first one.
                        triangles.AddRange([b, b + 1, b + 2, b + 2, b + 3, b]);
                    }
                }
            }
        }

        var mesh = new Mesh();
        // The texture coordinates are left at zero, but there is one for each vertex.
        mesh.Set([.. vertices], [.. triangles], new Vector2[vertices.Count]);
        return mesh;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>One <see cref="CharacterMover.Move"/> per operation, in three kinds of play.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class MoveBenchmarks
{
    private BenchTerrain _terrain = null!;
    private CharacterMover _walker = null!;
    private CharacterMover _wallRunner = null!;
    private CharacterMover _faller = null!;
    private float _angle;
    private Vector3 _walkVelocity;
    private float _fallSpeed;

    [GlobalSetup]
    public void Setup()
    {
        _terrain = new BenchTerrain();
        _walker = _terrain.AddPlayer(new Vector3(12, 3, 40));
        _wallRunner = _terrain.AddPlayer(new Vector3(58, 3, 30));
        _faller = _terrain.AddPlayer(FallFrom);
        // Plays 2,000 rounds of the three moves before measuring and counts how often the walker
        // touches ground and the runner touches a side. The runner starts 5 units from the wall's
        // face at x = 63, about 20 calls at 0.26 each, so the limit of 1,800 leaves room for the
        // approach. A walker below y = 1 has sunk under the floor's top.
        int grounded = 0, walled = 0;
        for (int i = 0; i < 2000; i++)
        {
            grounded += (Walk() & CollisionFlags.Below) != 0 ? 1 : 0;
            walled += (RunIntoWall() & CollisionFlags.Sides) != 0 ? 1 : 0;
            Fall();
        }

        // The measurement means something only if the capsules really walk, press on the wall and land.
        if (grounded < 1800 || walled < 1800 || _walker.Transform.Position.Y < 1f)
        {
            throw new InvalidOperationException($"Unrepresentative play: grounded {grounded}, against the wall {walled} of 2000.");
        }
    }

    // Beside the outer wall, so the fall has faces around it all the way down.
    private static readonly Vector3 FallFrom = new(1.7f, 5.5f, 30.5f);

    [GlobalCleanup]
    public void Cleanup() => _terrain.Dispose();

    /// <summary>Walking round in circles over blocks and steps, with the push into the ground.</summary>
    [Benchmark]
    public CollisionFlags Walk()
    {
        // The angle is shared with RunIntoWall, so a round in Setup turns it by 0.03 in all.
        // Called alone, this turns 0.02 for each step of 5 × 0.02 = 0.1 units, a circle of radius
        // 5.
        _angle += 0.02f;
        bool grounded = _walker.IsGrounded;
        var v = 5f * new Vector3(MathF.Sin(_angle), 0, MathF.Cos(_angle));
        // On the ground the downward speed is reset to 3.75, so it does not build up; in the air
        // the last speed is kept and gravity adds to it. After the next line a grounded step has
        // 4.15 downwards, a move of 0.083.
        _walkVelocity = grounded ? new Vector3(v.X, -3.75f, v.Z) : new Vector3(v.X, _walkVelocity.Y, v.Z);
        _walkVelocity.Y -= 20f * 0.02f;
        return _walker.Move(_walkVelocity * 0.02f);
    }

    /// <summary>Running at 15 units a second into the outer wall at a slant.</summary>
    [Benchmark]
    public CollisionFlags RunIntoWall() => _wallRunner.Move(new Vector3(0.26f, -0.08f, 0.15f * MathF.Sin(_angle += 0.01f)));

    /// <summary>Falling at up to 40 units a second, landing, and being put back up.</summary>
    [Benchmark]
    public CollisionFlags Fall()
    {
        // Each call adds 20 × 0.02 = 0.4 of speed, so the tenth call after a reset falls at 4
        // units a second and moves 0.08.
        _fallSpeed = MathF.Min(_fallSpeed + 0.4f, 40f);
        var flags = _faller.Move(new Vector3(0, -_fallSpeed * 0.02f, 0));
        if ((flags & CollisionFlags.Below) != 0)
        {
            _faller.Transform.Position = FallFrom;
            _fallSpeed = 0f;
        }

        return flags;
    }
}

/// <summary>Ray casts across 64 units of the course.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class RaycastBenchmarks
{
    private BenchTerrain _terrain = null!;

    [GlobalSetup]
    public void Setup() => _terrain = new BenchTerrain();

    [GlobalCleanup]
    public void Cleanup() => _terrain.Dispose();

    /// <summary>Along the whole course just above the floor, to the far wall.</summary>
    [Benchmark]
    public float Level64()
    {
        Kiln.Physics.Physics.Raycast(new Vector3(1.5f, 5.5f, 0.7f), Vector3.Normalize(new Vector3(1, 0, 1)), out var hit);
        return hit.Distance;
    }

    /// <summary>Sloping down over 64 units onto the floor.</summary>
    [Benchmark]
    public float Slanted64()
    {
        // Over 62 units of x the ray drops 7.9, from 9 to 1.1, just above the floor's top at 1.
        // Normalising keeps that slope.
        Kiln.Physics.Physics.Raycast(new Vector3(1.5f, 9f, 2.5f), Vector3.Normalize(new Vector3(62, -7.9f, 3)), out var hit, 200f);
        return hit.Distance;
    }

    /// <summary>The head-room test of the controller: a sphere cast up by half the height.</summary>
    [Benchmark]
    public bool SphereCastUp() => Kiln.Physics.Physics.SphereCast(new Vector3(20.5f, 2.08f, 20.5f), 0.5f, Vector3.UnitY, out _, 1f);
}

/// <summary>Rebuilding a typical chunk's collider the way the terrain does: mesh to none, then the new mesh.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class ColliderRebuildBenchmarks
{
    private BenchTerrain _terrain = null!;
    private MeshCollider _collider = null!;
    private Mesh _mesh = null!;

    [GlobalSetup]
    public void Setup()
    {
        _terrain = new BenchTerrain();
        // Copies the cells of the chunk at cx = 1, cz = 1, and the collider is placed at that
        // chunk's own position. The mesh is made once here, so Rebuild does not time the meshing.
        _mesh = BenchTerrain.ChunkMesh((x, y, z) => _terrain.IsSolid(16 + x, y, 16 + z));
        _collider = new SceneObject("rebuilt").AddComponent<MeshCollider>();
        _collider.Transform.Position = new Vector3(16, 0, 16);
        _collider.SharedMesh = _mesh;
    }

    [GlobalCleanup]
    public void Cleanup() => _terrain.Dispose();

    [Benchmark]
    public int Rebuild()
    {
        _collider.SharedMesh = null;
        _collider.SharedMesh = _mesh;
        return _collider.RectangleCount;
    }
}
