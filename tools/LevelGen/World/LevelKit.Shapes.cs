namespace Cragstep.Tools.LevelGen.World;

public sealed partial class LevelKit
{
    /// <summary>A block of ground standing from <paramref name="bottom"/> up to a walkable top at y: a terrace or a pillar.</summary>
    public void Terrace(int x0, int z0, int x1, int z1, int y, int bottom, string top = Names.Grass, string body = Names.Stone)
    {
        Fill(x0, bottom, z0, x1, y - 1, z1, body);
        Slab(x0, z0, x1, z1, y, top);
    }

    /// <summary>A small floating stone: the top and one or two layers under it.</summary>
    public void Stone(int x0, int z0, int x1, int z1, int y, string top = Names.MossyStone, string under = Names.Stone)
    {
        Slab(x0, z0, x1, z1, y, top);
        Slab(x0, z0, x1, z1, y - 1, under);
    }

    /// <summary>A path slab with a second layer under it, so bridges do not look paper thin.</summary>
    public void Path(int x0, int z0, int x1, int z1, int y, string top, string? under = null)
    {
        Slab(x0, z0, x1, z1, y, top);
        if (under is not null)
        {
            Slab(x0, z0, x1, z1, y - 1, under);
        }
    }

    /// <summary>
    /// A corridor along z over floor height y: walls at x0 − 1 and x1 + 1 three blocks high and a roof
    /// four above the floor, so there is exactly room to walk and a jump knocks the head.
    /// </summary>
    public void Tunnel(int x0, int x1, int z0, int z1, int y, string wall = Names.Marble, string roof = Names.Metal, string? window = Names.Glass)
    {
        for (int z = z0; z <= z1; z++)
        {
            for (int dy = 1; dy <= 3; dy++)
            {
                string w = window is not null && dy == 2 && z % 3 == 0 ? window : wall;
                Put(x0 - 1, y + dy, z, w);
                Put(x1 + 1, y + dy, z, w);
            }

            for (int x = x0 - 1; x <= x1 + 1; x++)
            {
                Put(x, y + 4, z, roof);
            }
        }
    }
}
