/*
 * Runs a player through 5000 random steps for each of 20 seeds and checks after every step that it
 * stays finite, outside solid blocks, above the floor and inside the walls. Terrain is filled
 * first, then rebuilt, and only then is the player added and driven through the walker. One seeded
 * generator makes both terrain and input, so adding, removing or reordering a draw changes
 * everything after it for that seed.
 */
using Kiln.Physics;

namespace Kiln.Tests.Physics;

/// <summary>Random running, jumping and teleporting over random block terrain.</summary>
[Collection(EngineCollection.Name)]
public sealed class MoverSoakTests
{
    public static TheoryData<int> Seeds => [.. Enumerable.Range(1, 20)];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Random_play_never_penetrates_never_falls_through_and_never_goes_bad(int seed)
    {
        var random = new Random(seed);
        using var world = new BlockWorld();

        // A solid floor over 3 x 3 chunks, walls round it, random blocks, pillars, ledges and overhangs,
        // some across the chunk layer boundary at y = 16.
        world.Fill(0, 0, 0, 47, 0, 47);
        world.Fill(0, 1, 0, 47, 20, 0).Fill(0, 1, 47, 47, 20, 47).Fill(0, 1, 0, 0, 20, 47).Fill(47, 1, 0, 47, 20, 47);
        for (int i = 0; i < 250; i++)
        {
            int x = random.Next(1, 47), z = random.Next(1, 47);
            world.Fill(x, 1, z, x, random.Next(1, 4), z);
        }

        for (int i = 0; i < 80; i++)
        {
            int x = random.Next(1, 44), z = random.Next(1, 44), y = random.Next(3, 6);
            world.Fill(x, y, z, x + random.Next(0, 3), y, z + random.Next(0, 3));
        }

        for (int i = 0; i < 10; i++)
        {
            int x = random.Next(1, 44), z = random.Next(1, 44);
            world.Fill(x, 15, z, x + 2, 16, z + 2);
        }

        world.Rebuild();
        // At y = 12 the start is above the highest ledge, whose top is y = 6, and below the slabs
        // that begin at y = 15.
        var mover = world.AddPlayer(new Vector3(24, 12, 24));
        var walker = new Walker(mover);
        var velocity = Vector3.Zero;
        bool jump = false;
        int hold = 0;
        var seen = new Dictionary<CollisionFlags, int>();
        for (int step = 0; step < 5000; step++)
        {
            // Starting from hold = 0, the first step already picks an input. A drawn hold of 5
            // then counts 4, 3, 2, 1, 0, so the next pick comes five steps later.
            if (--hold <= 0)
            {
                hold = random.Next(5, 60);
                float angle = random.NextSingle() * MathF.Tau;
                float speed = random.Next(5) switch { 0 => 0f, 1 => 4f, 2 => 7f, 3 => 15f, _ => 30f * random.NextSingle() };
                velocity = speed * new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
                jump = random.Next(3) == 0;
            }

            // Comes up about seven times in 5000 steps.
            if (random.Next(700) == 0)
            {
                // Teleport to a random clear spot.
                do
                {
                    // Heights from 10 to 18 can land inside the slabs at y = 15 to 17, so spots
                    // are drawn until one has at least 0.01 of clearance; negative penetration is
                    // a gap.
                    mover.Transform.Position = new Vector3(random.Next(2, 46) + random.NextSingle(), 10 + (8 * random.NextSingle()), random.Next(2, 46) + random.NextSingle());
                }
                while (world.Penetration(mover) > -0.01f);

                walker.MoveDirection = Vector3.Zero;
            }

            var flags = walker.Step(velocity, jump && random.Next(4) == 0, jumpSpeed: 8f + (8f * random.NextSingle()));
            foreach (var flag in new[] { CollisionFlags.Below, CollisionFlags.Sides, CollisionFlags.Above })
            {
                // Zero is stored too, so all three keys exist when the totals are read after the
                // loop.
                seen[flag] = seen.GetValueOrDefault(flag) + ((flags & flag) != 0 ? 1 : 0);
            }

            var p = mover.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && float.IsFinite(mover.Velocity.LengthSquared()), $"seed {seed} step {step}: {p}");
            float penetration = world.Penetration(mover);
            Assert.True(penetration <= 1e-3f, $"seed {seed} step {step}: penetrates by {penetration} at {p}");
            Assert.True(p.Y >= 2f - 1e-3f, $"seed {seed} step {step}: below the floor at {p}");
            Assert.True(p.X > 1f && p.X < 47f && p.Z > 1f && p.Z < 47f, $"seed {seed} step {step}: through a wall at {p}");
        }

        // The run met the ground, walls and ceilings, not just empty air.
        Assert.True(seen[CollisionFlags.Below] > 1000 && seen[CollisionFlags.Sides] > 100 && seen[CollisionFlags.Above] > 5, string.Join(", ", seen));
    }
}
