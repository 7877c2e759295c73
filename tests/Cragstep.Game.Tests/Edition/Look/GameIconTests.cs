/*
 * Draws a block icon from a tiny atlas and checks single pixels of it. The atlas has flat colours,
 * so one pixel per face is enough to tell both the tile it came from and how strongly it was
 * darkened.
 */
using Cragstep.Edition.Look;
using Cubeweave;
using Kiln.Rendering;

namespace Cragstep.Game.Tests.Edition.Look;

[Collection(EngineCollection.Name)]
public sealed class GameIconTests
{
    [Fact]
    public void The_icon_is_a_block_whose_three_faces_show_their_own_tiles_in_three_lights_on_a_clear_ground()
    {
        // A fixture atlas of four flat tiles, so each face's colour tells which tile and which light it got.
        var atlas = new Texture2D(4, 4);
        // Listed from the top left tile, row by row, which is the order the tile numbers in
        // BlockTexture follow.
        Color32[] tiles = [new(200, 0, 0), new(0, 200, 0), new(0, 0, 200), new(200, 200, 0)];
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                // SetPixel counts rows from the bottom but tiles are numbered from the top. Pixel
                // (2, 3) is therefore in row 0 and gets tile 1, green.
                int rowFromTop = 3 - y;
                atlas.SetPixel(x, y, tiles[((rowFromTop / 2) * 2) + (x / 2)]);
            }
        }

        // The faces that should not be seen share tile 3, yellow, so a wrong face would show at
        // once.
        var block = new BlockInfo { blockTexture = new BlockTexture { top = 0, left = 1, right = 2, front = 3, back = 3, bottom = 3 } };
        var icon = GameIcon.Create(atlas, block, tiling: 2);

        Assert.Equal((GameIcon.Size, GameIcon.Size), (icon.Width, icon.Height));
        // Turns a row counted from the top into the bottom-up row that GetPixel wants.
        Color32 At(int x, int rowFromTop) => icon.GetPixel(x, GameIcon.Size - 1 - rowFromTop);
        foreach (var (x, row) in new[] { (0, 0), (63, 0), (0, 63), (63, 63) })
        {
            Assert.Equal(0, At(x, row).A);
        }

        // The top keeps its full 200, the left face has 160, which is 0.8 of it, and the right
        // face 124, which is 0.62.
        Assert.Equal(new Color32(200, 0, 0), At(32, 17));
        Assert.Equal(new Color32(0, 160, 0), At(18, 40));
        Assert.Equal(new Color32(0, 0, 124), At(46, 40));
    }
}
