/*
 * Covers the pieces that turn a block id into something drawable: atlas coordinates, the
 * dictionary lookup, and the compact BlockEntity record. Tests that need a terrain create a
 * VoxelWorld, optionally changing the terrain in its callback, then place blocks by id and read
 * them back through GetBlock or GetBlockID. The lookup cases separate a missing entry, an empty
 * dictionary and no dictionary, which have different outcomes. The built-in dictionary is checked
 * at the end against the atlas its tiles refer to.
 */
using System.Numerics;
using Cubeweave;
using Kiln;

namespace Cragstep.Game.Tests.Cubeweave;

[Collection(EngineCollection.Name)]
public sealed class BlockTests
{
    /// <summary>
    /// Tile 17 in a 16-wide atlas is column 1, row 1, so left is 1/16 and top is 1 - 1/16 = 15/16.
    /// Padding is a fraction of one tile and moves all four edges inwards: 0.25 at tiling 8 is 0.25
    /// / 8.
    /// </summary>
    [Theory]
    [InlineData(17, 16, 0f, 1f / 16, 15f / 16, 2f / 16, 14f / 16)]
    [InlineData(0, 8, 0f, 0f, 1f, 1f / 8, 7f / 8)]
    [InlineData(63, 8, 0f, 7f / 8, 1f / 8, 1f, 0f)]
    [InlineData(9, 8, 0.25f, (1f / 8) + (0.25f / 8), (7f / 8) - (0.25f / 8), (2f / 8) - (0.25f / 8), (6f / 8) + (0.25f / 8))]
    public void Atlas_tiles_map_to_their_rectangle_corners_in_order(int tile, int tiling, float padding, float left, float top, float right, float bottom)
    {
        var uvs = BlockAtlas.GetUVs(tile, tiling, padding);

        Assert.Equal([new Vector2(left, top), new Vector2(right, top), new Vector2(right, bottom), new Vector2(left, bottom)], uvs, new Near());
    }

    /// <summary>
    /// A tiling of 16 has tiles 0 to 255, so 256 is the first one past the end. A tiling of 0 has
    /// no tiles, and must not end in a division by zero.
    /// </summary>
    [Theory]
    [InlineData(256, 16)]
    [InlineData(-1, 16)]
    [InlineData(0, 0)]
    public void Tiles_outside_the_atlas_give_four_zero_coordinates(int tile, int tiling) =>
        Assert.All(BlockAtlas.GetUVs(tile, tiling, 0f), uv => Assert.Equal(Vector2.Zero, uv));

    [Fact]
    public void Block_info_is_found_by_id_not_by_position_and_the_earlier_duplicate_wins()
    {
        using var world = new VoxelWorld();
        var first = VoxelWorld.Info(7, "First", false, ChunkType.Common, VoxelWorld.Same(1));
        var second = VoxelWorld.Info(7, "Second", false, ChunkType.Common, VoxelWorld.Same(2));
        world.Terrain.blockDictionary = new BlockDictionary
        {
            blocksInfo = [VoxelWorld.Info(9, "Nine", false, ChunkType.Common, VoxelWorld.Same(3)), first, second, VoxelWorld.Info(2, "Two", false, ChunkType.Common, VoxelWorld.Same(4))],
        };

        // Id 7 is held by entries 1 and 2, and id 2 by entry 3, so a lookup by array index would
        // return the wrong info. Id 5 has no entry: the block is still placed, but has no info and
        // prints as ERROR.
        world.Terrain.SetBlockID(0, 0, 0, 7, ChunkType.Common);
        world.Terrain.SetBlockID(1, 0, 0, 2, ChunkType.Common);
        world.Terrain.SetBlockID(2, 0, 0, 5, ChunkType.Common);

        Assert.Same(first, world.Terrain.GetBlock(0, 0, 0, ChunkType.Common)!.blockInfo);
        Assert.Equal("Two", world.Terrain.GetBlock(1, 0, 0, ChunkType.Common)!.ToString());
        Assert.Null(world.Terrain.GetBlock(2, 0, 0, ChunkType.Common)!.blockInfo);
        Assert.Equal("ERROR", world.Terrain.GetBlock(2, 0, 0, ChunkType.Common)!.ToString());
    }

    [Fact]
    public void Set_block_info_keeps_the_previous_info_when_no_entry_matches()
    {
        using var world = new VoxelWorld();
        world.Terrain.SetBlockID(0, 0, 0, VoxelWorld.Dirt, ChunkType.Common);
        var block = world.Terrain.GetBlock(0, 0, 0, ChunkType.Common)!;
        var before = block.blockInfo;

        // The new dictionary knows only id 40, so the lookup for the dirt block finds nothing and
        // must not clear what is there.
        block.SetBlockInfo(new BlockDictionary { blocksInfo = [VoxelWorld.Info(40, "Other", false, ChunkType.Common, VoxelWorld.Same(0))] });

        Assert.Same(before, block.blockInfo);
    }

    [Fact]
    public void A_block_made_outside_a_terrain_warns_and_has_no_info()
    {
        using var world = new VoxelWorld();
        // This chunk is built directly, without a terrain that could supply a dictionary.
        var chunk = new Chunk(0, 0, 0, 16, ChunkType.Common);

        var block = new Block(chunk, 1);

        Assert.Null(block.blockInfo);
        Assert.True(world.Host.Capture.Contains(LogLevel.Warning, "A block has been created using 'new Block()', please create block using VoxelTerrain.SetBlockID() instead."));
    }

    [Fact]
    public void Placing_into_a_terrain_without_a_dictionary_fails_and_leaves_the_cell_empty()
    {
        using var world = new VoxelWorld(t => t.blockDictionary = null);

        Assert.ThrowsAny<InvalidOperationException>(() => world.Terrain.SetBlockID(3, 0, 0, 1, ChunkType.Common));
        // An id of -1 means an empty cell; the failed placement must not leave a half-made block
        // behind.
        Assert.Equal(-1, world.Terrain.GetBlockID(3, 0, 0, ChunkType.Common));
    }

    [Fact]
    public void An_empty_dictionary_is_no_error_but_every_block_lacks_info()
    {
        // Unlike a null dictionary, an empty one lets the placement succeed.
        using var world = new VoxelWorld(t => t.blockDictionary = new BlockDictionary { blocksInfo = [] });

        world.Terrain.SetBlockID(0, 0, 0, 1, ChunkType.Common);

        Assert.Null(world.Terrain.GetBlock(0, 0, 0, ChunkType.Common)!.blockInfo);
    }

    [Fact]
    public void A_negative_authored_id_becomes_zero() => Assert.Equal(0, new BlockInfo { id = -4 }.id);

    /// <summary>
    /// The hash is id + 2 * x + y. The third case collides with different fields, 1 + 4 + 5 = 1 + 0
    /// + 9 = 10, so an equal hash does not prove equal records.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 5, 7, 1, 0, 5, 8, false, true)]
    [InlineData(1, 0, 5, 7, 1, 0, 5, 7, true, true)]
    [InlineData(1, 2, 5, 7, 1, 0, 9, 7, false, true)]
    [InlineData(2, 0, 5, 7, 1, 0, 5, 7, false, false)]
    public void Block_records_are_equal_on_all_four_fields_and_hash_without_z(short id1, int x1, int y1, int z1, short id2, int x2, int y2, int z2, bool equal, bool sameHash)
    {
        var a = new BlockEntity(id1, x1, y1, z1);
        var b = new BlockEntity(id2, x2, y2, z2);

        Assert.Equal(equal, a.Equals(b));
        Assert.Equal(sameHash, a.GetHashCode() == b.GetHashCode());
        Assert.False(a.Equals(null));
    }

    /// <summary>
    /// Doubling int.MaxValue wraps to -2, so the sum is 5 - 2 + 3 = 6 and no overflow exception may
    /// be raised.
    /// </summary>
    [Fact]
    public void Block_record_hash_wraps_around() =>
        Assert.Equal(unchecked(5 + (2 * int.MaxValue) + 3), new BlockEntity(5, int.MaxValue, 3, 0).GetHashCode());

    [Fact]
    public void The_built_in_dictionary_has_every_layer_and_tiles_inside_the_atlas()
    {
        using var world = new VoxelWorld();
        Resources.Register(typeof(BlockContent).Assembly);
        var dictionary = BlockDictionary.LoadBuiltIn();
        var infos = dictionary.blocksInfo!;

        // The default palette shows 22 items and picks entries by index, so fewer entries would
        // leave items without a block.
        Assert.True(infos.Length >= 22);
        // Ids must be unique, because the lookup stops at the first match and a later duplicate
        // could not be reached.
        Assert.Equal(infos.Length, infos.Select(i => i.id).Distinct().Count());
        Assert.Contains(infos, i => i.transparent);
        Assert.Contains(infos, i => i.chunkType == ChunkType.Hurt);
        Assert.Contains(infos, i => i.chunkType == ChunkType.Finish);
        int tiles = BlockContent.AtlasTiling * BlockContent.AtlasTiling;
        Assert.All(infos, i => Assert.All(Enumerable.Range(0, 6), f => Assert.InRange(i.blockTexture.TileOfFace(f), 0, tiles - 1)));
        var atlas = BlockContent.LoadAtlas();
        Assert.Equal(atlas.Width, atlas.Height);
        // The width must divide evenly, or the cells would not start on whole pixels.
        Assert.Equal(0, atlas.Width % BlockContent.AtlasTiling);
    }

    private sealed class Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-6f;

        /// <summary>
        /// A constant hash keeps the comparer consistent: two vectors that count as equal within
        /// the tolerance could otherwise hash differently.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}
