/*
 * Checks ray and sphere casts against block worlds, where a block at (x, y, z) fills the unit cube
 * from that corner and blocks are grouped into one collider per chunk of 16. A test places blocks,
 * calls Rebuild to make the colliders, casts, and compares distance, point and normal with values
 * worked out by hand. The start points favour places where a cast could slip through or hit twice:
 * shared edges, corners, chunk borders and face planes.
 */
using Kiln.Rendering;
using PhysicsQueries = Kiln.Physics.Physics;

namespace Kiln.Tests.Physics;

[Collection(EngineCollection.Name)]
public sealed class CastTests
{
    /// <summary>A floor of blocks y = 0 over two chunks in x and z, its top at y = 1.</summary>
    private static BlockWorld Floor() => new BlockWorld().Fill(0, 0, 0, 31, 0, 31).Rebuild();

    [Theory]
    [InlineData(5.5f, 5.5f)] // the diagonal of a face's two triangles
    [InlineData(5.25f, 5.75f)]
    [InlineData(5f, 5.5f)] // an edge shared by two faces
    [InlineData(5f, 5f)] // a vertex shared by four faces
    [InlineData(16f, 7.5f)] // the border of two chunks
    [InlineData(16f, 16f)] // the corner of four chunks
    [InlineData(0f, 0f)] // the outer corner of the floor
    [InlineData(31.99999f, 32f)]
    public void Rays_down_hit_the_floor_at_the_exact_distance(float x, float z)
    {
        using var world = Floor();
        Assert.True(PhysicsQueries.Raycast(new Vector3(x, 7.25f, z), -Vector3.UnitY, out var hit));
        // From y = 7.25 down to the top at y = 1 is 6.25. The comparison has no tolerance, so a
        // ray on an edge or corner must give the same distance as one in the middle of a face.
        Assert.Equal(6.25f, hit.Distance);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Equal(new Vector3(x, 1f, z), hit.Point);
        Assert.Equal("Untagged", hit.Collider.Tag);
    }

    [Theory]
    [InlineData(2f, 7f, 2f, 1f, -1f, 1f)] // diagonal, through the vertex of four faces
    [InlineData(2f, 7f, 2.5f, 1f, -1f, 0f)] // diagonal in x, along a cell row in z
    [InlineData(20.5f, 3f, 3.5f, -1f, -0.5f, 0f)] // across the chunk border
    [InlineData(3f, 2f, 3f, 0.3f, -1f, 0.7f)]
    public void Slanted_rays_hit_the_top_where_the_plane_is_crossed(float ox, float oy, float oz, float dx, float dy, float dz)
    {
        using var world = Floor();
        var o = new Vector3(ox, oy, oz);
        var d = Vector3.Normalize(new Vector3(dx, dy, dz));
        Assert.True(PhysicsQueries.Raycast(o, d, out var hit, 100f));
        // Distance along the ray to the plane y = 1. In the first case the start is 6 above it and
        // d.Y is about -0.577, which gives about 10.39. The direction has unit length, so this is
        // also the distance in world units.
        float expected = (1f - oy) / d.Y;
        Assert.Equal(expected, hit.Distance, 1e-4f);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // The height must be exactly 1 although the distance above is allowed a small error.
        Assert.Equal(1f, hit.Point.Y);
    }

    [Fact]
    public void A_ray_grazing_the_edge_of_a_lone_block_hits_it()
    {
        using var world = new BlockWorld().Set(4, 0, 4).Rebuild();
        // Straight down the block's side plane x = 5: only the top face's closed edge is met.
        Assert.True(PhysicsQueries.Raycast(new Vector3(5f, 3, 4.5f), -Vector3.UnitY, out var hit));
        Assert.Equal(2f, hit.Distance);
        Assert.Equal(Vector3.UnitY, hit.Normal);

        // Through the top's corner diagonally from outside.
        Assert.True(PhysicsQueries.Raycast(new Vector3(6f, 2, 6f), Vector3.Normalize(new Vector3(-1, -1, -1)), out hit));
        Assert.Equal(1f, hit.Point.Y, 1e-5f);
        // One unit along each axis leads from (6, 2, 6) to the top's corner (5, 1, 5), so the
        // distance is the square root of 3.
        Assert.Equal(MathF.Sqrt(3f), hit.Distance, 1e-4f);
    }

    [Fact]
    public void A_ray_from_inside_a_block_does_not_report_it()
    {
        using var world = new BlockWorld().Set(3, 0, 3).Set(3, 5, 3).Rebuild();
        // The ray leaves the lower block through the back of its top face, which does not count.
        // The first front face is the underside of the upper block at y = 5, 4.5 above the start.
        Assert.True(PhysicsQueries.Raycast(new Vector3(3.5f, 0.5f, 3.5f), Vector3.UnitY, out var hit));
        Assert.Equal(5f, hit.Point.Y);
        Assert.Equal(-Vector3.UnitY, hit.Normal);
        Assert.Equal(4.5f, hit.Distance);

        // From inside the upper block there is nothing further up, so the cast misses altogether.
        Assert.False(PhysicsQueries.Raycast(new Vector3(3.5f, 5.5f, 3.5f), Vector3.UnitY, out _));
    }

    [Theory]
    [InlineData(5.5f, 2f, 5.5f, 0f, 1f, 0f, float.PositiveInfinity)] // into the sky
    [InlineData(5.5f, 2f, 5.5f, 0.1f, 1f, -0.3f, float.PositiveInfinity)]
    [InlineData(5.5f, 7f, 5.5f, 0f, -1f, 0f, 5.99f)] // too short
    [InlineData(-5f, 7f, -5f, -1f, -1f, -1f, float.PositiveInfinity)] // away from everything
    public void Rays_that_meet_no_front_face_miss(float ox, float oy, float oz, float dx, float dy, float dz, float max)
    {
        using var world = Floor();
        Assert.False(PhysicsQueries.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var hit, max));
        // A miss leaves the hit without a collider, so callers have to look at the returned bool
        // first.
        Assert.Null(hit.Collider);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.3f, 0f, -1f)]
    public void Rays_in_a_face_plane_miss_it(float dx, float dy, float dz)
    {
        // A floor with its top at y = 1 and a wall two blocks wide on it with its top at y = 2.
        // The rays below run within those two planes.
        using var world = new BlockWorld().Fill(0, 0, 0, 15, 0, 15).Fill(0, 1, 0, 1, 1, 15).Rebuild();
        // The directions in the data have a positive x, so this ray moves away from the wall's
        // side at x = 2 and meets nothing but the plane it lies in.
        Assert.False(PhysicsQueries.Raycast(new Vector3(8.5f, 1f, 8.5f), new Vector3(dx, dy, dz), out _));
        Assert.False(PhysicsQueries.Raycast(new Vector3(1f, 2f, 8.5f), new Vector3(dx, dy, dz), out _));
    }

    [Fact]
    public void Bad_ray_arguments_miss_quietly()
    {
        using var world = Floor();
        // A zero direction, a NaN origin, a negative or NaN limit and a NaN radius each give false
        // instead of an exception.
        Assert.False(PhysicsQueries.Raycast(new Vector3(5, 5, 5), Vector3.Zero, out _));
        Assert.False(PhysicsQueries.Raycast(new Vector3(float.NaN, 5, 5), -Vector3.UnitY, out _));
        Assert.False(PhysicsQueries.Raycast(new Vector3(5, 5, 5), -Vector3.UnitY, out _, -1f));
        Assert.False(PhysicsQueries.Raycast(new Vector3(5, 5, 5), -Vector3.UnitY, out _, float.NaN));
        Assert.False(PhysicsQueries.SphereCast(new Vector3(5, 5, 5), float.NaN, -Vector3.UnitY, out _));
    }

    [Fact]
    public void A_view_ray_through_the_screen_centre_finds_the_block_looked_at()
    {
        using var world = new BlockWorld().Set(2, 0, 5).Rebuild();
        // Camera.Main finds the camera through this tag.
        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(2.5f, 4f, 5.5f);
        // A pitch of 90 degrees makes the camera look straight down, so the ray through the centre
        // of the view falls on the block's top.
        cameraObject.Transform.EulerAngles = new Vector3(90, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();

        Assert.Same(camera, Camera.Main);
        Assert.True(PhysicsQueries.Raycast(camera.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0)), out var hit));
        Assert.Equal(2.5f, hit.Point.X, 1e-4f);
        Assert.Equal(1f, hit.Point.Y);
        Assert.Equal(5.5f, hit.Point.Z, 1e-4f);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // Half a block along the normal from the face lands inside the neighbouring empty cell: y
        // = 1 + 0.5 = 1.5 floors to 1, giving cell (2, 1, 5) on top of block (2, 0, 5).
        var placed = hit.Point + (hit.Normal * 0.5f);
        Assert.Equal((2, 1, 5), ((int)MathF.Floor(placed.X), (int)MathF.Floor(placed.Y), (int)MathF.Floor(placed.Z)));
    }

    [Fact]
    public void A_long_ray_finds_the_nearest_of_many_colliders()
    {
        using var world = new BlockWorld();
        world.Fill(0, 0, 0, 63, 0, 15).Set(40, 1, 8).Set(50, 1, 8).Rebuild();
        Assert.True(PhysicsQueries.Raycast(new Vector3(0.5f, 1.5f, 8.5f), Vector3.UnitX, out var hit));
        // The near face of the block at 40 is 39.5 from x = 0.5. The block at 50 stands behind it
        // and must not win.
        Assert.Equal(39.5f, hit.Distance);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
        // Block 40 belongs to chunk 2 in x, as 40 / 16 rounds down to 2.
        Assert.Same(world.Chunks[(2, 0, 0)], hit.Collider);

        Assert.True(PhysicsQueries.Raycast(new Vector3(63.5f, 1.5f, 8.5f), -Vector3.UnitX, out hit));
        // Coming from the other side, the first face is the far one of the block at 50, at x = 51,
        // and 63.5 - 51 = 12.5.
        Assert.Equal(12.5f, hit.Distance);
        Assert.Equal(Vector3.UnitX, hit.Normal);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.9f)]
    public void A_sphere_cast_up_finds_a_ceiling_at_the_gap(float gap)
    {
        using var world = new BlockWorld().Fill(0, 6, 0, 15, 6, 15).Rebuild();
        // Puts the top of the sphere exactly gap below the ceiling at y = 6: for 0.2 the centre is
        // at 5.3 and the top at 5.8. The hit distance is how far the centre travels, so it equals
        // the gap.
        var centre = new Vector3(8.3f, 6f - 0.5f - gap, 8.7f);
        Assert.True(PhysicsQueries.SphereCast(centre, 0.5f, Vector3.UnitY, out var hit, 1f));
        Assert.Equal(gap, hit.Distance, 1e-5f);
        Assert.Equal(-Vector3.UnitY, hit.Normal);
        Assert.Equal(new Vector3(8.3f, 6f, 8.7f), hit.Point);

        // A limit 0.01 short of the gap must miss, so the limit applies to the sphere's travel and
        // not to the distance from its centre to the ceiling.
        Assert.False(PhysicsQueries.SphereCast(centre, 0.5f, Vector3.UnitY, out _, gap - 0.01f));
        Assert.False(PhysicsQueries.SphereCast(centre, 0.5f, -Vector3.UnitY, out _, 100f));
    }

    [Fact]
    public void A_sphere_cast_meets_block_edges_with_a_slanted_normal_and_passes_what_it_starts_in()
    {
        using var world = new BlockWorld().Set(5, 0, 5).Rebuild();
        // Falling past the block's edge x = 5 at 0.3 from it: touches the rounded edge.
        Assert.True(PhysicsQueries.SphereCast(new Vector3(4.7f, 4f, 5.5f), 0.5f, -Vector3.UnitY, out var hit));
        // At contact the centre is 0.3 beside the edge and 0.5 away from it, so it is 0.4 above
        // the edge at y = 1.4. Falling from y = 4 makes that a drop of 2.6.
        float drop = 3f - MathF.Sqrt((0.5f * 0.5f) - (0.3f * 0.3f));
        Assert.Equal(drop, hit.Distance, 1e-4f);
        Assert.Equal(new Vector3(5f, 1f, 5.5f), hit.Point);
        // The normal points from the contact to the sphere's centre: (-0.3, 0.4) divided by the
        // radius 0.5 gives (-0.6, 0.8).
        Assert.Equal(-0.6f, hit.Normal.X, 1e-4f);
        Assert.Equal(0.8f, hit.Normal.Y, 1e-4f);

        // Starting overlapping the top, the cast passes through it.
        Assert.False(PhysicsQueries.SphereCast(new Vector3(5.5f, 1.2f, 5.5f), 0.5f, -Vector3.UnitY, out _, 10f));
    }
}
