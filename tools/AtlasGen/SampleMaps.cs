/*
 * Builds a sample map in code, block by block. All pairs a file name with a map, and Island places
 * the ground, the pillars, the course and the scenery through a Builder, which Build then flattens
 * into the lists of the map file. Blocks live in four separate layers: common, hurt, finish and
 * checkpoint. Within a layer the order of calls matters, since the last block written to a cell
 * stays. Ground is at y 0, so things standing on it start at y 1.
 */
using Cubeweave;

namespace AtlasGen;

/// <summary>The built-in sample maps: an island that shows every block type with a short course across it.</summary>
internal static class SampleMaps
{
    // Palette ids (Content/Blocks/blocks.json).
    private const short Grass = 0, Dirt = 1, Stone = 2, Cobble = 3, Brick = 4, Planks = 5, Log = 6, Sand = 7,
        Snow = 8, Ice = 9, Metal = 10, Marble = 11, Crate = 12, Obsidian = 13, Mossy = 14, Glass = 15,
        Leaves = 16, Grate = 17, Lava = 18, Spikes = 19, Toxic = 20, Electric = 21, Flag = 22, Goal = 23, Checkpoint = 24;

    /// <summary>
    /// The pillar loop runs over ids 0 to 24, so this count must grow with the palette constants,
    /// which have to stay gapless.
    /// </summary>
    private const int BlockTypes = 25;

    public static IEnumerable<(string Name, MapFileObject Map)> All()
    {
        yield return ("voxel_check.json", Island());
    }

    private static MapFileObject Island()
    {
        var map = new Builder();

        // Ground: grass over dirt, with holes where the hazard pools sit.
        for (int x = -18; x < 18; x++)
        {
            for (int z = -18; z < 18; z++)
            {
                // Bounds are inclusive: the lava covers 7×7 cells and the toxic pool 4×4. A pool
                // takes the place of the surface block, while the layer at y -1 continues beneath
                // it.
                bool lavaPool = x is >= -3 and <= 3 && z is >= -8 and <= -2;
                bool toxicPool = x is >= 8 and <= 11 && z is >= -4 and <= -1;
                bool beach = x >= 15;
                if (lavaPool)
                {
                    map.Hurt(Lava, x, 0, z);
                }
                else if (toxicPool)
                {
                    map.Hurt(Toxic, x, 0, z);
                }
                else
                {
                    map.Common(beach ? Sand : Grass, x, 0, z);
                }

                map.Common(beach ? Sand : Dirt, x, -1, z);
            }
        }

        // Every block type on a pillar, in palette order, in two rows.
        for (short id = 0; id < BlockTypes; id++)
        {
            // The checkpoint, the one type past two full rows, ends the second row.
            int x = -11 + ((id < 24 ? id % 12 : 12) * 2);
            // Pillars stand two cells apart. Id 0 is at x -11 and id 11 at x 11, both at z 10; id
            // 16 has remainder 4 and lands at x -3, z 14; the checkpoint goes to x 13.
            int z = id < 12 ? 10 : 14;
            for (int y = 1; y <= 3; y++)
            {
                // Place picks the layer from the id, which this loop needs because it passes
                // through hazards, finish blocks and the checkpoint too.
                map.Place(id, x, y, z);
            }
        }

        // Stepping stones across the lava pool from the start.
        short[] stones = [Stone, Ice, Metal, Cobble, Obsidian];
        for (int i = 0; i < stones.Length; i++)
        {
            // Gives z -7, -6, -4, -3 and -1 with x switching between 0 and 1: after every second
            // stone one row is skipped. The lava ends at z -2, so the last stone is beyond it.
            map.Common(stones[i], i % 2 == 0 ? 0 : 1, 1, -7 + (i + (i / 2)));
        }

        // A strip of spikes and an electric floor to run around.
        for (int x = -3; x <= 3; x++)
        {
            map.Hurt(Spikes, x, 1, 1);
        }

        for (int z = -1; z <= 3; z++)
        {
            map.Hurt(Electric, 6, 0, z);
        }

        House(map, -16, -16);
        Tree(map, 12, -13);
        Tree(map, -6, 4);
        SnowHill(map, -15, 4);

        // A grate bridge between two crate stacks.
        for (int y = 1; y <= 3; y++)
        {
            map.Common(Crate, 6, y, 6);
            map.Common(Crate, 12, y, 6);
        }

        for (int x = 7; x <= 11; x++)
        {
            map.Common(Grate, x, 3, 6);
        }

        // A wall of old stone.
        for (int x = -2; x <= 4; x++)
        {
            // Odd columns are 3 high and even ones 2, also for negative x, because x & 1 reads the
            // lowest bit. The remainder is only compared with 0, so its sign does not matter
            // either.
            for (int y = 1; y <= 2 + (x & 1); y++)
            {
                map.Common((x + y) % 3 == 0 ? Mossy : Cobble, x, y, 16);
            }
        }

        // Marble steps up to the finish.
        for (int step = 0; step < 5; step++)
        {
            // Each column is filled from the ground up, 1 to 5 high from z 8 to z 12. The finish
            // blocks at y 6 therefore rest on the last step.
            for (int y = 1; y <= step + 1; y++)
            {
                map.Common(Marble, 15, y, 8 + step);
                map.Common(Marble, 16, y, 8 + step);
            }
        }

        map.Finish(Flag, 15, 6, 12);
        map.Finish(Goal, 16, 6, 12);

        return map.Build(new StartPositionInfo { posX = 0.5f, posY = 1f, posZ = -14.5f, rotY = 0f });
    }

    /// <summary>
    /// Builds a 7×7 house with its low corner at (x0, z0). The roof goes on before the wall test,
    /// so it covers the inside as well, while walls fill y 1 to 4 on the rim. The door is a gap two
    /// high in the middle of the far z side.
    /// </summary>
    private static void House(Builder map, int x0, int z0)
    {
        for (int x = x0; x <= x0 + 6; x++)
        {
            for (int z = z0; z <= z0 + 6; z++)
            {
                bool wall = x == x0 || x == x0 + 6 || z == z0 || z == z0 + 6;
                map.Common(Planks, x, 5, z);
                if (!wall)
                {
                    continue;
                }

                for (int y = 1; y <= 4; y++)
                {
                    bool door = z == z0 + 6 && x == x0 + 3 && y <= 2;
                    bool window = y == 2 && ((x == x0 && z == z0 + 3) || (x == x0 + 6 && z == z0 + 3) || (z == z0 && x is var wx && (wx == x0 + 2 || wx == x0 + 4)));
                    if (!door)
                    {
                        map.Common(window ? Glass : Brick, x, y, z);
                    }
                }
            }
        }
    }

    private static void Tree(Builder map, int x0, int z0)
    {
        for (int y = 1; y <= 4; y++)
        {
            map.Common(Log, x0, y, z0);
        }

        for (int dx = -2; dx <= 2; dx++)
        {
            for (int dy = -1; dy <= 2; dy++)
            {
                for (int dz = -2; dz <= 2; dz++)
                {
                    // Squared radius 5 rounds the crown: offset (2, 0, 1) is kept and (2, 0, 2),
                    // with 8, is dropped. The second condition keeps leaves out of the trunk's
                    // column up to y 5, since at y 4 they would replace the top log.
                    if ((dx * dx) + (dy * dy) + (dz * dz) <= 5 && !(dx == 0 && dz == 0 && dy < 1))
                    {
                        map.Common(Leaves, x0 + dx, 5 + dy, z0 + dz);
                    }
                }
            }
        }
    }

    private static void SnowHill(Builder map, int x0, int z0)
    {
        for (int level = 0; level < 3; level++)
        {
            // Each level shrinks by one cell on every side: 6×6, 4×4, then a 2×2 cap of ice at y
            // 3.
            for (int x = x0 + level; x < x0 + 6 - level; x++)
            {
                for (int z = z0 + level; z < z0 + 6 - level; z++)
                {
                    map.Common(level == 2 ? Ice : Snow, x, 1 + level, z);
                }
            }
        }
    }

    /// <summary>Collects blocks per layer; a later block in the same cell of a layer replaces the earlier one.</summary>
    private sealed class Builder
    {
        private readonly Dictionary<(int, int, int), short> _common = [];
        private readonly Dictionary<(int, int, int), short> _hurt = [];
        private readonly Dictionary<(int, int, int), short> _finish = [];
        private readonly Dictionary<(int, int, int), short> _checkpoint = [];

        /// <summary>
        /// Assigning through the indexer overwrites an occupied cell, where Add would throw on the
        /// repeated key.
        /// </summary>
        public void Common(short id, int x, int y, int z) => _common[(x, y, z)] = id;

        public void Hurt(short id, int x, int y, int z) => _hurt[(x, y, z)] = id;

        public void Finish(short id, int x, int y, int z) => _finish[(x, y, z)] = id;

        public void Place(short id, int x, int y, int z)
        {
            if (id is Checkpoint)
            {
                _checkpoint[(x, y, z)] = id;
            }
            else if (id is Flag or Goal)
            {
                Finish(id, x, y, z);
            }
            else if (id is >= Lava and <= Electric)
            {
                // The range test relies on the hazard ids being consecutive, 18 to 21. An id that
                // matches no special case lands in the common layer.
                Hurt(id, x, y, z);
            }
            else
            {
                Common(id, x, y, z);
            }
        }

        public MapFileObject Build(StartPositionInfo start) => new()
        {
            CommonBlocks = List(_common),
            FinishBlocks = List(_finish),
            HurtBlocks = List(_hurt),
            CheckpointBlocks = List(_checkpoint),
            StartPositionInfo = start,
        };

        private static List<BlockEntity> List(Dictionary<(int, int, int), short> cells) =>
            [.. cells.Select(c => new BlockEntity(c.Value, c.Key.Item1, c.Key.Item2, c.Key.Item3))];
    }
}
