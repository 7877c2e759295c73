/*
 * Checks how a MeshCollider turns the triangles or ready-made faces of a mesh into axis-aligned
 * rectangles, and that queries find them where the object currently is. Tests that need objects
 * first start a HeadlessHost, then put a mesh on an object, mostly through ColliderAt, and probe
 * it with rays or read its rectangle and skipped-triangle counts. The later tests hand faces over
 * in MeshBuffers and compare the resulting quads, cell by cell, with those made from triangles.
 * The last ones follow who holds a set of pooled buffers, since these are freed only when the last
 * holder lets go.
 */
using Kiln.Physics;
using Kiln.Rendering;
using PhysicsQueries = Kiln.Physics.Physics;

namespace Kiln.Tests.Physics;

[Collection(EngineCollection.Name)]
public sealed class MeshColliderTests
{
    private static Mesh MeshOf(Vector3[] vertices, int[] triangles)
    {
        var mesh = new Mesh();
        // The Vector2 array only has to match the vertices in length. Its values stay zero, as
        // nothing here looks at them.
        mesh.Set(vertices, triangles, new Vector2[vertices.Length]);
        return mesh;
    }

    private static MeshCollider ColliderAt(Vector3 position, Mesh? mesh, string name = "c")
    {
        var o = new SceneObject(name);
        // The object is placed before it gets its mesh, so the collider is built in its place.
        // Tests about movement move it afterwards.
        o.Transform.Position = position;
        var collider = o.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        return collider;
    }

    /// <summary>
    /// The counts are those of the exposed faces. A row of three blocks has 2 ends and 4 sides of
    /// 3, so 14. The slab has 256 faces above, 256 below and 16 on each of 4 sides. The checker has
    /// 64 blocks that share no face, with 6 each.
    /// </summary>
    public static TheoryData<string, int> ChunkShapes => new()
    {
        { "single", 6 },
        { "row", 14 },
        { "slab", (2 * 16 * 16) + (4 * 16) },
        { "checker", 6 * 8 * 8 },
    };

    [Theory]
    [MemberData(nameof(ChunkShapes))]
    public void Every_face_of_a_chunk_mesh_becomes_one_rectangle(string shape, int faces)
    {
        using var host = new HeadlessHost();
        Func<int, int, int, bool> solid = shape switch
        {
            "single" => (x, y, z) => x == 3 && y == 4 && z == 5,
            "row" => (x, y, z) => y == 0 && z == 0 && x < 3,
            "slab" => (_, y, _) => y == 0,
            _ => (x, y, z) => y == 0 && x % 2 == 0 && z % 2 == 0 && x < 16 && z < 16,
        };
        var collider = ColliderAt(Vector3.Zero, BlockMeshes.Chunk(solid));
        // Each face is two triangles, so this also proves that the halves were paired and no
        // neighbouring faces were merged into larger rectangles.
        Assert.Equal(faces, collider.RectangleCount);
        Assert.Equal(0, collider.SkippedTriangles);
        Assert.DoesNotContain(host.Capture.Entries, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Shuffled_triangles_give_the_same_collider_as_the_mesher_layout()
    {
        using var host = new HeadlessHost();
        // A fixed seed gives the same cells, rays and shuffle in each run. They draw from one
        // generator, so an extra draw changes all that follow it.
        var random = new Random(5);
        var cells = new HashSet<(int, int, int)>();
        for (int i = 0; i < 300; i++)
        {
            cells.Add((random.Next(16), random.Next(6), random.Next(16)));
        }

        // The full layer at y = 0 gives most rays something to hit, wherever the random blocks
        // lie.
        var mesh = BlockMeshes.Chunk((x, y, z) => y == 0 || cells.Contains((x, y, z)));
        var collider = ColliderAt(new Vector3(32, 0, -16), mesh);
        int rects = collider.RectangleCount;
        // ToList matters here: left lazy, the query would draw new random rays when it is run a
        // second time, and the two results could not be compared.
        var rays = Enumerable.Range(0, 400).Select(_ => (
            Origin: new Vector3(32 + (random.NextSingle() * 16), 8, -16 + (random.NextSingle() * 16)),
            Direction: Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, -1, random.NextSingle() - 0.5f)))).ToList();
        // A miss is stored as the default value, with distance 0, so a ray that hits in one pass
        // and misses in the other shows up as a difference.
        var before = rays.Select(r => PhysicsQueries.Raycast(r.Origin, r.Direction, out var hit) ? (hit.Distance, hit.Normal) : default).ToList();

        // Triangles in random order, each starting at a different corner (same winding).
        var t = mesh.Triangles;
        var order = Enumerable.Range(0, t.Length / 3).OrderBy(_ => random.Next()).ToArray();
        var shuffled = new int[t.Length];
        for (int i = 0; i < order.Length; i++)
        {
            int turn = random.Next(3);
            for (int k = 0; k < 3; k++)
            {
                // Turning by 1 makes (a, b, c) into (b, c, a). The winding, and with it the side
                // the triangle faces, stays the same.
                shuffled[(i * 3) + k] = t[(order[i] * 3) + ((k + turn) % 3)];
            }
        }

        collider.SharedMesh = MeshOf(mesh.Vertices, shuffled);
        Assert.Equal(rects, collider.RectangleCount);
        Assert.Equal(0, collider.SkippedTriangles);
        var after = rays.Select(r => PhysicsQueries.Raycast(r.Origin, r.Direction, out var hit) ? (hit.Distance, hit.Normal) : default).ToList();
        // Compared without tolerance: the order of the triangles must not change even the last bit
        // of a distance.
        Assert.Equal(before, after);
        // Keeps the comparison from passing on misses alone. More than 300 of the 400 rays must
        // have hit something.
        Assert.True(before.Count(b => b.Distance > 0) > 300);
    }

    [Fact]
    public void Halves_in_any_order_pair_up_and_unusable_triangles_are_left_out_with_a_warning()
    {
        using var host = new HeadlessHost();
        // Two unit squares on y = 1 facing up, their halves interleaved and reversed; a tilted triangle; a lone half.
        var v = new Vector3[]
        {
            new(0, 1, 0), new(0, 1, 1), new(1, 1, 1), new(1, 1, 0),
            new(2, 1, 0), new(2, 1, 1), new(3, 1, 1), new(3, 1, 0),
            new(5, 0, 0), new(5, 1, 1), new(6, 0, 1),
            new(8, 1, 0), new(8, 1, 1), new(9, 1, 1),
        };
        // In threes: first half of square one, first half of square two, the tilted triangle,
        // second half of square one, the lone half, second half of square two. Four of the six
        // make up two rectangles and two are left over.
        int[] t = [0, 1, 2, 4, 5, 6, 8, 9, 10, 2, 3, 0, 11, 12, 13, 6, 7, 4];
        var collider = ColliderAt(Vector3.Zero, MeshOf(v, t));
        Assert.Equal(2, collider.RectangleCount);
        Assert.Equal(2, collider.SkippedTriangles);
        Assert.Single(host.Capture.Entries, l => l.Level == LogLevel.Warning && l.Message.Contains("2 triangles"));

        Assert.True(PhysicsQueries.Raycast(new Vector3(2.5f, 3, 0.5f), -Vector3.UnitY, out var hit));
        Assert.Equal(2f, hit.Distance);
        // The lone half lies within the square from 8 to 9. Had it been filled out to a whole
        // rectangle, this ray would hit.
        Assert.False(PhysicsQueries.Raycast(new Vector3(8.9f, 3, 0.9f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void Triangles_wound_the_other_way_face_the_other_way()
    {
        using var host = new HeadlessHost();
        // In this order the cross product of the first two edges points to -y, so the square faces
        // down. The ray from above meets its back and passes, and only the one from below hits.
        var v = new Vector3[] { new(0, 1, 0), new(1, 1, 0), new(1, 1, 1), new(0, 1, 1) };
        ColliderAt(Vector3.Zero, MeshOf(v, [0, 1, 2, 2, 3, 0]));
        Assert.False(PhysicsQueries.Raycast(new Vector3(0.5f, 3, 0.5f), -Vector3.UnitY, out _));
        Assert.True(PhysicsQueries.Raycast(new Vector3(0.5f, -3, 0.5f), Vector3.UnitY, out var hit));
        Assert.Equal(-Vector3.UnitY, hit.Normal);
    }

    [Fact]
    public void The_collider_follows_its_object_when_moved_turned_or_scaled()
    {
        using var host = new HeadlessHost();
        var mesh = BlockMeshes.Boxes((Vector3.Zero, new Vector3(2, 1, 1)));
        var collider = ColliderAt(new Vector3(100, 0, 0), mesh);
        Assert.True(PhysicsQueries.Raycast(new Vector3(101.5f, 5, 0.5f), -Vector3.UnitY, out var hit));
        // The box is 1 high, so its top is at y = 1 and the ray from 5 travels 4.
        Assert.Equal(4f, hit.Distance);

        // Moved after the mesh was set, in the same frame.
        collider.Transform.Position = new Vector3(200, 1, 0);
        Assert.False(PhysicsQueries.Raycast(new Vector3(101.5f, 5, 0.5f), -Vector3.UnitY, out _));
        Assert.True(PhysicsQueries.Raycast(new Vector3(201.5f, 5, 0.5f), -Vector3.UnitY, out hit));
        Assert.Equal(3f, hit.Distance);

        // Moved on a later frame, through its parent.
        host.Step();
        var parent = new SceneObject("parent");
        // The parent is still at the origin, so the collider stays at (200, 1, 0). Only the
        // parent's later move shifts it.
        collider.Transform.SetParent(parent.Transform);
        host.Step();
        parent.Transform.Position = new Vector3(0, 10, 0);
        host.Step();
        Assert.True(PhysicsQueries.Raycast(new Vector3(201.5f, 20, 0.5f), -Vector3.UnitY, out hit));
        // The object is now at y = 11 and its top at 12, hence 20 - 12 = 8.
        Assert.Equal(8f, hit.Distance);

        // A quarter turn about y keeps the faces axis-aligned: the long side now runs along -z.
        collider.Transform.Rotation = MathX.Euler(new Vector3(0, 90, 0));
        // Brings the world up to date with the new rotation at once, without a frame step.
        PhysicsQueries.SyncTransforms();
        Assert.True(PhysicsQueries.Raycast(new Vector3(200.5f, 20, -1.5f), -Vector3.UnitY, out hit));
        Assert.Equal(8f, hit.Distance);
        // The box now covers x from 200 to 201 and z from -2 to 0, so the spot above its old far
        // end is empty.
        Assert.False(PhysicsQueries.Raycast(new Vector3(201.5f, 20, 0.5f), -Vector3.UnitY, out _));

        collider.Transform.Rotation = Quaternion.Identity;
        collider.Transform.LocalScale = new Vector3(1, 3, 1);
        PhysicsQueries.SyncTransforms();
        Assert.True(PhysicsQueries.Raycast(new Vector3(201.5f, 20, 0.5f), -Vector3.UnitY, out hit));
        // Three times as high, the top moves from 12 to 14, which leaves 6 of the ray's 20.
        Assert.Equal(6f, hit.Distance);
        Assert.Equal(0, collider.SkippedTriangles);
    }

    [Fact]
    public void A_turn_that_is_not_a_quarter_leaves_the_tilted_faces_out()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("tilted");
        o.Transform.Rotation = MathX.Euler(new Vector3(0, 30, 0));
        var collider = o.AddComponent<MeshCollider>();
        collider.SharedMesh = BlockMeshes.Boxes((Vector3.Zero, Vector3.One));
        Assert.Equal(0, collider.RectangleCount);
        // The top and bottom stay level, but their edges no longer run along the axes, so they
        // cannot be kept as rectangles either. All 6 faces with 2 triangles each drop out.
        Assert.Equal(12, collider.SkippedTriangles);
        Assert.Single(host.Capture.Entries, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_leave_the_world()
    {
        using var host = new HeadlessHost();
        var collider = ColliderAt(Vector3.Zero, BlockMeshes.Boxes((Vector3.Zero, Vector3.One)));
        var world = host.Engine.GetService<PhysicsWorld>();
        // Casts anew on each call, so each check shows the world just after the change above it.
        bool Hits() => PhysicsQueries.Raycast(new Vector3(0.5f, 5, 0.5f), -Vector3.UnitY, out _);
        Assert.True(Hits());

        collider.Enabled = false;
        Assert.False(Hits());
        collider.Enabled = true;
        Assert.True(Hits());

        collider.SceneObject.SetActive(false);
        Assert.False(Hits());
        collider.SceneObject.SetActive(true);
        Assert.True(Hits());

        collider.SharedMesh = null;
        Assert.False(Hits());
        // Without a mesh there is nothing to hit, yet the collider is still registered. Only
        // destroying its object brings the count to 0.
        Assert.Equal(1, world.ColliderCount);

        collider.SharedMesh = BlockMeshes.Boxes((Vector3.Zero, Vector3.One));
        SceneObject.Destroy(collider.SceneObject);
        // The checks after Destroy come one frame later, when the object is really gone.
        host.Step();
        Assert.False(Hits());
        Assert.Equal(0, world.ColliderCount);
    }

    [Fact]
    public void A_collider_made_during_a_scene_build_joins_when_the_build_ends()
    {
        using var host = new HeadlessHost();
        Scenes.Register("PhysicsBuild", () =>
        {
            var o = new SceneObject("floor");
            var collider = o.AddComponent<MeshCollider>();
            collider.SharedMesh = BlockMeshes.Boxes((new Vector3(-5, -1, -5), new Vector3(5, 0, 5)));
            // Moved after the mesh was assigned, so the collider has to join with the object's
            // place at the end of the build. The top is then at 2 and the distance 3. Taken from
            // the moment of assignment it would be 5.
            o.Transform.Position = new Vector3(0, 2, 0);
        });
        host.Load("PhysicsBuild");
        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(3f, hit.Distance);
    }

    [Fact]
    public void A_copy_of_a_template_gets_its_own_number_and_its_own_place_in_the_world()
    {
        using var host = new HeadlessHost();
        var template = ColliderAt(Vector3.Zero, BlockMeshes.Boxes((Vector3.Zero, Vector3.One)), "template");
        var copyObject = Instantiation.Instantiate(template.SceneObject);
        var copy = copyObject.GetComponent<MeshCollider>()!;
        // The copy must not carry over the template's number. The end of the test shows why:
        // ignoring the copy must leave the template alone.
        Assert.NotEqual(template.ColliderId, copy.ColliderId);
        Assert.Equal(2, host.Engine.GetService<PhysicsWorld>().ColliderCount);

        // The copy starts in the template's place. Moving it away lets each ray meet just one of
        // the two.
        copyObject.Transform.Position = new Vector3(10, 0, 0);
        PhysicsQueries.SyncTransforms();
        Assert.True(PhysicsQueries.Raycast(new Vector3(10.5f, 5, 0.5f), -Vector3.UnitY, out var hit));
        Assert.Same(copy, hit.Collider);
        Assert.True(PhysicsQueries.Raycast(new Vector3(0.5f, 5, 0.5f), -Vector3.UnitY, out hit));
        Assert.Same(template, hit.Collider);

        var player = new SceneObject("p").AddComponent<CharacterMover>();
        PhysicsQueries.IgnoreCollision(player, copy);
        Assert.False(PhysicsQueries.GetIgnoreCollision(player, template));
    }

    public static TheoryData<int, int> RebuiltBlockMoves => new()
    {
        { 1, 5 },   // within the coarse cells the collider already spans
        { 1, 40 },  // out to coarse cells it did not span
        { 40, 1 },  // and back
    };

    [Theory]
    [MemberData(nameof(RebuiltBlockMoves))]
    public void A_rebuilt_collider_is_found_where_its_new_faces_are_and_no_longer_where_the_old_ones_were(int from, int to)
    {
        using var host = new HeadlessHost();
        // The chunk is 48 wide to leave room for block 40, and holds a single block, so the
        // collider's extent moves along with it.
        var mesh = BlockMeshes.Chunk((x, y, z) => x == from && y == 0 && z == 0, size: 48);
        var collider = ColliderAt(Vector3.Zero, mesh);
        Assert.True(PhysicsQueries.Raycast(new Vector3(from + 0.5f, 5, 0.5f), -Vector3.UnitY, out _));

        collider.SharedMesh = BlockMeshes.Chunk((x, y, z) => x == to && y == 0 && z == 0, size: 48);

        Assert.True(PhysicsQueries.Raycast(new Vector3(to + 0.5f, 5, 0.5f), -Vector3.UnitY, out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.False(PhysicsQueries.Raycast(new Vector3(from + 0.5f, 5, 0.5f), -Vector3.UnitY, out _));
        // Three units to the side of the new block there is nothing. A hit here would mean that
        // the area around the block had been taken for the block itself.
        Assert.False(PhysicsQueries.Raycast(new Vector3(to + 0.5f, 5, 0.5f) + new Vector3(-3, 0, 0), -Vector3.UnitY, out _));
    }

    /// <summary>How a mesh maker hands over its faces: the box of their cells it claims, and their order.</summary>
    public static TheoryData<string> FaceHandovers => new()
    {
        "true box", "no box", "box missing faces", "cells reversed", "cells reversed, true box",
        "walk starts", "walk starts out of step",
    };

    [Theory]
    [MemberData(nameof(FaceHandovers))]
    public void Faces_handed_over_by_their_maker_collide_exactly_as_the_triangles(string handover)
    {
        using var host = new HeadlessHost();
        var random = new Random(11);
        var cells = new HashSet<(int, int, int)>();
        for (int i = 0; i < 200; i++)
        {
            // Cells run from 2 to 13 in x, 1 to 8 in y and 3 to 12 in z, so the box around them
            // does not begin at the origin.
            cells.Add((2 + random.Next(12), 1 + random.Next(8), 3 + random.Next(10)));
        }

        var triangleMesh = BlockMeshes.Chunk((x, y, z) => cells.Contains((x, y, z)));
        // The quads built from the triangles are the measure for all the handovers.
        var expected = ColliderAt(Vector3.Zero, triangleMesh, "triangles").Entry.Quads;

        var faces = FacesOf(triangleMesh.VertexData);
        if (handover.StartsWith("cells reversed", StringComparison.Ordinal))
        {
            // Whole cells out of order; faces within a cell keep theirs.
            faces = [.. faces.GroupBy(f => (f.CellX, f.CellY, f.CellZ)).Reverse().SelectMany(g => g)];
        }

        var buffers = new MeshBuffers(faces.Length);
        faces.CopyTo(buffers.Faces, 0);
        buffers.FaceCount = faces.Length;
        buffers.BoundsMin = triangleMesh.BoundsMin;
        buffers.BoundsMax = triangleMesh.BoundsMax;
        // The box missing faces begins at x = 5 and so leaves out cells with x from 2 to 4. The
        // collider may not rely on such a claim. The rows not named here, including both walks,
        // get the true box.
        buffers.FaceCells = handover switch
        {
            "no box" or "cells reversed" => null,
            "box missing faces" => new CellBox(5, 1, 3, 13, 8, 12),
            _ => new CellBox(faces.Min(f => f.CellX), faces.Min(f => f.CellY), faces.Min(f => f.CellZ), faces.Max(f => f.CellX), faces.Max(f => f.CellY), faces.Max(f => f.CellZ)),
        };
        if (handover.StartsWith("walk", StringComparison.Ordinal))
        {
            // A maker that walked the cells 0..15 on each axis and noted where each cell's faces begin.
            buffers.FaceWalk = new CellBox(0, 0, 0, 15, 15, 15);
            // One entry more than there are cells, so that the faces of cell c are those from
            // starts[c] up to starts[c + 1], for the last cell as well.
            var starts = buffers.RoomForFaceStarts((16 * 16 * 16) + 1);
            for (int c = 0, f = 0; c <= 16 * 16 * 16; c++)
            {
                // Sets starts[c] to the first face whose cell number is c or higher, so an empty
                // cell gets the same start as the next one. f only moves forward, which works
                // because the faces come sorted by cell, with x slowest and z fastest.
                while (f < faces.Length && (((faces[f].CellX * 16) + faces[f].CellY) * 16) + faces[f].CellZ < c)
                {
                    f++;
                }

                starts[c] = f;
            }

            if (handover == "walk starts out of step")
            {
                // This is the entry of cell (5, 4, 6), number (5 * 16 + 4) * 16 + 6 = 1350. Starts
                // must never decrease, and the entry after it now does.
                starts[(((5 * 16) + 4) * 16) + 6] = faces.Length - 1; // one cell claims the rest: the next goes back
            }
        }

        var faceMesh = new Mesh();
        faceMesh.Set(buffers);
        var actual = ColliderAt(Vector3.Zero, faceMesh, "faces").Entry.Quads;

        Assert.Equal((expected.QuadCount, expected.BoundsMin, expected.BoundsMax), (actual.QuadCount, actual.BoundsMin, actual.BoundsMax));
        // Compared by cell rather than by position in the arrays, because two sets with the same
        // quads may span different boxes.
        Assert.Equal(CellLists(expected), CellLists(actual));
        if (handover is "true box" or "walk starts out of step")
        {
            // Faces checked one by one keep the box of the cells they fill.
            Assert.Equal((expected.MinX, expected.MinY, expected.MinZ, expected.Nx, expected.Ny, expected.Nz), (actual.MinX, actual.MinY, actual.MinZ, actual.Nx, actual.Ny, actual.Nz));
        }
        else if (handover == "walk starts")
        {
            // Sound starts are taken over with the box of the walk, so the set spans all 16 cells
            // on each axis, filled or not.
            Assert.Equal((0, 0, 0, 16, 16, 16), (actual.MinX, actual.MinY, actual.MinZ, actual.Nx, actual.Ny, actual.Nz));
        }
    }

    // The quads filed under each cell that has any, whatever box the set spans.
    private static Dictionary<(int, int, int), MeshFace[]> CellLists(QuadSet set)
    {
        var lists = new Dictionary<(int, int, int), MeshFace[]>();
        for (int x = 0; x < set.Nx; x++)
        {
            for (int y = 0; y < set.Ny; y++)
            {
                for (int z = 0; z < set.Nz; z++)
                {
                    // CellIndex wants the cell's own coordinates, not offsets into the box, so the
                    // minimum is added.
                    int c = set.CellIndex(set.MinX + x, set.MinY + y, set.MinZ + z);
                    // Equal starts mean an empty cell. Leaving these out makes a set with a wide
                    // box compare equal to one with a tight box.
                    if (set.CellStart[c + 1] > set.CellStart[c])
                    {
                        lists[(set.MinX + x, set.MinY + y, set.MinZ + z)] = set.Quads[set.CellStart[c]..set.CellStart[c + 1]];
                    }
                }
            }
        }

        return lists;
    }

    [Fact]
    public void Pooled_buffers_come_back_only_once_the_mesh_and_the_collider_reading_them_have_let_go()
    {
        using var host = new HeadlessHost();
        var freed = new List<MeshBuffers>();
        // The whole layer, 16 by 16. Each set reports to freed when its last holder lets go, so
        // the list also shows the order.
        var floor = FilledBuffers((x, y, z) => y == 0, freed.Add);
        var mesh = new Mesh();
        mesh.Set(floor);
        floor.Release(); // the maker is done; the mesh holds the set now
        Assert.NotSame(floor.Vertices, mesh.Vertices); // a full set's own array is never handed out
        var collider = ColliderAt(Vector3.Zero, mesh);

        var halfFloor = FilledBuffers((x, y, z) => y == 0 && x < 8, freed.Add);
        // The mesh lets go of the first set here, but the collider built from it still holds on.
        mesh.Set(halfFloor);
        halfFloor.Release();
        Assert.Empty(freed);

        // Until it is rebuilt the collider still stands on the first set's faces, read where they lie.
        Assert.True(PhysicsQueries.Raycast(new Vector3(12.5f, 5, 0.5f), -Vector3.UnitY, out _));
        // The same mesh is assigned again, and that must rebuild the collider although the
        // reference has not changed. Only then is the first set let go.
        collider.SharedMesh = mesh;
        Assert.Equal([floor], freed);
        Assert.False(PhysicsQueries.Raycast(new Vector3(12.5f, 5, 0.5f), -Vector3.UnitY, out _));
        Assert.True(PhysicsQueries.Raycast(new Vector3(3.5f, 5, 0.5f), -Vector3.UnitY, out var hit));
        // The 5 is an int and means five decimal places, not a tolerance like the float given
        // elsewhere.
        Assert.Equal(1f, hit.Point.Y, 5);

        // Ends the mesh's hold on the second set. The collider's own hold keeps it from being
        // freed until its mesh is taken away below.
        mesh.Clear();
        Assert.Equal([floor], freed);
        collider.SharedMesh = null;
        Assert.Equal([floor, halfFloor], freed);
    }

    public static TheoryData<string> BufferMisuses => new() { "let go twice", "held after nobody held it", "taken back while held" };

    [Theory]
    [MemberData(nameof(BufferMisuses))]
    public void Buffers_refuse_to_be_let_go_more_often_than_held_and_are_freed_once(string misuse)
    {
        int freed = 0;
        // A new set counts as held once, by its maker, so a single Release frees it.
        var buffers = new MeshBuffers(4, _ => freed++);
        Action wrong = misuse switch
        {
            "let go twice" => () =>
            {
                buffers.Release();
                buffers.Release();
            },
            "held after nobody held it" => () =>
            {
                buffers.Release();
                buffers.Hold();
            },
            _ => buffers.TakeBack,
        };

        // In the first two cases the first Release is legal and frees the set, and it is the
        // second call that must throw.
        Assert.Throws<InvalidOperationException>(wrong);
        // The refused call must change nothing: freed stays at 1 after the two releases, and a set
        // still held is neither freed nor let go.
        Assert.Equal(misuse == "taken back while held" ? 0 : 1, freed);
        Assert.Equal(misuse == "taken back while held", buffers.IsHeld);
    }

    // Buffers of exactly the faces of a block mesh, with their cells and box, as a mesher fills them.
    private static MeshBuffers FilledBuffers(Func<int, int, int, bool> solid, Action<MeshBuffers> whenFree)
    {
        var mesh = BlockMeshes.Chunk(solid);
        var faces = FacesOf(mesh.VertexData);
        // Sized to exactly the number of faces, so the set is full and its arrays have no unused
        // tail.
        var buffers = new MeshBuffers(faces.Length, whenFree);
        mesh.VertexData.CopyTo(buffers.Vertices);
        mesh.NormalData.CopyTo(buffers.Normals);
        faces.CopyTo(buffers.Faces, 0);
        buffers.FaceCount = faces.Length;
        buffers.BoundsMin = mesh.BoundsMin;
        buffers.BoundsMax = mesh.BoundsMax;
        // Both corners belong to the box. Min and Max throw on an empty sequence, so solid must
        // fill at least one block.
        buffers.FaceCells = new CellBox(faces.Min(f => f.CellX), faces.Min(f => f.CellY), faces.Min(f => f.CellZ), faces.Max(f => f.CellX), faces.Max(f => f.CellY), faces.Max(f => f.CellZ));
        return buffers;
    }

    // Each four vertices of a block mesh as the face a mesher would report: its rectangle and the block behind it.
    private static MeshFace[] FacesOf(ReadOnlySpan<Vector3> vertices)
    {
        var faces = new MeshFace[vertices.Length / 4];
        for (int q = 0; q < faces.Length; q++)
        {
            // The corners come in order around the face, so the first and third are opposite and
            // give the whole rectangle. The fourth is not needed.
            var a = vertices[q * 4];
            var b = vertices[(q * 4) + 1];
            var c = vertices[(q * 4) + 2];
            var min = Vector3.Min(a, c);
            var max = Vector3.Max(a, c);
            // A face is flat along the axis on which its extent is zero. Exact comparison works
            // because block corners are whole numbers.
            int axis = min.X == max.X ? 0 : min.Y == max.Y ? 1 : 2;
            var normal = Vector3.Cross(b - a, c - a);
            // The winding decides which way the face looks: the cross product of two edges lies
            // along the axis, and its sign gives the side.
            int sign = (axis == 0 ? normal.X : axis == 1 ? normal.Y : normal.Z) > 0 ? 1 : -1;
            // The block lies behind its face. The top of block (3, 4, 5) has its minimum at (3, 5,
            // 5) and faces +y, so one is taken off y. The bottom has its minimum at (3, 4, 5),
            // which already is the block.
            var cell = min;
            if (sign > 0)
            {
                cell -= axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
            }

            faces[q] = new MeshFace { Min = min, Max = max, Axis = axis, Sign = sign, CellX = (int)cell.X, CellY = (int)cell.Y, CellZ = (int)cell.Z };
        }

        return faces;
    }
}
