/*
 * Checks that a ray or sphere cast made on behalf of a collider passes through whatever that
 * collider ignores and reports what lies behind it. CastUp sends both kinds of query from one
 * point, so the same expectations serve both, with distances shorter by the radius. The second
 * test repeats this with chunk colliders, whose ignored pair must outlive a rebuild.
 */
using Kiln.Physics;
using PhysicsQueries = Kiln.Physics.Physics;

namespace Kiln.Tests.Physics;

[Collection(EngineCollection.Name)]
public sealed class IgnoredCastTests
{
    /// <summary>
    /// One unit up, so the boxes with undersides at 4 and 8 are 3 and 7 away.
    /// </summary>
    private static readonly Vector3 Below = new(0.5f, 1f, 0.5f);

    /// <summary>Casts up from <see cref="Below"/>: a zero radius is the ray.</summary>
    private static bool CastUp(float radius, out RaycastHit hit, Collider? ignoredBy, float max = 20f) =>
        radius == 0f
            ? PhysicsQueries.Raycast(Below, Vector3.UnitY, out hit, max, ignoredBy)
            : PhysicsQueries.SphereCast(Below, radius, Vector3.UnitY, out hit, max, ignoredBy);

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void A_cast_for_a_collider_skips_what_it_passes_through_and_still_hits_what_lies_behind(float radius)
    {
        using var world = new BlockWorld();
        var passable = world.AddBoxes("Finish", (new Vector3(0, 4, 0), new Vector3(1, 5, 1)));
        var solid = world.AddBoxes("Roof", (new Vector3(-2, 8, -2), new Vector3(3, 9, 3)));
        // Both players stand below the start of the casts, so that an upward cast cannot hit them
        // instead of the boxes.
        var player = world.AddPlayer(new Vector3(0.5f, -5f, 0.5f));
        var bystander = world.AddPlayer(new Vector3(10.5f, -5f, 10.5f));
        PhysicsQueries.IgnoreCollision(passable, player);

        // By default casts see ignored colliders.
        Assert.True(CastUp(radius, out var plain, null));
        Assert.Same(passable, plain.Collider);
        // A sphere stops when its surface touches, so a radius of 0.5 gives 2.5 where the ray
        // gives 3.
        Assert.Equal(3f - radius, plain.Distance, 1e-5f);
        // The overloads without an ignoring collider must agree with passing null.
        Assert.True(radius == 0f ? PhysicsQueries.Raycast(Below, Vector3.UnitY, out var old, 20f) : PhysicsQueries.SphereCast(Below, radius, Vector3.UnitY, out old, 20f));
        Assert.Same(passable, old.Collider);

        Assert.True(CastUp(radius, out var skipping, player));
        Assert.Same(solid, skipping.Collider);
        Assert.Equal(7f - radius, skipping.Distance, 1e-5f);
        Assert.Equal(-Vector3.UnitY, skipping.Normal);

        // Nothing else within reach: a miss, not the skipped block.
        Assert.False(CastUp(radius, out _, player, max: 5f));

        // Only the pairs of the collider asked for count.
        Assert.True(CastUp(radius, out var other, bystander));
        Assert.Same(passable, other.Collider);

        // Ends the pair with its members in the other order than it was set.
        PhysicsQueries.IgnoreCollision(player, passable, false);
        Assert.True(CastUp(radius, out var again, player));
        Assert.Same(passable, again.Collider);
    }

    [Fact]
    public void A_skipped_chunk_stays_skipped_across_rebuilds_and_its_neighbours_still_count()
    {
        // Two stacked chunk colliders: the lower one's top layer of blocks touches the border at y = 16.
        using var world = new BlockWorld().Fill(0, 12, 0, 3, 15, 3).Fill(0, 16, 0, 3, 16, 3).Rebuild();
        var lower = world.Chunks[(0, 0, 0)];
        var upper = world.Chunks[(0, 1, 0)];
        var player = world.AddPlayer(new Vector3(20f, 0f, 20f));
        PhysicsQueries.IgnoreCollision(player, lower);

        var from = new Vector3(1.5f, 10f, 1.5f);
        Assert.True(PhysicsQueries.SphereCast(from, 0.5f, Vector3.UnitY, out var hit, 10f, player));
        Assert.Same(upper, hit.Collider);
        // The ignored blocks fill 12 to 16, so the sphere first counts the upper chunk's
        // underside: 16 - 10 - 0.5 = 5.5.
        Assert.Equal(16f - 10f - 0.5f, hit.Distance, 1e-5f);

        // The removed block is outside the sphere's path. Its only effect is a rebuild of the
        // lower collider.
        world.Set(3, 12, 3, false).Rebuild();
        Assert.True(PhysicsQueries.SphereCast(from, 0.5f, Vector3.UnitY, out hit, 10f, player));
        Assert.Same(upper, hit.Collider);
        Assert.True(PhysicsQueries.SphereCast(from, 0.5f, Vector3.UnitY, out hit, 10f));
        Assert.Same(lower, hit.Collider);
    }
}
