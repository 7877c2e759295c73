/*
 * Moves a capsule CharacterMover through small worlds of blocks and boxes and checks where it
 * stops, which collision flags it returns and which hits its handlers hear. A test fills a
 * BlockWorld, rebuilds it so that the colliders match the blocks, adds a player and moves it,
 * either with mover.Move for one exact displacement or through a Walker, whose Step also pulls the
 * mover down when asked for no speed at all. Expected positions come from a capsule of radius 0.5
 * that reaches 1 above and below its centre, plus the skin gap. Many tests check penetration or
 * grounding inside the step loop, so that a fault which mends itself before the last step still
 * fails.
 */
using Kiln.Physics;

namespace Kiln.Tests.Physics;

[Collection(EngineCollection.Name)]
public sealed class CharacterMoverTests
{
    /// <summary>
    /// Resting places are asserted as ranges from bare contact up to this gap. On a floor whose top
    /// is at 1 the centre may thus lie between 2 and 2.08.
    /// </summary>
    private const float Skin = 0.08f;

    /// <summary>Centre height of a capsule resting on a floor whose top is at <paramref name="top"/>.</summary>
    private static float Standing(float top) => top + 1f + Skin;

    /// <summary>
    /// Each row puts the capsule over a different number of blocks and colliders, where an uneven
    /// push from neighbouring faces would show up as drift or as doubled hits.
    /// </summary>
    [Theory]
    [InlineData(8.5f, 8.5f)] // the middle of a face
    [InlineData(8f, 8f)] // on a shared vertex of four blocks
    [InlineData(16f, 16f)] // where four chunk colliders meet
    [InlineData(16f, 8.3f)] // on a chunk seam
    public void Standing_still_stays_grounded_without_drift(float x, float z)
    {
        using var world = new BlockWorld();
        world.Fill(0, 0, 0, 31, 0, 31).Rebuild();
        // Starts 0.05 above the resting height of 2.08. The ten steps that follow use up this
        // drop.
        var mover = world.AddPlayer(new Vector3(x, Standing(1f) + 0.05f, z));
        var recorder = mover.SceneObject.AddComponent<HitRecorder>();
        var walker = new Walker(mover);
        for (int i = 0; i < 10; i++)
        {
            walker.Step(Vector3.Zero);
        }

        // The reference is taken only after settling, or the first drop would be counted as drift.
        var settled = mover.Transform.Position;
        for (int i = 0; i < 500; i++)
        {
            // Hits pile up in the recorder, so it is emptied before each step to make the counts
            // below those of a single move.
            recorder.Hits.Clear();
            var flags = walker.Step(Vector3.Zero);
            Assert.True((flags & CollisionFlags.Below) != 0, $"step {i}: not grounded");
            Assert.True(mover.IsGrounded);
            Assert.NotEmpty(recorder.Hits);
            // At (16, 16) the capsule may touch several chunk colliders, so more than one hit is
            // fine, but the same collider twice in one move is not.
            Assert.Equal(recorder.Hits.Count, recorder.Hits.Select(h => h.Collider).Distinct().Count());
        }

        Assert.True(Vector3.Distance(settled, mover.Transform.Position) < 1e-5f, $"drifted to {mover.Transform.Position} from {settled}");
        // A centre at exactly 2 would mean contact with the floor. The lower limit of 2.0001
        // demands that some gap is left after 500 steps.
        Assert.InRange(mover.Transform.Position.Y, 2f + 1e-4f, Standing(1f) + 1e-4f);
    }

    [Fact]
    public void Running_into_a_wall_at_an_angle_stops_at_it_and_slides_along_it()
    {
        using var world = new BlockWorld();
        // Both corners of a Fill are included, so the wall blocks at x = 20 occupy 20 to 21 and
        // the near face lies at x = 20.
        world.Fill(0, 0, 0, 47, 0, 47).Fill(20, 1, 0, 20, 3, 47).Rebuild();
        var mover = world.AddPlayer(new Vector3(10, Standing(1f), 8));
        var walker = new Walker(mover);

        // 30 degrees off the wall's normal: 15 cos 30 into it, 15 sin 30 along it.
        var velocity = 15f * new Vector3(MathF.Cos(MathF.PI / 6), 0, MathF.Sin(MathF.PI / 6));
        bool sides = false;
        for (int i = 0; i < 80; i++)
        {
            // Flags are gathered over the whole run, so it is enough that the wall was reported in
            // one of the steps.
            sides |= (walker.Step(velocity) & CollisionFlags.Sides) != 0;
            Assert.True(world.Penetration(mover) <= 1e-3f);
        }

        Assert.True(sides);
        var p = mover.Transform.Position;
        // The front of the capsule is 0.5 ahead of its centre, so contact is at 19.5 and a full
        // skin away is 19.42. The range adds 0.01 below that.
        Assert.InRange(p.X, 20f - 0.5f - Skin - 0.01f, 20f - 0.5f);
        // The part along the wall, 15 sin 30 = 7.5, must survive in full, while the part into it,
        // about 12.99, must be gone from the reported velocity.
        Assert.Equal(7.5f, mover.Velocity.Z, 0.05f);
        Assert.Equal(0f, mover.Velocity.X, 0.01f);
        Assert.True(mover.IsGrounded);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, -1)]
    [InlineData(-1, 1)]
    [InlineData(-1, -1)]
    public void Running_diagonally_into_a_concave_corner_stops(int sx, int sz)
    {
        using var world = new BlockWorld();
        world.Fill(0, 0, 0, 31, 0, 31);
        // Walls along x = 8 and x = 23, and along z = 8 and z = 23, two high.
        world.Fill(8, 1, 8, 23, 2, 8).Fill(8, 1, 23, 23, 2, 23).Fill(8, 1, 8, 8, 2, 23).Fill(23, 1, 8, 23, 2, 23).Rebuild();
        var mover = world.AddPlayer(new Vector3(16, Standing(1f), 16));
        var walker = new Walker(mover);
        // Normalised, so each axis gets about 7.07. Without it the diagonal would run at 14.1.
        var velocity = 10f * Vector3.Normalize(new Vector3(sx, 0, sz));
        for (int i = 0; i < 150; i++)
        {
            walker.Step(velocity);
        }

        // The mover should be wedged by now. It is pushed for 50 more steps to show that the two
        // walls do not pass it back and forth between them.
        var rest = mover.Transform.Position;
        for (int i = 0; i < 50; i++)
        {
            walker.Step(velocity);
            Assert.True(world.Penetration(mover) <= 1e-3f);
        }

        Assert.True(Vector3.Distance(rest, mover.Transform.Position) < 1e-4f, $"moved from {rest} to {mover.Transform.Position}");
        Assert.True(mover.Velocity.Length() < 0.01f);
        // A block at 8 fills 8 to 9, so the inner face of the near wall is at 9, while the far
        // wall begins at 23. Half a unit of radius off these gives 9.5 and 22.5.
        float cornerX = sx > 0 ? 23f - 0.5f : 9f + 0.5f;
        float cornerZ = sz > 0 ? 23f - 0.5f : 9f + 0.5f;
        Assert.True(MathF.Abs(rest.X - cornerX) <= Skin + 0.01f && MathF.Abs(rest.Z - cornerZ) <= Skin + 0.01f, $"stopped at {rest}");
    }

    [Theory]
    [InlineData(1, 0)] // across the seam between two chunks
    [InlineData(0, 1)]
    [InlineData(1, 1)] // through the vertex where four chunks meet
    [InlineData(-1, 1)]
    public void Running_across_chunk_seams_keeps_speed_and_height(int sx, int sz)
    {
        using var world = new BlockWorld();
        world.Fill(0, 0, 0, 31, 0, 31).Rebuild();
        var dir = Vector3.Normalize(new Vector3(sx, 0, sz));
        // Six units short of the point where four chunks meet, and heading for it. With sz = 0 the
        // mover therefore also runs along the seam z = 16 before it crosses x = 16.
        var start = new Vector3(16, Standing(1f), 16) - (dir * 6f);
        var mover = world.AddPlayer(start);
        var walker = new Walker(mover);
        for (int i = 0; i < 5; i++)
        {
            walker.Step(Vector3.Zero);
        }

        // Read after a few still steps, so that settling is over and a change of height during the
        // run can only come from the run.
        float height = mover.Transform.Position.Y;
        for (int i = 0; i < 40; i++)
        {
            var flags = walker.Step(dir * 15f);
            // Compared for equality rather than tested for one bit: a Sides flag raised by an
            // inner edge at a seam has to fail here, even while the mover is grounded.
            Assert.Equal(CollisionFlags.Below, flags);
            Assert.Equal(height, mover.Transform.Position.Y, 1e-4f);
            Assert.Equal(15f, new Vector2(mover.Velocity.X, mover.Velocity.Z).Length(), 1e-2f);
        }
    }

    [Theory]
    [InlineData(40f, 0, 8.5f, 8.5f)] // a 1-thick floor
    [InlineData(200f, 0, 8.5f, 8.5f)] // a single 1x1 pillar top
    [InlineData(40f, 15, 8.5f, 8.5f)] // a floor whose top is the chunk boundary y = 16
    [InlineData(200f, 15, 8.9f, 8.1f)] // the pillar's top, near its corner
    public void Fast_falls_land_on_top(float speed, int floorY, float x, float z)
    {
        using var world = new BlockWorld();
        // The speed also selects the target. The rows with 200 fall on a pillar one block wide,
        // the rows with 40 on a floor of 16 by 16.
        if (speed > 100f)
        {
            world.Fill(8, 0, 8, 8, floorY, 8);
        }
        else
        {
            world.Fill(0, floorY, 0, 15, floorY, 15);
        }

        world.Rebuild();
        // The feet start at floorY + 59 and the surface is at floorY + 1, which leaves 58 units of
        // free fall.
        var mover = world.AddPlayer(new Vector3(x, floorY + 60f, z));
        var landed = false;
        for (int i = 0; i < 200 && !landed; i++)
        {
            // Calls Move directly to keep the speed constant, and stops at the first contact, so
            // the position checked below is the one the landing move itself produced.
            landed = (mover.Move(new Vector3(0, -speed * BlockWorld.Dt, 0)) & CollisionFlags.Below) != 0;
        }

        Assert.True(landed);
        // For floorY = 15 the surface is at 16, so the centre must end between 17 and 17.08, less
        // and plus a small tolerance.
        Assert.InRange(mover.Transform.Position.Y, floorY + 2f - 1e-4f, Standing(floorY + 1f) + 1e-4f);
        Assert.True(world.Penetration(mover) <= 1e-3f);
    }

    [Fact]
    public void Starting_inside_the_floor_ends_on_top()
    {
        using var world = new BlockWorld();
        world.Fill(0, 0, 0, 15, 0, 15).Rebuild();
        // A centre of 1.99 puts the feet at 0.99, which is 0.01 inside the floor. The move then
        // asks for another 0.5 downwards and must end on top all the same.
        var mover = world.AddPlayer(new Vector3(8, 2f - 0.01f, 8));
        var flags = mover.Move(new Vector3(0, -0.5f, 0));
        Assert.True((flags & CollisionFlags.Below) != 0);
        Assert.InRange(mover.Transform.Position.Y, 2f - 1e-3f, 2f + Skin);
        Assert.True(world.Penetration(mover) <= 1e-3f);
    }

    [Fact]
    public void Walking_off_a_ledge_keeps_ground_until_about_a_radius_past_the_edge()
    {
        using var world = new BlockWorld();
        // The upper floor has its top at y = 5 and ends at x = 10. The lower one, with its top at
        // 1, runs on underneath and catches the fall.
        world.Fill(0, 4, 0, 9, 4, 15).Fill(0, 0, 0, 31, 0, 15).Rebuild();
        var mover = world.AddPlayer(new Vector3(5, Standing(5f), 8));
        var walker = new Walker(mover);
        walker.Step(Vector3.Zero);
        float? leftAt = null;
        for (int i = 0; i < 200; i++)
        {
            walker.Step(new Vector3(5, 0, 0));
            // Keeps only the first loss of ground. The mover walks on and lands below, so later
            // values would say nothing about the ledge.
            if (!walker.Grounded && leftAt is null)
            {
                leftAt = mover.Transform.Position.X;
            }

            Assert.True(world.Penetration(mover) <= 1e-3f);
        }

        Assert.NotNull(leftAt);
        // The round underside can rest on the edge until the centre is a radius beyond it, so
        // ground should be lost near 10.5, give or take 0.15.
        Assert.InRange(leftAt.Value, 10f + 0.5f - 0.15f, 10f + 0.5f + 0.15f);
        Assert.True(walker.Grounded);
        Assert.InRange(mover.Transform.Position.Y, 2f - 1e-3f, Standing(1f) + 1e-3f);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.45f)]
    public void Standing_past_an_edge_does_not_creep(float overhang)
    {
        using var world = new BlockWorld();
        world.Fill(0, 0, 0, 9, 0, 15).Rebuild();
        // The floor ends at x = 10. Both overhangs are below the radius of 0.5, so the capsule
        // still has the edge beneath its rounded part and could slide off it.
        var mover = world.AddPlayer(new Vector3(10 + overhang, Standing(1f), 8));
        var walker = new Walker(mover);
        for (int i = 0; i < 20; i++)
        {
            walker.Step(Vector3.Zero);
        }

        var rest = mover.Transform.Position;
        for (int i = 0; i < 500; i++)
        {
            walker.Step(Vector3.Zero);
            Assert.True(walker.Grounded, $"step {i}");
        }

        Assert.True(Vector3.Distance(rest, mover.Transform.Position) < 1e-4f, $"crept from {rest} to {mover.Transform.Position}");
    }

    /// <summary>
    /// The heights enclose the limit from both sides: 0.29 must still be climbed and 0.35 must
    /// already block.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.35f, false)]
    [InlineData(0.5f, false)]
    public void Steps_up_to_the_step_offset_are_climbed_higher_ones_block(float stepHeight, bool climbs)
    {
        using var world = new BlockWorld();
        // The ground has its top at y = 0, and the step's face stands at x = 3 with its top at
        // stepHeight.
        world.AddBoxes("ground", (new Vector3(-20, -1, -20), new Vector3(20, 0, 20)), (new Vector3(3, 0, -20), new Vector3(20, stepHeight, 20)));
        var mover = world.AddPlayer(new Vector3(0, Standing(0f), 0));
        var walker = new Walker(mover);
        bool sides = false;
        for (int i = 0; i < 60; i++)
        {
            sides |= (walker.Step(new Vector3(4, 0, 0)) & CollisionFlags.Sides) != 0;
            // Ground must be kept in every step, including those in which the mover is lifted onto
            // the ledge or held by it.
            Assert.True(walker.Grounded, $"step {i}");
        }

        var p = mover.Transform.Position;
        if (climbs)
        {
            // More than a unit beyond the face at 3, so the whole capsule is on the step and its
            // height is no longer that of the edge.
            Assert.True(p.X > 4f);
            Assert.InRange(p.Y, stepHeight + 1f - 1e-3f, Standing(stepHeight) + 1e-3f);
        }
        else
        {
            Assert.True(sides);
            // When blocked, the centre stays between 2.41 and 2.5, half a unit of radius and up to
            // a skin before the face.
            Assert.InRange(p.X, 3f - 0.5f - Skin - 0.01f, 3f - 0.5f);
            Assert.InRange(p.Y, 1f - 1e-3f, Standing(0f) + 1e-3f);
        }
    }

    [Fact]
    public void Running_and_jumping_lands_on_top_of_a_block()
    {
        using var world = new BlockWorld();
        world.Fill(0, 0, 0, 31, 0, 15).Fill(12, 1, 0, 16, 1, 15).Rebuild();
        var mover = world.AddPlayer(new Vector3(6, Standing(1f), 8));
        var walker = new Walker(mover);
        walker.Step(Vector3.Zero);
        bool jumped = false;
        for (int i = 0; i < 60; i++)
        {
            // Jumps once, from the ground, at 2.5 units or less before the block's face at x = 12.
            // Recording it in jumped before the step keeps a later landing from starting a second
            // jump.
            bool jump = !jumped && mover.Transform.Position.X >= 9.5f && walker.Grounded;
            jumped |= jump;
            walker.Step(new Vector3(8, 0, 0), jump);
            Assert.True(world.Penetration(mover) <= 1e-3f);
            // Ends the run while the mover stands on the block, which stops at x = 17. Running on
            // would carry it off the far side and spoil the height check.
            if (jumped && walker.Grounded && mover.Transform.Position.X > 13f)
            {
                break;
            }
        }

        Assert.True(walker.Grounded);
        // The block's top is at 2, so the centre must be between 3 and 3.08.
        Assert.InRange(mover.Transform.Position.Y, 3f - 1e-3f, Standing(2f) + 1e-3f);
    }

    /// <summary>
    /// With a gap of 0.2 walking alone has to report the ceiling, without a jump. With a gap of 1.0
    /// it takes the jump in the first step to reach it.
    /// </summary>
    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(1.0f, true)]
    public void Ceilings_report_above_and_are_not_entered(float gap, bool jump)
    {
        using var world = new BlockWorld();
        // Floor top at y = 1; the head of a standing capsule is at 3 + skin; the ceiling's underside above it.
        float underside = Standing(1f) + 1f + gap;
        world.AddBoxes("room", (new Vector3(0, 0, 0), new Vector3(30, 1, 16)), (new Vector3(0, underside, 0), new Vector3(30, underside + 1, 16)));
        var mover = world.AddPlayer(new Vector3(5, Standing(1f), 8));
        var walker = new Walker(mover);
        walker.Step(Vector3.Zero);
        bool above = false;
        for (int i = 0; i < 40; i++)
        {
            var flags = walker.Step(new Vector3(3, 0, 0), jump && i == 0);
            above |= (flags & CollisionFlags.Above) != 0;
            var head = mover.WorldCenter.Y + 1f;
            Assert.True(head <= underside + 1e-3f, $"step {i}: head at {head}, ceiling at {underside}");
        }

        Assert.True(above);
        // Grounded after the last step, so in the second row the mover has also come down again
        // from its jump.
        Assert.True(walker.Grounded);
    }

    [Fact]
    public void Hits_are_reported_once_per_collider_after_the_move_is_final()
    {
        using var world = new BlockWorld();
        // Tags the colliders by the side of x = 16 they lie on, which lets the hits be told apart
        // below.
        world.ChunkTag = key => key.X == 0 ? "Left" : "Right";
        // A floor and a wall at z = 12 spanning two chunks, met at their seam x = 16.
        world.Fill(0, 0, 0, 31, 0, 15).Fill(0, 1, 12, 31, 3, 12).Rebuild();
        var mover = world.AddPlayer(new Vector3(16, Standing(1f), 10));
        var recorder = mover.SceneObject.AddComponent<HitRecorder>();
        var walker = new Walker(mover);
        walker.Step(Vector3.Zero);
        for (int i = 0; i < 20; i++)
        {
            walker.Step(new Vector3(0, 0, 6));
        }

        // Drops the hits of the approach, so that only the one step that follows is counted.
        recorder.Hits.Clear();
        bool stateFinal = true;
        // Reads the mover from inside the callback. Once a handler sees it ungrounded or without
        // the Sides flag, the result stays false.
        recorder.OnHit = hit => stateFinal &= hit.Mover.IsGrounded && (hit.Mover.CollisionFlags & CollisionFlags.Sides) != 0;
        var flags = walker.Step(new Vector3(0, 0, 6));
        Assert.Equal(CollisionFlags.Below | CollisionFlags.Sides, flags);
        Assert.True(stateFinal);
        // Floor and wall blocks of one chunk belong to the same collider, so touching both in two
        // chunks gives two hits, not four.
        Assert.Equal(2, recorder.Hits.Count);
        Assert.Equal(["Left", "Right"], recorder.Hits.Select(h => h.Tag).Order());
        // The direction in a hit is that of the whole requested move, downward part included, and
        // not of the slide that was left after the contact.
        Assert.All(recorder.Hits, h => Assert.True(Vector3.Distance(Vector3.Normalize(walker.MoveDirection), h.MoveDirection) < 1e-5f));
    }

    [Fact]
    public void A_wall_spanning_two_colliders_gives_exactly_two_callbacks_in_one_move()
    {
        using var world = new BlockWorld();
        world.ChunkTag = key => key.X == 0 ? "Left" : "Right";
        // Two columns, one on each side of the seam at x = 16. There is no floor, so Sides must be
        // the only flag.
        world.Fill(15, 0, 12, 16, 3, 12).Rebuild();
        // The front of the capsule is at z = 11.8. The move of 0.5 would take it to 12.3, past the
        // wall's face at 12, so it has to hit.
        var mover = world.AddPlayer(new Vector3(16, 2, 11.3f));
        var recorder = mover.SceneObject.AddComponent<HitRecorder>();
        var flags = mover.Move(new Vector3(0, 0, 0.5f));
        Assert.Equal(CollisionFlags.Sides, flags);
        Assert.Equal(2, recorder.Hits.Count);
        Assert.Equal(["Left", "Right"], recorder.Hits.Select(h => h.Tag).Order());
        Assert.All(recorder.Hits, h =>
        {
            Assert.Equal(12f, h.Point.Z, 1e-4f);
            Assert.Equal(-Vector3.UnitZ, h.Normal);
        });
    }

    [Fact]
    public void Handlers_that_are_disabled_hear_nothing_and_a_handler_may_teleport()
    {
        using var world = new BlockWorld();
        world.Fill(0, 0, 0, 15, 0, 15).Rebuild();
        var mover = world.AddPlayer(new Vector3(8, Standing(1f), 8));
        var off = mover.SceneObject.AddComponent<HitRecorder>();
        off.Enabled = false;
        var teleporter = mover.SceneObject.AddComponent<HitRecorder>();
        // Changes the position while Move is still on the stack.
        teleporter.OnHit = hit => hit.Mover.Transform.Position = new Vector3(100, 50, 100);
        mover.Move(new Vector3(0, -0.1f, 0));
        Assert.Empty(off.Hits);
        Assert.Single(teleporter.Hits);
        // Move must not write its own result over the position set by the handler, while
        // IsGrounded goes on describing the move that was just made.
        Assert.Equal(new Vector3(100, 50, 100), mover.Transform.Position);
        Assert.True(mover.IsGrounded);

        // The next move starts where the handler put it: nothing is there.
        var flags = mover.Move(new Vector3(0, -0.1f, 0));
        Assert.Equal(CollisionFlags.None, flags);
        Assert.Equal(new Vector3(100, 49.9f, 100), mover.Transform.Position);
    }

    [Fact]
    public void A_teleport_is_honoured_by_the_next_move()
    {
        using var world = new BlockWorld();
        world.Fill(0, 0, 0, 15, 0, 15).Fill(100, 0, 100, 110, 0, 110).Rebuild();
        var mover = world.AddPlayer(new Vector3(8, Standing(1f), 8));
        var walker = new Walker(mover);
        walker.Step(Vector3.Zero);
        // No sync is asked for after setting the position: Move itself has to start from the new
        // place.
        mover.Transform.Position = new Vector3(105, Standing(1f), 105);
        var flags = mover.Move(new Vector3(0, -0.01f, 0));
        Assert.True((flags & CollisionFlags.Below) != 0);
        // Exact equality, since a downward move onto a flat floor has no reason to shift the mover
        // sideways.
        Assert.Equal(105f, mover.Transform.Position.X);
        Assert.Equal(105f, mover.Transform.Position.Z);
        Assert.InRange(mover.Transform.Position.Y, Standing(1f) - 0.011f, Standing(1f));
    }

    [Fact]
    public void Ignored_colliders_are_passed_through_even_after_a_rebuild_but_rays_still_see_them()
    {
        using var world = new BlockWorld();
        world.Fill(0, 0, 0, 15, 0, 15).Rebuild();
        var floor = world.Chunks[(0, 0, 0)];
        var mover = world.AddPlayer(new Vector3(8, Standing(1f), 8));
        // The name is written out because plain Physics would mean the namespace
        // Kiln.Tests.Physics here. The pair is set in one order and read back in the other, so it
        // must hold both ways.
        Kiln.Physics.Physics.IgnoreCollision(mover, floor);
        Assert.True(Kiln.Physics.Physics.GetIgnoreCollision(floor, mover));

        // Takes out a block far from the mover just to have the chunk's collider rebuilt. The
        // ignored pair must outlive that.
        world.Set(3, 0, 3, false).Rebuild();
        var walker = new Walker(mover);
        for (int i = 0; i < 30; i++)
        {
            Assert.Equal(CollisionFlags.None, walker.Step(Vector3.Zero));
        }

        Assert.True(mover.Transform.Position.Y < 0f);
        // This ray names no collider on whose behalf it is cast, so the pair does not concern it
        // and it finds the floor.
        Assert.True(Kiln.Physics.Physics.Raycast(new Vector3(8.5f, 5, 8.5f), -Vector3.UnitY, out var hit));
        Assert.Same(floor, hit.Collider);

        // Ends the pair and puts the mover back on the floor, which must then carry it again.
        Kiln.Physics.Physics.IgnoreCollision(mover, floor, false);
        mover.Transform.Position = new Vector3(8, Standing(1f), 8);
        Assert.True((walker.Step(Vector3.Zero) & CollisionFlags.Below) != 0);
    }

    [Fact]
    public void Removing_the_block_underfoot_takes_effect_at_the_rebuild()
    {
        using var world = new BlockWorld();
        world.Fill(0, 0, 0, 15, 0, 15).Rebuild();
        var mover = world.AddPlayer(new Vector3(8.5f, Standing(1f), 8.5f));
        var walker = new Walker(mover);
        // Clears 3 by 3 blocks, leaving a full unit free on each side of the mover's centre. Until
        // Rebuild the collider still has the old faces, so the 20 steps below stay grounded.
        world.Fill(7, 0, 7, 9, 0, 9, false);
        for (int i = 0; i < 20; i++)
        {
            Assert.True((walker.Step(Vector3.Zero) & CollisionFlags.Below) != 0);
        }

        world.Rebuild();
        walker.Step(Vector3.Zero);
        walker.Step(Vector3.Zero);
        Assert.False(walker.Grounded);
        Assert.True(mover.Transform.Position.Y < Standing(1f) - 0.01f);
    }

    [Theory]
    [InlineData(8.5f, 8.5f)] // straight above the new block
    [InlineData(8.1f, 8.5f)] // half over its edge
    [InlineData(7.7f, 7.7f)] // over its corner
    public void A_block_appearing_inside_the_legs_is_climbed_out_of(float x, float z)
    {
        using var world = new BlockWorld();
        world.Fill(0, 0, 0, 15, 0, 15).Rebuild();
        var mover = world.AddPlayer(new Vector3(x, Standing(1f), z));
        var walker = new Walker(mover);
        walker.Step(Vector3.Zero);
        // The new block fills y from 1 to 2, the height of the capsule's lower half, so the mover
        // overlaps it without having moved.
        world.Set(8, 1, 8).Rebuild();
        for (int i = 0; i < 30; i++)
        {
            walker.Step(new Vector3(1, 0, 0));
            // Checked in each step to catch a NaN or an infinity where it arises, not only at the
            // end of the run.
            Assert.True(SweepMathIsFinite(mover.Transform.Position));
        }

        Assert.True(world.Penetration(mover) <= 1e-3f, $"penetrates by {world.Penetration(mover)} at {mover.Transform.Position}");
        Assert.True(walker.Grounded);
    }

    [Fact]
    public void Non_finite_displacements_are_ignored_and_the_capsule_centre_is_honoured()
    {
        using var world = new BlockWorld();
        world.Fill(0, 0, 0, 15, 0, 15).Rebuild();
        var mover = world.AddPlayer(new Vector3(8, 10, 8));
        // One NaN or infinite component must void the whole move. Let through, it would spoil the
        // position for good.
        mover.Move(new Vector3(float.NaN, 0, 0));
        mover.Move(new Vector3(0, float.NegativeInfinity, 0));
        Assert.Equal(new Vector3(8, 10, 8), mover.Transform.Position);

        // With the centre raised by one, the object rests one lower.
        mover.Center = new Vector3(0, 1, 0);
        // A hundred moves ask for 50 units in all, far more than the 9 there are to fall, so the
        // mover is surely at rest.
        for (int i = 0; i < 100; i++)
        {
            mover.Move(new Vector3(0, -0.5f, 0));
        }

        Assert.InRange(mover.Transform.Position.Y, 1f - 1e-3f, 1f + Skin + 1e-3f);
        Assert.Equal(mover.Transform.Position.Y + 1f, mover.Bounds.Center.Y, 1e-5f);
        // The radius of 0.5 and the height of 2 which the numbers in the other tests rest on.
        Assert.Equal(new Vector3(1, 2, 1), mover.Bounds.Size);
    }

    private static bool SweepMathIsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
