using Cragstep.Tools.LevelGen.Routes;

namespace Cragstep.Tools.LevelGen.World;

/// <summary>
/// Building blocks for a course and its route. Geometry takes block coordinates (inclusive ranges);
/// route points take block coordinates too and aim at the middle of that column (x + 0.5, z + 0.5),
/// so Go(3, 9.2) aims 0.3 short of the far edge of block column (3, 9).
/// </summary>
public sealed partial class LevelKit
{
    private readonly Random _random;

    public LevelKit(BlockPalette palette, int seed)
    {
        Palette = palette;
        _random = new Random(seed);
    }

    public BlockPalette Palette { get; }

    public VoxelWorld World { get; } = new();

    public Route Route { get; } = new();

    /// <summary>The hazard type used by <see cref="Hazard"/> and the hazard floor.</summary>
    public string HazardName { get; set; } = Names.Lava;

    public BlockKind this[string name] => Palette[name];

    public int Next(int max) => _random.Next(max);

    public double NextDouble() => _random.NextDouble();

    public void Put(int x, int y, int z, string name) => World.Set(x, y, z, Palette[name]);

    /// <summary>Fills a box; the corners may come in any order.</summary>
    public void Fill(int x0, int y0, int z0, int x1, int y1, int z1, string name)
    {
        var kind = Palette[name];
        for (int y = Math.Min(y0, y1); y <= Math.Max(y0, y1); y++)
        {
            for (int z = Math.Min(z0, z1); z <= Math.Max(z0, z1); z++)
            {
                for (int x = Math.Min(x0, x1); x <= Math.Max(x0, x1); x++)
                {
                    World.Set(x, y, z, kind);
                }
            }
        }
    }

    public void Slab(int x0, int z0, int x1, int z1, int y, string name) => Fill(x0, y, z0, x1, y, z1, name);

    public void Pillar(int x, int z, int y0, int y1, string name) => Fill(x, y0, z, x, y1, z, name);

    /// <summary>Removes every block of the common layer in a box (carves gaps and doorways).</summary>
    public void Carve(int x0, int y0, int z0, int x1, int y1, int z1)
    {
        for (int y = Math.Min(y0, y1); y <= Math.Max(y0, y1); y++)
        {
            for (int z = Math.Min(z0, z1); z <= Math.Max(z0, z1); z++)
            {
                for (int x = Math.Min(x0, x1); x <= Math.Max(x0, x1); x++)
                {
                    World.Remove(new Cell(x, y, z), Layer.Common);
                }
            }
        }
    }

    /// <summary>
    /// A floating island: a walkable top at height y, a layer of soil, then rock that narrows
    /// downward with a ragged edge, so it reads as a lump of earth hanging in the air.
    /// </summary>
    public void Island(int x0, int z0, int x1, int z1, int y, string top = Names.Grass, string soil = Names.Dirt, string rock = Names.Stone, int depth = 3)
    {
        (x0, x1) = (Math.Min(x0, x1), Math.Max(x0, x1));
        (z0, z1) = (Math.Min(z0, z1), Math.Max(z0, z1));
        Slab(x0, z0, x1, z1, y, top);
        for (int d = 1; d <= depth; d++)
        {
            int shrink = d - 1;
            string layer = d == 1 ? soil : rock;
            for (int z = z0 + shrink; z <= z1 - shrink; z++)
            {
                for (int x = x0 + shrink; x <= x1 - shrink; x++)
                {
                    bool rim = x == x0 + shrink || x == x1 - shrink || z == z0 + shrink || z == z1 - shrink;
                    if (d > 1 && rim && _random.Next(3) == 0)
                    {
                        continue;
                    }

                    World.Set(x, y - d, z, Palette[layer]);
                }
            }
        }
    }

    /// <summary>A straight one-block-wide strip between two cells of the same height (axis-aligned).</summary>
    public void Beam(int x0, int z0, int x1, int z1, int y, string name) => Fill(x0, y, z0, x1, y, z1, name);

    /// <summary>A tree standing on the block at (x, y, z): a trunk and a round crown of leaves.</summary>
    /// <remarks>
    /// The crown's two wide layers start <paramref name="height"/> − 2 above the ground block. A walker
    /// is held in place under anything exactly three above its floor (see <c>HeadRoom</c>), so a tree
    /// is either low (4: the crown comes down to body height, a bush the player walks round) or tall
    /// (6 and more: room to walk under it); 5 would hang the crown at exactly that height. A corner
    /// of the upper wide layer only grows over a corner of the lower one, so no corner leaf hangs one
    /// layer above the rest with nothing under it.
    /// </remarks>
    public void Tree(int x, int y, int z, int height = 4)
    {
        var leaves = Palette[Names.Leaves];
        int top = y + height;
        var bareCorners = new HashSet<(int, int)>();
        for (int dy = -2; dy <= 1; dy++)
        {
            int r = dy <= -1 ? 2 : 1;
            for (int dz = -r; dz <= r; dz++)
            {
                for (int dx = -r; dx <= r; dx++)
                {
                    bool corner = Math.Abs(dx) == r && Math.Abs(dz) == r;
                    if (corner && (r == 1 || _random.Next(2) == 0 || (dy == -1 && bareCorners.Contains((dx, dz)))))
                    {
                        _ = bareCorners.Add((dx, dz));
                        continue;
                    }

                    World.TrySet(new Cell(x + dx, top + dy, z + dz), leaves);
                }
            }
        }

        Pillar(x, z, y + 1, top - 1, Names.Log);
    }

    /// <summary>A lamp post on the block at (x, y, z).</summary>
    public void Lamp(int x, int y, int z, int height = 2, string post = Names.Log)
    {
        Pillar(x, z, y + 1, y + height, post);
        Put(x, y + height + 1, z, Names.Glass);
    }

    /// <summary>A hazard block of the level's hazard type.</summary>
    public void Hazard(int x, int y, int z) => World.Set(x, y, z, Palette[HazardName]);

    public void HazardFill(int x0, int y0, int z0, int x1, int y1, int z1)
    {
        for (int y = Math.Min(y0, y1); y <= Math.Max(y0, y1); y++)
        {
            for (int z = Math.Min(z0, z1); z <= Math.Max(z0, z1); z++)
            {
                for (int x = Math.Min(x0, x1); x <= Math.Max(x0, x1); x++)
                {
                    World.Remove(new Cell(x, y, z), Layer.Common);
                    Hazard(x, y, z);
                }
            }
        }
    }

    /// <summary>The player starts standing on the block at (x, y, z), facing rotY.</summary>
    public void Start(int x, int y, int z, float rotY) => World.Start = StartPose.OnBlock(x, y, z, rotY);
}
