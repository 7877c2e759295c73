/*
 * Checks that the block atlas can be filtered and mipmapped without colour from one tile leaking
 * into the next. The tests derive the cell, gutter and picture sizes from BlockContent's
 * constants, compare them with the rectangles from BlockAtlas.GetUVs, and read atlas pixels to
 * confirm that the gutters repeat the picture. TapsStayInCell models the texels a bilinear sample
 * touches and so tests the mip cap from both sides. MipChain is tested apart from the atlas, on
 * tiny pixel arrays.
 */
using Cubeweave;
using Kiln;
using Kiln.Rendering;

namespace Cragstep.Game.Tests.Cubeweave;

/// <summary>The built-in atlas, its gutters, the terrain's inset and the mip cap, checked against each other.</summary>
[Collection(EngineCollection.Name)]
public sealed class AtlasMipmapTests
{
    /// <summary>
    /// The assembly's resources are registered before the load, which draws on them.
    /// </summary>
    private static Texture2D Atlas()
    {
        Resources.Register(typeof(BlockContent).Assembly);
        return BlockContent.LoadAtlas();
    }

    [Fact]
    public void Each_tile_rectangle_lies_on_a_picture_whose_gutters_continue_it()
    {
        var atlas = Atlas();
        int cell = atlas.Width / BlockContent.AtlasTiling;
        int gutter = BlockContent.AtlasGutterPixels;
        // A cell is a gutter, the picture and another gutter in both directions.
        int picture = cell - (2 * gutter);
        float padding = BlockContent.UVPaddingFor(atlas.Width);

        for (int tile = 0; tile < BlockContent.AtlasTiling * BlockContent.AtlasTiling; tile++)
        {
            var uvs = BlockAtlas.GetUVs(tile, BlockContent.AtlasTiling, padding);
            // The remainder is taken before the multiplication, so left is the tile's column times
            // the cell size and top is its row times the cell size.
            int left = tile % BlockContent.AtlasTiling * cell, top = tile / BlockContent.AtlasTiling * cell;
            Assert.Equal(left + gutter, uvs[0].X * atlas.Width, 3);
            Assert.Equal(left + cell - gutter, uvs[1].X * atlas.Width, 3);
            // Texture v grows upwards while pixel rows count from the top, so v is flipped before
            // it is compared. Corner 0 is the upper left and corner 3 the lower left.
            Assert.Equal(top + gutter, (1f - uvs[0].Y) * atlas.Height, 3);
            Assert.Equal(top + cell - gutter, (1f - uvs[3].Y) * atlas.Height, 3);

            // The frame repeats the picture: a gutter pixel equals the picture pixel one picture-width inwards.
            for (int i = 0; i < cell; i += 5)
            {
                // Adding picture keeps the remainder from going negative in the first gutter. With
                // a gutter of 4 and a picture of 24, i = 0 gives (0 - 4 + 24) % 24 = 20, so pixel
                // 0 of the cell must equal pixel 24.
                Assert.Equal(Pixel(atlas, left + i, top + gutter + 3), Pixel(atlas, left + gutter + ((i - gutter + picture) % picture), top + gutter + 3));
                Assert.Equal(Pixel(atlas, left + gutter + 3, top + i), Pixel(atlas, left + gutter + 3, top + gutter + ((i - gutter + picture) % picture)));
            }
        }
    }

    [Fact]
    public void A_blended_sample_at_a_tile_edge_stays_in_its_cell_down_to_the_capped_level_and_no_further()
    {
        var atlas = Atlas();
        Assert.Equal(atlas.MaxMipLevel, BlockContent.WholeTileMipLevel(atlas.Width));
        Assert.True(atlas.MaxMipLevel >= 3, $"The atlas should have a useful mip chain; it stops at level {atlas.MaxMipLevel}.");
        int cell = atlas.Width / BlockContent.AtlasTiling;
        float padding = BlockContent.UVPaddingFor(atlas.Width);
        // This tile is in column 1, row 1, so it has a neighbour on both its left and right edge.
        var uvs = BlockAtlas.GetUVs(BlockContent.AtlasTiling + 1, BlockContent.AtlasTiling, padding);

        Assert.True(TapsStayInCell(uvs[0].X * atlas.Width, cell, atlas.MaxMipLevel));
        Assert.True(TapsStayInCell(uvs[1].X * atlas.Width, cell, atlas.MaxMipLevel));
        // One level beyond the cap must fail at both edges, which shows that the cap is no lower
        // than it has to be.
        Assert.False(TapsStayInCell(uvs[0].X * atlas.Width, cell, atlas.MaxMipLevel + 1));
        Assert.False(TapsStayInCell(uvs[1].X * atlas.Width, cell, atlas.MaxMipLevel + 1));
    }

    [Fact]
    public void Mip_levels_average_two_by_two_weighting_colour_by_alpha_and_stop_at_the_cap()
    {
        var pixels = new Color32[16];
        Array.Fill(pixels, new Color32(200, 100, 0));
        // Two transparent black pixels fall in the first two-by-two block. Weighted by alpha they
        // add no colour, so red stays 200 where a plain average gives 100, while alpha becomes 2 *
        // 255 / 4 = 127.5, rounded to 128.
        pixels[0] = new Color32(0, 0, 0, 0);
        pixels[1] = new Color32(0, 0, 0, 0);

        var chain = MipChain.Build(pixels, 4, 4, maxLevel: 5);

        // The chain leaves out the full-size picture: 4 by 4 yields 2 by 2 and 1 by 1, then ends
        // although the cap is 5. A width of 3 cannot be halved evenly and yields no level.
        Assert.Equal(2, chain.Count);
        Assert.Equal(new Color32(200, 100, 0, 128), chain[0][0]);
        Assert.Equal(new Color32(200, 100, 0), chain[0][3]);
        Assert.Single(chain[1]);
        Assert.Single(MipChain.Build(pixels, 4, 4, maxLevel: 1));
        Assert.Empty(MipChain.Build(new Color32[6], 3, 2, maxLevel: 4));
    }

    private static Color32 Pixel(Texture2D atlas, int x, int topRow) => atlas.Pixels[(topRow * atlas.Width) + x];

    // Bilinear filtering at level k weighs the two texels (2^k pixels wide) whose centres surround the sample;
    // every texel with a weight above zero must lie in the sample's own cell.
    private static bool TapsStayInCell(float pixelX, int cell, int level)
    {
        // With a cell of 32 and a sample at pixel 36, level 3 has texels of 8 and position 4.0, so
        // only texel 4 counts, covering 32 to 40, inside the cell. Level 4 gives position 1.75,
        // and texel 1 starts at 16, outside it.
        float texel = 1 << level;
        float position = (pixelX / texel) - 0.5f;
        int first = (int)MathF.Floor(position);
        // A whole-number position is exactly on a texel centre, so the next texel has zero weight
        // and is left out.
        int last = position > first ? first + 1 : first;
        int cellIndex = (int)(pixelX / cell);
        return first * texel >= cellIndex * cell && (last + 1) * texel <= (cellIndex + 1) * cell;
    }
}
