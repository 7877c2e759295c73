/*
 * Compares what a settled refresh leaves on a chunk with results reached by a second, simpler
 * route. PlainMesh reads the same cells through GetBlock and yields the arrays that the chunk's
 * mesh must equal element for element, order included. For collisions, a reference MeshCollider is
 * given the plain mesh, and AssertSameSurface uses reflection to compare the quad sets of both
 * colliders. One test does this for random chunks of several sizes and densities, the other after
 * many refreshes in a row.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Cubeweave;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Cragstep.Game.Tests.Cubeweave;

/// <summary>
/// The refresh path (pooled buffers, pool task, collider from the mesher's faces) against a plain mesher written
/// straight from the meshing rules, and against a collider built the slow way from that mesh's triangles.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ChunkRefreshPathTests
{
    /// <summary>
    /// Two opaque and two transparent kinds, so random neighbours meet in each combination that
    /// decides whether a face is hidden.
    /// </summary>
    private static readonly short[] Kinds = [VoxelWorld.Stone, VoxelWorld.Dirt, VoxelWorld.Glass, VoxelWorld.Leaves];

    [Theory]
    [InlineData(1, 0.05, 16)]
    [InlineData(2, 0.3, 16)]
    [InlineData(3, 0.5, 16)]
    [InlineData(4, 0.85, 16)]
    [InlineData(5, 1.0, 16)]
    [InlineData(6, 0.5, 10)] // rows shorter than the mesher's sixteen-cell step
    [InlineData(7, 0.4, 21)] // one step and a remainder
    public void Random_chunks_mesh_and_collide_exactly_as_the_plain_mesher_and_the_triangle_collider(int seed, double density, int size)
    {
        using var world = new VoxelWorld(t =>
        {
            t.UVPadding = 0.01f;
            t.ChunkSize = size;
        });
        // The seed makes the cells the same on each run, so a failure can be repeated from the
        // case's arguments.
        var random = new Random(seed);
        for (int x = 0; x < size; x++)
        {
            for (int y = 0; y < size; y++)
            {
                for (int z = 0; z < size; z++)
                {
                    // NextDouble stays below 1, so a density of 1.0 fills every cell, while 0.05
                    // leaves mostly lone blocks.
                    if (random.NextDouble() < density)
                    {
                        world.Terrain.SetBlockID(x, y, z, Kinds[random.Next(Kinds.Length)], ChunkType.Common);
                    }
                }
            }
        }

        var chunk = world.Terrain.FindChunk(0, 0, 0, ChunkType.Common)!;
        // Refresh twice so the second build lands in buffers that already held a mesh.
        chunk.visible = true;
        world.Settle();
        chunk.Refresh();
        world.Settle();

        // The plain mesher must get the terrain's own tiling and padding, or the texture
        // coordinates would differ although the mesher is right.
        var (vertices, triangles, uv) = PlainMesh(chunk, world.Terrain.tiling, world.Terrain.UVPadding);
        var mesh = chunk.m!;
        Assert.True(mesh.VertexData.SequenceEqual(vertices), "The vertices differ from the plain mesher's.");
        Assert.True(mesh.TriangleData.SequenceEqual(triangles), "The triangles differ from the plain mesher's.");
        Assert.True(mesh.UvData.SequenceEqual(uv), "The texture coordinates differ from the plain mesher's.");
        // Face data must be there for the collider to be built from faces. Without this check, and
        // its opposite on the plain mesh below, both colliders could come from triangles and the
        // comparison would prove nothing.
        Assert.False(mesh.FaceData.IsEmpty);

        var plain = new Mesh();
        // Set gets no normals or bounds here, so the mesh derives them from the arrays, and the
        // chunk's values are held against those.
        plain.Set(vertices, triangles, uv);
        Assert.True(mesh.NormalData.SequenceEqual(plain.NormalData), "The normals differ from the plain mesh's own.");
        Assert.Equal((plain.BoundsMin, plain.BoundsMax), (mesh.BoundsMin, mesh.BoundsMax));

        var reference = new SceneObject("Reference surface").AddComponent<MeshCollider>();
        reference.SharedMesh = plain;
        Assert.True(plain.FaceData.IsEmpty, "The reference collider must come from triangles.");
        AssertSameSurface(reference, chunk.collider);
    }

    [Fact]
    public void A_chunk_refreshed_again_and_again_keeps_showing_its_latest_cells()
    {
        using var world = new VoxelWorld();
        var random = new Random(7);
        world.Terrain.SetBlockID(0, 0, 0, VoxelWorld.Stone, ChunkType.Common);
        var chunk = world.Terrain.FindChunk(0, 0, 0, ChunkType.Common)!;
        chunk.visible = true;
        world.Settle();
        // Nothing settles inside the loop, so a refresh can arrive while an earlier build is still
        // running. Only the cells left after the last round decide the expected mesh.
        for (int round = 0; round < 40; round++)
        {
            // Sizes swing between small and large meshes, so buffers of different sizes go back and forth to the pool.
            int edits = round % 2 == 0 ? 600 : 40;
            for (int i = 0; i < edits; i++)
            {
                // On average one edit in three writes −1, which empties the cell, so rounds take
                // blocks away as well as placing them.
                short id = random.Next(3) == 0 ? (short)-1 : Kinds[random.Next(Kinds.Length)];
                world.Terrain.SetBlockID(random.Next(16), random.Next(16), random.Next(16), id, ChunkType.Common);
            }

            world.Terrain.FastRefresh();
        }

        world.Settle();
        var (vertices, triangles, _) = PlainMesh(chunk, world.Terrain.tiling, world.Terrain.UVPadding);
        Assert.True(chunk.m!.VertexData.SequenceEqual(vertices));
        Assert.True(chunk.m.TriangleData.SequenceEqual(triangles));
        // Each face has six indices and must give one rectangle, so the collider has to have
        // followed the mesh to the latest cells as well.
        Assert.Equal(triangles.Length / 6, chunk.collider.RectangleCount);
    }

    // The meshing rules written out plainly: cells x, y, z; faces −z, −x, +z, +x, +y, −y; hidden behind a block
    // when this one is transparent or the neighbour is opaque; four corners, four coordinates and six indices each.
    private static (Vector3[] Vertices, int[] Triangles, Vector2[] Uv) PlainMesh(Chunk chunk, int tiling, float padding)
    {
        (int Dx, int Dy, int Dz, Vector3[] Corners)[] faces =
        [
            (0, 0, -1, [new(0, 1, 0), new(1, 1, 0), new(1, 0, 0), new(0, 0, 0)]),
            (-1, 0, 0, [new(0, 1, 1), new(0, 1, 0), new(0, 0, 0), new(0, 0, 1)]),
            (0, 0, 1, [new(1, 1, 1), new(0, 1, 1), new(0, 0, 1), new(1, 0, 1)]),
            (1, 0, 0, [new(1, 1, 0), new(1, 1, 1), new(1, 0, 1), new(1, 0, 0)]),
            (0, 1, 0, [new(0, 1, 1), new(1, 1, 1), new(1, 1, 0), new(0, 1, 0)]),
            (0, -1, 0, [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)]),
        ];
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var uv = new List<Vector2>();
        for (int x = 0; x < chunk.size; x++)
        {
            for (int y = 0; y < chunk.size; y++)
            {
                for (int z = 0; z < chunk.size; z++)
                {
                    // The pattern skips both an empty cell, where GetBlock gives null, and a block
                    // without info.
                    if (chunk.GetBlock(x, y, z) is not { blockInfo: { } info })
                    {
                        continue;
                    }

                    // Indices count from the first vertex of this block, so the position is taken
                    // before any of its faces are added.
                    int start = vertices.Count;
                    int drawn = 0;
                    for (int f = 0; f < faces.Length; f++)
                    {
                        var (dx, dy, dz, corners) = faces[f];
                        // A null neighbour, an empty cell or one beyond the chunk's edge, never
                        // hides a face. Stone beside glass is drawn, since stone is opaque and
                        // glass transparent; glass beside stone is skipped.
                        if (chunk.GetBlock(x + dx, y + dy, z + dz) is { } next && (info.transparent || !next.blockInfo!.transparent))
                        {
                            continue;
                        }

                        vertices.AddRange(corners.Select(c => c + new Vector3(x, y, z)));
                        uv.AddRange(BlockAtlas.GetUVs(info.blockTexture!.TileOfFace(f), tiling, padding));
                        drawn++;
                    }

                    // The loop runs over drawn faces, not over f, so skipped faces leave no gap.
                    // If a block starts at vertex 8 and draws only −z and +x, their indices begin
                    // at 8 and 12.
                    for (int k = 0; k < drawn; k++)
                    {
                        triangles.AddRange(new[] { 0, 1, 2, 2, 3, 0 }.Select(i => start + (4 * k) + i));
                    }
                }
            }
        }

        return ([.. vertices], [.. triangles], [.. uv]);
    }

    // The collision world's own record of each collider: counts, bounds and the quads filed under each cell
    // (the mesher's set spans the cells it walked, the triangle one only the cells it fills).
    private static void AssertSameSurface(MeshCollider expected, MeshCollider actual)
    {
        object a = Quads(expected), b = Quads(actual);
        foreach (string name in new[] { "QuadCount", "BoundsMin", "BoundsMax", "SkippedTriangles" })
        {
            Assert.Equal(Get(a, name), Get(b, name));
        }

        // Keys are compared whatever their order, but the quads within a cell must match one by
        // one in sequence.
        Assert.Equal(CellLists(a), CellLists(b));
    }

    /// <summary>
    /// Unpacks a flat grid into a dictionary keyed by absolute cell. The quads of cell c run from
    /// CellStart[c] up to, not including, CellStart[c + 1], so starts of 0, 2, 2 mean two quads in
    /// the first cell and none in the second.
    /// </summary>
    private static Dictionary<(int, int, int), object[]> CellLists(object set)
    {
        int minX = (int)Get(set, "MinX")!, minY = (int)Get(set, "MinY")!, minZ = (int)Get(set, "MinZ")!;
        int nx = (int)Get(set, "Nx")!, ny = (int)Get(set, "Ny")!, nz = (int)Get(set, "Nz")!;
        var starts = (int[])Get(set, "CellStart")!;
        var quads = ((IList)Get(set, "Quads")!).Cast<object>().ToArray();
        var lists = new Dictionary<(int, int, int), object[]>();
        // The counter c advances with z innermost, then y, then x, which must match the order in
        // which the set numbers its cells: c = (x * ny + y) * nz + z.
        for (int x = 0, c = 0; x < nx; x++)
        {
            for (int y = 0; y < ny; y++)
            {
                for (int z = 0; z < nz; z++, c++)
                {
                    // Empty cells are left out, so two grids of different extent compare equal
                    // when the same cells hold the same quads.
                    if (starts[c + 1] > starts[c])
                    {
                        lists[(minX + x, minY + y, minZ + z)] = quads[starts[c]..starts[c + 1]];
                    }
                }
            }
        }

        return lists;
    }

    private static object Quads(MeshCollider collider)
    {
        // Entry is a non-public property and Quads a public field, both found by name. Renaming
        // either still compiles and shows up only as a null reference when the test runs.
        var entry = typeof(MeshCollider).GetProperty("Entry", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(collider)!;
        return entry.GetType().GetField("Quads")!.GetValue(entry)!;
    }

    /// <summary>
    /// Finds public properties only; a name that does not exist fails with a null reference rather
    /// than returning null.
    /// </summary>
    private static object? Get(object o, string name) => o.GetType().GetProperty(name)!.GetValue(o);
}
