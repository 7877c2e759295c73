/*
 * Checks the mesh data a chunk builds from its cells: corners, indices, texture coordinates,
 * normals and which faces are left out. Most tests set a few blocks, find their chunk and call
 * BuildNow, which returns the data directly, so they need neither a camera nor stepping. The cases
 * of a missing block info and a missing material go through the refresh path instead and look at
 * the chunk's state and the log. UnitCorners and Outward share one face order, and HasFace finds a
 * single face in a built mesh.
 */
using System.Numerics;
using Cubeweave;
using Kiln;
using Kiln.Rendering;

namespace Cragstep.Game.Tests.Cubeweave;

[Collection(EngineCollection.Name)]
public sealed class ChunkMeshTests
{
    // The corners of each face of the cell at the origin, in face order −z, −x, +z, +x, +y, −y.
    private static readonly Vector3[] UnitCorners =
    [
        new(0, 1, 0), new(1, 1, 0), new(1, 0, 0), new(0, 0, 0),
        new(0, 1, 1), new(0, 1, 0), new(0, 0, 0), new(0, 0, 1),
        new(1, 1, 1), new(0, 1, 1), new(0, 0, 1), new(1, 0, 1),
        new(1, 1, 0), new(1, 1, 1), new(1, 0, 1), new(1, 0, 0),
        new(0, 1, 1), new(1, 1, 1), new(1, 1, 0), new(0, 1, 0),
        new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1),
    ];

    /// <summary>
    /// Entry k is the normal of the face whose corners are entries 4k to 4k + 3 of UnitCorners, so
    /// the two arrays must be reordered together.
    /// </summary>
    private static readonly Vector3[] Outward = [-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY];

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 3, 4)]
    [InlineData(15, 15, 15)]
    public void One_block_gives_six_faces_in_order_with_their_corners_tiles_and_indices(int x, int y, int z)
    {
        using var world = new VoxelWorld(withCamera: false);
        world.Terrain.SetBlockID(x, y, z, VoxelWorld.Stone, ChunkType.Common);
        var mesh = world.Terrain.FindChunk(x, y, z, ChunkType.Common)!.BuildNow()!;

        // A lone block hides none of its faces: 6 faces of 4 corners make 24 vertices and
        // coordinates, and 6 faces of 2 triangles make 36 indices.
        Assert.Equal(24, mesh.Vertices.Length);
        Assert.Equal(36, mesh.Triangles.Length);
        Assert.Equal(24, mesh.Uv.Length);
        Assert.Equal(UnitCorners.Select(c => c + new Vector3(x, y, z)), mesh.Vertices);
        // Stone's tiles are front 1, left 2, back 3, right 4, top 5, bottom 6.
        Assert.Equal(Enumerable.Range(1, 6).SelectMany(tile => BlockAtlas.GetUVs(tile, 16, 0f)), mesh.Uv);
        // Each face is two triangles sharing the diagonal from corner 0 to corner 2. Face 1, for
        // example, has the indices 4, 5, 6, 6, 7, 4.
        Assert.Equal(Enumerable.Range(0, 6).SelectMany(k => new[] { 0, 1, 2, 2, 3, 0 }.Select(i => (4 * k) + i)), mesh.Triangles);
    }

    [Fact]
    public void Faces_wind_clockwise_seen_from_outside_and_normals_point_out()
    {
        using var world = new VoxelWorld(withCamera: false);
        world.Terrain.SetBlockID(0, 0, 0, VoxelWorld.Stone, ChunkType.Common);
        var built = world.Terrain.FindChunk(0, 0, 0, ChunkType.Common)!.BuildNow()!;
        // This mesh receives no normals and works out its own from the triangles, which gives an
        // independent value for the normals the mesher supplies.
        var reference = new Mesh();
        reference.Set(built.Vertices, built.Triangles, built.Uv);

        for (int face = 0; face < 6; face++)
        {
            // Six indices belong to each face, and the first three form its first triangle. For
            // the −z face a = (0, 1, 0), b = (1, 1, 0) and c = (1, 0, 0), so the cross product of
            // (1, 0, 0) and (1, −1, 0) is (0, 0, −1).
            var a = built.Vertices[built.Triangles[face * 6]];
            var b = built.Vertices[built.Triangles[(face * 6) + 1]];
            var c = built.Vertices[built.Triangles[(face * 6) + 2]];
            // In a left-handed frame a clockwise triangle seen from outside has (b − a) × (c − a) pointing out.
            Assert.Equal(Outward[face], Vector3.Normalize(Vector3.Cross(b - a, c - a)));
            Assert.All(Enumerable.Range(face * 4, 4), v => Assert.Equal(Outward[face], built.Normals![v]));
        }

        Assert.Equal(reference.Normals, built.Normals);
    }

    /// <summary>
    /// Two separate blocks have 12 faces. Where both sides of the contact are hidden 10 remain, and
    /// where one is drawn 11 remain: dirt shows through glass, but glass draws nothing against
    /// dirt.
    /// </summary>
    public static TheoryData<short, short, int, bool, bool> Neighbours => new()
    {
        // first, second (one cell toward +x), faces in all, first draws its +x face, second draws its −x face
        { VoxelWorld.Stone, VoxelWorld.Dirt, 10, false, false },
        { VoxelWorld.Dirt, VoxelWorld.Glass, 11, true, false },
        { VoxelWorld.Glass, VoxelWorld.Dirt, 11, false, true },
        { VoxelWorld.Glass, VoxelWorld.Leaves, 10, false, false },
        { VoxelWorld.Glass, VoxelWorld.Glass, 10, false, false },
    };

    [Theory]
    [MemberData(nameof(Neighbours))]
    public void Faces_between_neighbours_follow_transparency(short first, short second, int faces, bool firstDrawsToward, bool secondDrawsToward)
    {
        using var world = new VoxelWorld(withCamera: false);
        world.Terrain.SetBlockID(4, 4, 4, first, ChunkType.Common);
        world.Terrain.SetBlockID(5, 4, 4, second, ChunkType.Common);
        var mesh = world.Terrain.FindChunk(4, 4, 4, ChunkType.Common)!.BuildNow()!;

        Assert.Equal(faces * 4, mesh.Vertices.Length);
        // The blocks fill x from 4 to 5 and from 5 to 6, so both possible contact faces lie in the
        // plane x = 5 and only the normal tells them apart.
        Assert.Equal(firstDrawsToward, HasFace(mesh, Vector3.UnitX, 5));
        Assert.Equal(secondDrawsToward, HasFace(mesh, -Vector3.UnitX, 5));
    }

    [Fact]
    public void Border_faces_are_drawn_whatever_the_next_chunk_holds()
    {
        using var world = new VoxelWorld(withCamera: false);
        // Cells 15 and 16 in x, and 0 and −1 in z, fall on two sides of a chunk border. The three
        // touching blocks thus lie in three chunks, and each keeps all 24 vertices.
        world.Terrain.SetBlockID(15, 0, 0, VoxelWorld.Dirt, ChunkType.Common);
        world.Terrain.SetBlockID(16, 0, 0, VoxelWorld.Dirt, ChunkType.Common);
        world.Terrain.SetBlockID(15, 0, -1, VoxelWorld.Dirt, ChunkType.Common);

        var left = world.Terrain.FindChunk(15, 0, 0, ChunkType.Common)!.BuildNow()!;
        var right = world.Terrain.FindChunk(16, 0, 0, ChunkType.Common)!.BuildNow()!;
        var behind = world.Terrain.FindChunk(15, 0, -1, ChunkType.Common)!.BuildNow()!;

        Assert.Equal(24, left.Vertices.Length);
        Assert.Equal(24, right.Vertices.Length);
        Assert.Equal(24, behind.Vertices.Length);
        // Planes are local to the chunk: the same contact is x = 16 in the left chunk and x = 0 in
        // the right one.
        Assert.True(HasFace(left, Vector3.UnitX, 16) && HasFace(right, -Vector3.UnitX, 0));
    }

    [Fact]
    public void A_hollow_solid_shows_only_its_outside()
    {
        using var world = new VoxelWorld(withCamera: false);
        // The end corner is not filled: cells 1 to 3 on each axis give a cube of 27 blocks, whose
        // 6 sides show 9 faces each.
        world.Terrain.Fill(new Vector3(1, 1, 1), new Vector3(4, 4, 4), VoxelWorld.Dirt, ChunkType.Common);

        var mesh = world.Terrain.FindChunk(1, 1, 1, ChunkType.Common)!.BuildNow()!;

        Assert.Equal(6 * 9 * 4, mesh.Vertices.Length);
    }

    [Fact]
    public void A_block_without_info_stops_the_build_with_an_error_and_keeps_the_old_mesh()
    {
        using var world = new VoxelWorld();
        world.Terrain.SetBlockID(0, 0, 0, VoxelWorld.Dirt, ChunkType.Common);
        var chunk = world.Terrain.FindChunk(0, 0, 0, ChunkType.Common)!;
        chunk.visible = true;
        world.Settle();
        // The version is taken after the first build has settled, so an unchanged number later
        // proves that the failed build did not replace the mesh.
        int before = chunk.m!.Version;

        // No block info exists for id 99. Setting it is accepted, and the error comes only when
        // the chunk is meshed.
        world.Terrain.SetBlockID(1, 0, 0, 99, ChunkType.Common);
        world.Terrain.FastRefresh();
        world.Settle();

        Assert.Equal(before, chunk.m!.Version);
        // The chunk stays dirty since its cells are still ahead of the mesh it shows.
        Assert.True(chunk.dirty);
        Assert.True(world.Host.Capture.Contains(LogLevel.Error, "Chunk while generating has detected an empty block info, do not forget to assign a block dictionary with an updated array of valid block infos in your VoxelTerrain"));
    }

    [Fact]
    public void Refresh_without_a_material_logs_and_starts_no_worker()
    {
        using var world = new VoxelWorld(t => t.material = null, withCamera: false);
        world.Terrain.SetBlockID(0, 0, 0, VoxelWorld.Dirt, ChunkType.Common);
        var chunk = world.Terrain.FindChunk(0, 0, 0, ChunkType.Common)!;

        // Refreshing the chunk itself and refreshing the whole terrain both have to stop at the
        // missing material, each with one message, hence the count of two below.
        chunk.Refresh();
        world.Terrain.Refresh();

        Assert.Equal(0, Chunk.RunningWorkers);
        Assert.True(chunk.dirty);
        Assert.Equal(2, world.Host.Capture.Entries.Count(e => e.Message == "The terrain does not contain a material or a block dictionary to render!"));
    }

    [Fact]
    public void Atlas_settings_of_the_terrain_reach_the_mesh()
    {
        using var world = new VoxelWorld(t =>
        {
            t.tiling = 8;
            t.UVPadding = 0.5f;
        }, withCamera: false);
        world.Terrain.SetBlockID(0, 0, 0, VoxelWorld.Dirt, ChunkType.Common);

        var mesh = world.Terrain.FindChunk(0, 0, 0, ChunkType.Common)!.BuildNow()!;

        // The first four coordinates belong to the −z face, which for dirt uses tile 7; both the
        // tiling and the padding set above enter the expected values.
        Assert.Equal(BlockAtlas.GetUVs(7, 8, 0.5f), mesh.Uv[..4]);
    }

    // A face with that normal lying in the plane x = planeX (local coordinates).
    private static bool HasFace(ChunkMeshData mesh, Vector3 normal, float planeX)
    {
        // Vertices come in groups of four per face with one shared normal, so testing the first
        // normal of a group is enough. Exact comparison works because normals are axis-aligned and
        // corners are whole numbers.
        for (int v = 0; v < mesh.Vertices.Length; v += 4)
        {
            if (mesh.Normals![v] == normal && mesh.Vertices.AsSpan(v, 4).ToArray().All(p => p.X == planeX))
            {
                return true;
            }
        }

        return false;
    }
}
