/*
 * Paints the 32 × 32 pictures that Atlas.Build puts into the block atlas. Build takes the list
 * from All and calls its painters in turn, each with a blank canvas and a noise source seeded from
 * its list index. Opaque painters hand Each a function from pixel to colour, while those with
 * cut-out pixels loop over the canvas themselves to set alpha. Materials needed by several tiles,
 * such as dirt, snow, wood and the warning ground, are functions that return one pixel's colour.
 * The numbers passed last to the noise calls are salts, which give a tile several differing
 * patterns from one seed.
 */
namespace AtlasGen;

/// <summary>The painters of every atlas tile, in tile order.</summary>
internal static class Tiles
{
    /// <summary>
    /// Many painters also hold plain numbers that fit a side of 32, such as 27, 30 or the centre
    /// 15.5, so changing Atlas.Tile alone would misplace their frames, rivets and rings.
    /// </summary>
    private const int S = Atlas.Tile;

    /// <summary>
    /// The position in this list is the tile's number: it sets both the atlas cell and the noise
    /// seed. Goal at index 23 lands in column 23 % 8 = 7, row 23 / 8 = 2. Inserting a painter
    /// before others moves and reseeds all that follow; appending leaves the existing tiles as they
    /// are.
    /// </summary>
    public static List<Action<Canvas, Noise>> All() =>
    [
        GrassTop, Dirt, Stone, Cobblestone, Brick, Planks, Bark, Sand,
        SnowTop, Ice, Metal, Marble, Crate, Obsidian, MossyStone, Glass,
        Leaves, Grate, Lava, Spikes, Toxic, Electric, FinishFlag, Goal,
        Checkpoint, GrassSide, LogTop, SnowSide,
    ];

    /// <summary>
    /// Leaves alpha at the default 255 of Canvas.Set, so a tile painted through here is fully
    /// opaque.
    /// </summary>
    private static void Each(Canvas c, Func<int, int, Rgb> paint)
    {
        for (int y = 0; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                c.Set(x, y, paint(x, y));
            }
        }
    }

    // Light from the top-left: lighter rim on top and left, darker on bottom and right.
    private static float Bevel(int x, int y, int left, int top, int right, int bottom, float amount)
    {
        // The light edges are tested first, so the top-right and bottom-left corners come out
        // light. An edge given as -1 matches no pixel, which switches it off.
        if (y == top || x == left)
        {
            return 1f + amount;
        }

        if (y == bottom || x == right)
        {
            return 1f - amount;
        }

        return 1f;
    }

    private static void GrassTop(Canvas c, Noise n)
    {
        var dark = Rgb.Hex(0x3E7A2A);
        var mid = Rgb.Hex(0x5E9E3A);
        var light = Rgb.Hex(0x86C255);
        Each(c, (x, y) =>
        {
            float v = n.Fbm(x, y, 4);
            // Two ramps that meet at mid when v is 0.45, so there is no jump in colour. A v of
            // 0.725 gives 0.275 / 0.55, halfway from mid to light.
            var col = v < 0.45f ? Rgb.Lerp(dark, mid, v / 0.45f) : Rgb.Lerp(mid, light, (v - 0.45f) / 0.55f);
            float blade = n.Hash(x, y, 3);
            // The hash is independent for each pixel, so about one in ten turns into a bright
            // blade and about one in twelve into a dark one. Factors above 1 cannot overflow,
            // since Rgb clamps when it converts to bytes.
            return blade > 0.9f ? col * 1.18f : blade < 0.08f ? col * 0.78f : col;
        });
    }

    private static Rgb DirtAt(Noise n, int x, int y)
    {
        var baseColor = Rgb.Hex(0x7A5336);
        float v = n.Fbm(x, y, 4, 10);
        var col = baseColor * (0.78f + (v * 0.45f));
        // Halving the coordinates gives four neighbouring pixels the same hash, so pebbles and
        // dark clods are 2 × 2 pixels.
        float pebble = n.Hash(x / 2, y / 2, 11);
        return pebble > 0.93f ? Rgb.Hex(0x9C7A5A) * (0.9f + (v * 0.2f)) : pebble < 0.05f ? col * 0.7f : col;
    }

    private static void Dirt(Canvas c, Noise n) => Each(c, (x, y) => DirtAt(n, x, y));

    /// <summary>
    /// The salt comes from the caller so that plain and mossy stone get different patterns. Fbm
    /// uses salt to salt + 2, and the cracks use salt + 5 to stay independent of that shading.
    /// </summary>
    private static Rgb StoneAt(Noise n, int x, int y, int salt)
    {
        float v = n.Fbm(x, y, 4, salt);
        var col = Rgb.Hex(0x8A8C8E) * (0.72f + (v * 0.5f));
        // Smooth noise passes through 0.5 along winding lines; keeping only values within 0.02 of
        // it leaves thin cracks.
        float crack = MathF.Abs(n.Value(x, y, 3, salt + 5) - 0.5f);
        return crack < 0.02f ? col * 0.7f : col;
    }

    private static void Stone(Canvas c, Noise n) => Each(c, (x, y) => StoneAt(n, x, y, 20));

    // Stones around jittered centres (wrapping), mortar where two nearest centres are about equally near.
    private static void Cobblestone(Canvas c, Noise n)
    {
        // The centres are drawn once, before any pixel, because Next moves the random state on.
        // Adding or reordering Next calls here changes the whole layout.
        var centres = new List<(float X, float Y, float Shade)>();
        for (int gy = 0; gy < 4; gy++)
        {
            for (int gx = 0; gx < 4; gx++)
            {
                // One centre per 8-pixel grid square, kept between 0.2 and 0.8 of its side so that
                // stones do not crowd together: for gx = 1, X lies between 9.6 and 14.4.
                centres.Add(((gx + 0.2f + (n.Next() * 0.6f)) * 8f, (gy + 0.2f + (n.Next() * 0.6f)) * 8f, 0.8f + (n.Next() * 0.35f)));
            }
        }

        Each(c, (x, y) =>
        {
            float best = float.MaxValue, second = float.MaxValue;
            (float X, float Y, float Shade) nearest = centres[0];
            foreach (var p in centres)
            {
                // Tries each centre in nine positions, shifted by a whole tile, so stones continue
                // across the edges. For the pixel at x = 0, a centre at X = 30 also counts as one
                // at -2.
                for (int oy = -1; oy <= 1; oy++)
                {
                    for (int ox = -1; ox <= 1; ox++)
                    {
                        float dx = x + 0.5f - (p.X + (ox * S)), dy = y + 0.5f - (p.Y + (oy * S));
                        float d = MathF.Sqrt((dx * dx) + (dy * dy));
                        if (d < best)
                        {
                            // The old best has to move to second before it is overwritten, or the
                            // mortar test would miss the closest rival.
                            second = best;
                            best = d;
                            // Keeps the shifted position, since the light below is measured from
                            // it: a pixel 3 left of and 2 above the centre gets 1 + 5 × 0.02 =
                            // 1.1.
                            nearest = (p.X + (ox * S), p.Y + (oy * S), p.Shade);
                        }
                        else if (d < second)
                        {
                            second = d;
                        }
                    }
                }
            }

            // Distances of 4 and 5 differ by less than 1.3 and give mortar; 3 and 5 give stone.
            if (second - best < 1.3f)
            {
                return Rgb.Hex(0x4A4846) * (0.85f + (n.Hash(x, y, 31) * 0.2f));
            }

            float v = n.Fbm(x, y, 8, 32);
            // Each stone is lit from the top-left.
            float light = 1f + ((nearest.Y - y) + (nearest.X - x)) * 0.02f;
            return Rgb.Hex(0x8E8A86) * (nearest.Shade * light * (0.85f + (v * 0.3f)));
        });
    }

    private static void Brick(Canvas c, Noise n)
    {
        var mortar = Rgb.Hex(0xC9C2B4);
        Each(c, (x, y) =>
        {
            int row = y / 8;
            int offset = row % 2 == 0 ? 0 : 8;
            // Odd rows shift by half a brick, and the remainder folds the brick that crosses the
            // tile edge into one. In row 1, x = 30 gives bx 6 and x = 0 gives bx 8, both brick 0,
            // so the two halves share a shade.
            int bx = (x + offset) % S;
            int ly = y % 8;
            int lx = bx % 16;
            if (ly == 7 || lx == 15)
            {
                return mortar * (0.85f + (n.Hash(x, y, 41) * 0.15f));
            }

            float shade = 0.85f + (n.Hash((bx / 16) + (row * 3), row, 42) * 0.25f);
            float v = n.Fbm(x, y, 8, 43);
            // The bevel ends at 14 and 6 because column 15 and row 7 of each brick cell are
            // mortar.
            return Rgb.Hex(0xA54A33) * (shade * (0.85f + (v * 0.3f)) * Bevel(lx, ly, 0, 0, 14, 6, 0.14f));
        });
    }

    private static Rgb WoodAt(Noise n, int x, int y, Rgb wood, int salt)
    {
        // Sampling x slowly and y fast stretches the noise into grain that runs along x.
        float grain = n.Value(x * 0.25f, y * 2f, 8, salt);
        float streak = MathF.Sin((y * 1.7f) + (n.Value(x, y, 4, salt + 1) * 6f));
        return wood * (0.8f + (grain * 0.25f) + (streak * 0.06f));
    }

    private static void Planks(Canvas c, Noise n)
    {
        var wood = Rgb.Hex(0xB08850);
        Each(c, (x, y) =>
        {
            int board = y / 8;
            int ly = y % 8;
            // The seam alternates between columns 20 and 6 so that joints in neighbouring boards
            // do not line up.
            int seam = board % 2 == 0 ? 20 : 6;
            if (ly == 7 || x == seam)
            {
                return wood * 0.5f;
            }

            float shade = 0.9f + (n.Hash(board, x < seam ? 0 : 1, 51) * 0.18f);
            // Shifting y by 5 per board gives each its own stretch of grain. The -1 arguments turn
            // off the bevel's left and right edges, so only the board's top and bottom are shaded.
            var col = WoodAt(n, x, y + (board * 5), wood, 52) * shade * Bevel(x, ly, -1, 0, -1, 6, 0.1f);
            // Nails sit two pixels either side of the seam, and one more half a tile further on:
            // columns 18, 22 and 6 for a seam at 20.
            bool nail = ly == 3 && (x == seam + 2 || x == seam - 2 || x == ((seam + 16) % S) + 2);
            return nail ? Rgb.Hex(0x3A3028) : col;
        });
    }

    private static void Bark(Canvas c, Noise n)
    {
        var bark = Rgb.Hex(0x6B4A2E);
        Each(c, (x, y) =>
        {
            // The opposite stretch to WoodAt: x runs fast and y slowly, which makes upright
            // ridges. Values under 0.25 become the dark grooves.
            float ridge = n.Value(x * 3f, y * 0.35f, 8, 61);
            float v = n.Fbm(x, y, 8, 62);
            var col = bark * (0.65f + (ridge * 0.45f) + (v * 0.15f));
            return ridge < 0.25f ? col * 0.65f : col;
        });
    }

    private static void Sand(Canvas c, Noise n) => Each(c, (x, y) =>
    {
        float v = n.Fbm(x, y, 4, 71);
        // The noise shifts the wave by up to 8 pixels, which bends the otherwise straight ripples.
        float ripple = MathF.Sin((y + (n.Value(x, y, 2, 72) * 8f)) * 0.8f) * 0.04f;
        var col = Rgb.Hex(0xDDC98E) * (0.88f + (v * 0.18f) + ripple);
        float speck = n.Hash(x, y, 73);
        return speck > 0.94f ? col * 0.82f : speck < 0.04f ? col * 1.08f : col;
    });

    private static Rgb SnowAt(Noise n, int x, int y)
    {
        // Blue-grey hollows and wind ripples, so a snowfield under bright light still shows its
        // blocks and the distance to them rather than one white sheet.
        float v = n.Fbm(x, y, 4, 81);
        float drift = n.Value(x, y, 2, 83);
        // The weighted sum can run from about -0.1 to 1.1, so it is clamped to keep the blend
        // between the two colours.
        var col = Rgb.Lerp(Rgb.Hex(0xBCCADB), Rgb.Hex(0xFAFCFF), Math.Clamp((v * 0.75f) + (drift * 0.45f) - 0.1f, 0f, 1f));
        // The phase makes three whole turns across x and one down y, so the ripples meet at the
        // tile's edges. Other factors should stay whole numbers.
        float ripple = MathF.Sin((MathF.Tau * ((3 * x) + y) / S) + (n.Value(x, y, 4, 84) * 5f));
        col = ripple > 0.82f ? col * 0.92f : col;
        return n.Hash(x, y, 82) > 0.975f ? Rgb.Hex(0xFFFFFF) : col;
    }

    private static void SnowTop(Canvas c, Noise n) => Each(c, (x, y) => SnowAt(n, x, y));

    private static void Ice(Canvas c, Noise n) => Each(c, (x, y) =>
    {
        float v = n.Fbm(x, y, 2, 91);
        var col = Rgb.Lerp(Rgb.Hex(0x8FC3E8), Rgb.Hex(0xCDEBFA), v);
        // Two crack lines and a glint along the diagonal.
        bool crack = Math.Abs((x * 2) - y - 6) <= 0 || Math.Abs(x + (y / 2) - 26) <= 0;
        bool glint = x - y is >= -1 and <= 1 && x is > 4 and < 12;
        // The glint wins over a crack, and a crack over the bevel, so cracks run out to the rim
        // unshaded.
        return glint ? Rgb.Hex(0xF4FBFF) : crack ? col * 1.15f : col * Bevel(x, y, 0, 0, S - 1, S - 1, 0.1f);
    });

    private static void Metal(Canvas c, Noise n) => Each(c, (x, y) =>
    {
        float brushed = n.Value(x * 0.1f, y * 3f, 8, 101);
        var col = Rgb.Hex(0x9AA4AE) * (0.85f + (brushed * 0.2f)) * Bevel(x, y, 0, 0, S - 1, S - 1, 0.22f);
        if (x is 1 or 30 || y is 1 or 30)
        {
            col *= 0.93f;
        }

        foreach (var (rx, ry) in (ReadOnlySpan<(int, int)>)[(4, 4), (27, 4), (4, 27), (27, 27)])
        {
            int dx = x - rx, dy = y - ry;
            // A squared distance of at most 2 selects a 3 × 3 block. The three pixels towards the
            // top-left, where dx + dy is negative, are lit.
            if ((dx * dx) + (dy * dy) <= 2)
            {
                return Rgb.Hex(0xC8D0D8) * (dx + dy < 0 ? 1.1f : 0.75f);
            }
        }

        return col;
    });

    private static void Marble(Canvas c, Noise n) => Each(c, (x, y) =>
    {
        // Veins follow the zero crossings of a sine along the diagonal, bent by noise.
        float vein = MathF.Abs(MathF.Sin(((x + y) * 0.2f) + (n.Fbm(x, y, 4, 111) * 7f)));
        var col = Rgb.Lerp(Rgb.Hex(0xE9E6E0), Rgb.Hex(0xFFFFFF), n.Value(x, y, 4, 112));
        // Blends from the vein colour at 0 to the plain marble at 0.12, so veins have soft edges.
        return vein < 0.12f ? Rgb.Lerp(Rgb.Hex(0x8C8A90), col, vein / 0.12f) : col;
    });

    private static void Crate(Canvas c, Noise n)
    {
        var wood = Rgb.Hex(0xB9894A);
        Each(c, (x, y) =>
        {
            bool frame = x < 4 || y < 4 || x > 27 || y > 27;
            bool brace = Math.Abs(x - y) <= 2 && !frame;
            var col = WoodAt(n, x, y, wood, 121);
            if (frame)
            {
                col = col * 0.82f * Bevel(x, y, 0, 0, S - 1, S - 1, 0.15f);
                bool bolt = (x is 1 or 2 or 29 or 30) && (y is 1 or 2 or 29 or 30);
                return bolt ? Rgb.Hex(0x3B3B3B) : col;
            }

            if (brace)
            {
                return col * (x - y == 2 ? 0.6f : 0.95f);
            }

            // Darkens the panel's first column and row, like a shadow from the frame. The brace
            // has already returned, so it lies above this shadow.
            return col * (x is 4 || y is 4 ? 0.55f : 1f);
        });
    }

    private static void Obsidian(Canvas c, Noise n) => Each(c, (x, y) =>
    {
        float v = n.Fbm(x, y, 4, 131);
        var col = Rgb.Lerp(Rgb.Hex(0x140D1E), Rgb.Hex(0x2E1F45), v);
        float glint = n.Hash(x, y, 132);
        return glint > 0.96f ? Rgb.Hex(0x7A5BB0) : col;
    });

    private static void MossyStone(Canvas c, Noise n) => Each(c, (x, y) =>
    {
        var stone = StoneAt(n, x, y, 140);
        float moss = n.Fbm(x, y, 4, 141);
        // The narrow band from 0.54 to 0.58 darkens the stone, which outlines each moss patch.
        return moss > 0.58f ? Rgb.Hex(0x4F7F34) * (0.8f + (n.Hash(x, y, 142) * 0.35f)) : moss > 0.54f ? stone * 0.8f : stone;
    });

    // See-through: only the frame and two glints are drawn; the rest is cut out.
    private static void Glass(Canvas c, Noise n)
    {
        for (int y = 0; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                bool frame = x < 2 || y < 2 || x > 29 || y > 29;
                bool glint = (x + y is 12 or 13 && x > 3 && y > 3) || (x + y is 18 && x > 5 && y > 5 && x < 14);
                if (frame)
                {
                    c.Set(x, y, Rgb.Hex(0xCFE6F2) * Bevel(x, y, 0, 0, S - 1, S - 1, 0.12f));
                }
                else if (glint)
                {
                    c.Set(x, y, Rgb.Hex(0xF5FBFF));
                }
                else
                {
                    // Alpha 0 cuts the pixel out, but a pale blue is still stored beneath it.
                    c.Set(x, y, Rgb.Hex(0xBFDDEE), 0);
                }
            }
        }
    }

    private static void Leaves(Canvas c, Noise n)
    {
        for (int y = 0; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                float v = n.Fbm(x, y, 8, 151);
                // Sixteen lattice cells over 32 pixels make holes about two pixels in size.
                bool hole = n.Value(x, y, 16, 152) < 0.3f;
                var col = Rgb.Lerp(Rgb.Hex(0x2A5E22), Rgb.Hex(0x5FA348), v) * (n.Hash(x, y, 153) > 0.85f ? 1.2f : 1f);
                c.Set(x, y, col, hole ? (byte)0 : (byte)255);
            }
        }
    }

    private static void Grate(Canvas c, Noise n)
    {
        for (int y = 0; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                // Bars are two pixels wide every eight, and the last column and row are filled
                // too, so the grate is closed on all four sides.
                bool bar = x % 8 is 0 or 1 || y % 8 is 0 or 1 || x == S - 1 || y == S - 1;
                float light = x % 8 == 0 || y % 8 == 0 ? 1.15f : 0.8f;
                c.Set(x, y, Rgb.Hex(0x6F7780) * light * (0.9f + (n.Hash(x, y, 161) * 0.15f)), bar ? (byte)255 : (byte)0);
            }
        }
    }

    // Every hazard stands on the same warning ground, red and yellow zigzag bands split by black seams, so
    // it reads as a hazard at any distance: the bands are as tall as a quarter of the tile, so the smaller mip
    // levels still hold red texels beside yellow ones, and the tile's average is a hot orange-red no
    // other block shares. On top each carries a shape of its own (teeth, bubbles, a bolt) so they also
    // read apart without colour.
    private static readonly Rgb WarningRed = Rgb.Hex(0xE0200E);
    private static readonly Rgb WarningYellow = Rgb.Hex(0xFFD21A);
    private static readonly Rgb WarningBlack = Rgb.Hex(0x140C08);

    private static Rgb WarningGround(Noise n, int x, int y, int seed)
    {
        // Band edges at every eighth row, bent into a zigzag of three pixels either way.
        int zig = (Math.Abs((x % 16) - 8) * 3 / 4) - 3;
        // Adding 16 before the second remainder keeps row within 0..15 when y - zig is negative: y
        // = 0 with zig = 3 gives 13. Rows 1 to 7 are red, 9 to 15 yellow, and 0 and 8 the seams.
        int row = ((y - zig) % 16 + 16) % 16;
        if (row is 0 or 8)
        {
            return WarningBlack;
        }

        float shade = 0.9f + (n.Fbm(x, y, 4, seed) * 0.18f);
        return (row < 8 ? WarningRed : WarningYellow) * shade;
    }

    private static void Lava(Canvas c, Noise n) => Each(c, (x, y) =>
    {
        // Molten: the red bands glow brighter in streaks.
        var ground = WarningGround(n, x, y, 171);
        float glow = n.Fbm(x, y, 3, 173);
        // Red is recognised by R exceeding twice G: 224 against 32, while yellow has 255 against
        // 210 and black 20 against 12. New warning colours must keep that relation. The blend
        // stays below about 0.6, so the band's own colour still shows.
        return glow > 0.7f && ground.R > ground.G * 2f ? Rgb.Lerp(ground, Rgb.Hex(0xFF5A1E), (glow - 0.7f) * 2f) : ground;
    });

    private static void Spikes(Canvas c, Noise n) => Each(c, (x, y) =>
    {
        int lx = x % 8;
        int ly = y % 32;
        int half = Math.Abs(lx - 4);
        // A row of steel teeth standing in a red band (one row a tile, so the warning colours stay the
        // larger share far away); each tooth lit on its left flank.
        bool tooth = ly >= 1 && ly <= 8 && half * 2 <= ly - 1;
        // The tooth widens downwards: row 1 holds only lx = 4, and row 8 holds lx 1 to 7, leaving
        // one free column between teeth.
        if (tooth)
        {
            return (lx < 4 ? Rgb.Hex(0xDCE0E4) : Rgb.Hex(0x34343C)) * (0.85f + (ly / 8f * 0.15f));
        }

        return WarningGround(n, x, y, 181);
    });

    private static void Toxic(Canvas c, Noise n) => Each(c, (x, y) =>
    {
        foreach (var (bx, by, r) in (ReadOnlySpan<(int, int, int)>)[(9, 10, 5), (23, 22, 5), (24, 6, 3)])
        {
            int dx = x - bx, dy = y - by;
            int d2 = (dx * dx) + (dy * dy);
            if (d2 <= r * r)
            {
                // The outermost pixel of the radius is a dark rim: for r = 5, squared distances 16
                // to 25. Inside it, the top-left half is lit.
                return d2 >= (r - 1) * (r - 1) ? Rgb.Hex(0x0E1408) : Rgb.Hex(0x9BE22E) * (dx + dy < 0 ? 1.15f : 0.8f);
            }
        }

        return WarningGround(n, x, y, 191);
    });

    private static void Electric(Canvas c, Noise n)
    {
        // A lightning bolt as three strokes.
        (float, float)[] bolt = [(22f, 1f), (11f, 16f), (20f, 16f), (9f, 30f)];
        Each(c, (x, y) =>
        {
            float d = float.MaxValue;
            for (int i = 0; i + 1 < bolt.Length; i++)
            {
                // Measures from the pixel's centre to the nearest stroke. Below, up to 1.1 is the
                // bright core and up to 2 a black outline that sets it off from the yellow bands.
                d = MathF.Min(d, SegmentDistance(x + 0.5f, y + 0.5f, bolt[i], bolt[i + 1]));
            }

            if (d <= 1.1f)
            {
                return Rgb.Hex(0xFFFBD8);
            }

            if (d <= 2f)
            {
                return WarningBlack;
            }

            return WarningGround(n, x, y, 201);
        });
    }

    private static float SegmentDistance(float px, float py, (float X, float Y) a, (float X, float Y) b)
    {
        float dx = b.X - a.X, dy = b.Y - a.Y;
        // Projects the point onto the line and clamps to the segment, so beyond an end the
        // distance is to that end. The two ends must differ, or this divides 0 by 0.
        float t = Math.Clamp((((px - a.X) * dx) + ((py - a.Y) * dy)) / ((dx * dx) + (dy * dy)), 0f, 1f);
        float ex = px - (a.X + (t * dx)), ey = py - (a.Y + (t * dy));
        return MathF.Sqrt((ex * ex) + (ey * ey));
    }

    private static void FinishFlag(Canvas c, Noise n) => Each(c, (x, y) =>
    {
        bool white = ((x / 8) + (y / 8)) % 2 == 0;
        var col = white ? Rgb.Hex(0xF4F4F4) : Rgb.Hex(0x1E1E1E);
        return col * (0.92f + (n.Hash(x, y, 211) * 0.08f)) * Bevel(x % 8, y % 8, 0, 0, 7, 7, 0.08f);
    });

    private static void Goal(Canvas c, Noise n) => Each(c, (x, y) =>
    {
        if (x < 2 || y < 2 || x > 29 || y > 29)
        {
            return Rgb.Hex(0xB8860B) * Bevel(x, y, 0, 0, S - 1, S - 1, 0.2f);
        }

        // The 28 pixels inside the frame hold seven checks of four, so all four corner checks are
        // gold.
        bool gold = (((x - 2) / 4) + ((y - 2) / 4)) % 2 == 0;
        var col = gold ? Rgb.Hex(0xF0C030) : Rgb.Hex(0xFFF6D8);
        return col * (0.9f + (n.Hash(x, y, 221) * 0.1f));
    });

    // A see-through gate: a frame of bold light and dark diagonal bands around an open middle with a small
    // diamond in it. The bands and the hole read without colour; a run of these blocks shows as one frame,
    // since faces between checkpoint blocks are not drawn.
    private static void Checkpoint(Canvas c, Noise n)
    {
        for (int y = 0; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                bool frame = x < 5 || y < 5 || x > S - 6 || y > S - 6;
                // Adding the two distances gives a diamond shape: (15, 12) sums to 4 and is
                // inside, (15, 10) sums to 6 and falls in the dark ring.
                bool diamond = Math.Abs(x - 15.5f) + Math.Abs(y - 15.5f) < 5f;
                bool ring = Math.Abs(x - 15.5f) + Math.Abs(y - 15.5f) is >= 5f and < 6.5f;
                if (!frame && !diamond && !ring)
                {
                    c.Set(x, y, Rgb.Hex(0x000000), 0);
                    continue;
                }

                var col = ring ? Rgb.Hex(0x141414)
                    : diamond ? Rgb.Hex(0xF2F2F2)
                    : ((x + y) / 5) % 2 == 0 ? Rgb.Hex(0xF4F4F4) : Rgb.Hex(0x2A6BD6);
                c.Set(x, y, col * (0.92f + (n.Hash(x, y, 261) * 0.08f)));
            }
        }
    }

    private static void GrassSide(Canvas c, Noise n)
    {
        // Paints grass over the whole canvas first and reads it back as the source for the fringe.
        // It uses this tile's own noise, so the blades differ from those of the grass top.
        GrassTop(c, n);
        var grass = new Rgb[S * S];
        for (int y = 0; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                grass[(y * S) + x] = c.Get(x, y);
            }
        }

        Each(c, (x, y) =>
        {
            // A ragged fringe of grass hangs over the dirt.
            int fringe = 5 + (int)(n.Value(x, 0, 8, 231) * 5f);
            // The noise is sampled at y = 0, so a column has one fringe depth, from 5 to 9 rows.
            // Its last row is darkened to set the grass off from the dirt.
            return y < fringe ? grass[(y * S) + x] * (y == fringe - 1 ? 0.8f : 1f) : DirtAt(n, x, y);
        });
    }

    private static void LogTop(Canvas c, Noise n) => Each(c, (x, y) =>
    {
        float dx = x - 15.5f, dy = y - 15.5f;
        // Noise adds up to 1.5 to the radius, which makes the rings and the bark's inner edge
        // uneven.
        float r = MathF.Sqrt((dx * dx) + (dy * dy)) + (n.Value(x, y, 4, 241) * 1.5f);
        if (r > 14.5f)
        {
            return Rgb.Hex(0x5A3D25) * (0.8f + (n.Hash(x, y, 242) * 0.3f));
        }

        float ring = MathF.Sin(r * 1.6f);
        // Rings repeat about every four pixels (Tau / 1.6), and the last pixel before the bark is
        // darkened.
        return Rgb.Hex(0xC9A26A) * (0.85f + (ring * 0.1f)) * (r > 13.5f ? 0.8f : 1f);
    });

    private static void SnowSide(Canvas c, Noise n) => Each(c, (x, y) =>
    {
        // Sampled at y = 0 as in GrassSide, giving a snow cap 6 to 9 rows deep that varies by
        // column.
        int cap = 6 + (int)(n.Value(x, 0, 8, 251) * 4f);
        return y < cap ? SnowAt(n, x, y) * (y == cap - 1 ? 0.86f : 1f) : DirtAt(n, x, y);
    });
}
