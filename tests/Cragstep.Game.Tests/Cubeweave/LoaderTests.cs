/*
 * Feeds map texts in JSON to VoxelLoader and checks which events it raises, in what order, and
 * which blocks end up in the terrain. The Loader helper puts a Proxy that names the terrain and a
 * VoxelLoader on one scene object, and writes the will, did and error events to a single list. A
 * good load places its blocks and raises the will event before Load returns, and the did event
 * follows about a second later as the host steps. A failed load raises the error event and no did
 * event.
 */
using Cubeweave;
using Kiln;

namespace Cragstep.Game.Tests.Cubeweave;

[Collection(EngineCollection.Name)]
public sealed class LoaderTests
{
    /// <summary>
    /// Has no blocks but does have a start position, which Describe turns into "1.5,2,3.5,90".
    /// </summary>
    private const string EmptyMap = """{"CommonBlocks": [], "FinishBlocks": [], "HurtBlocks": [], "StartPositionInfo": {"posX": 1.5, "posY": 2, "posZ": 3.5, "rotY": 90}}""";

    [Fact]
    public void Will_load_comes_at_once_and_did_load_a_second_later_with_the_start_position()
    {
        using var world = new VoxelWorld();
        var (loader, events) = Loader(world);

        loader.Load(EmptyMap);

        Assert.Equal(["will 1.5,2,3.5,90"], events);
        // 0.9 seconds is just short of the wait, and the 0.2 added below brings the total to 1.1,
        // just past it.
        world.Host.StepSeconds(0.9f);
        Assert.Single(events);
        world.Host.StepSeconds(0.2f);
        Assert.Equal(["will 1.5,2,3.5,90", "did 1.5,2,3.5,90"], events);
    }

    [Fact]
    public void Blocks_land_in_their_layers_and_later_records_win()
    {
        using var world = new VoxelWorld();
        var (loader, events) = Loader(world);
        // Placed before the load to show that a map is laid over what the terrain holds, and that
        // a record with id -1 removes a block.
        world.Terrain.SetBlockID(9, 9, 9, VoxelWorld.Stone, ChunkType.Common);

        // The first two records name the same cell, so the second one, glass, must stand. The last
        // common record empties a cell where no chunk exists.
        loader.Load("""
            {"CommonBlocks": [{"id": 1, "x": 0, "y": 0, "z": 0}, {"id": 2, "x": 0, "y": 0, "z": 0}, {"id": -1, "x": 9, "y": 9, "z": 9}, {"id": -1, "x": 90, "y": 0, "z": 0}],
             "FinishBlocks": [{"id": 5, "x": 0, "y": 0, "z": 0}],
             "HurtBlocks": [{"id": 4, "x": -1, "y": 0, "z": 0}]}
            """);

        // The map gives no start position, so the listener receives null.
        Assert.Equal(["will none"], events);
        Assert.Equal(VoxelWorld.Glass, world.Terrain.GetBlockID(0, 0, 0, ChunkType.Common));
        Assert.Equal(-1, world.Terrain.GetBlockID(9, 9, 9, ChunkType.Common));
        // Emptying a cell in a place without a chunk must not create one.
        Assert.False(world.Terrain.ChunkExists(90, 0, 0, ChunkType.Common));
        // The common layer has glass at these same coordinates: each layer keeps its own blocks.
        Assert.Equal(VoxelWorld.Flag, world.Terrain.GetBlockID(0, 0, 0, ChunkType.Finish));
        Assert.Equal(VoxelWorld.Lava, world.Terrain.GetBlockID(-1, 0, 0, ChunkType.Hurt));
    }

    [Fact]
    public void A_text_without_lists_fails_and_places_nothing()
    {
        using var world = new VoxelWorld();
        var (loader, events) = Loader(world);

        loader.Load("{}");
        // Longer than the one-second wait, so a did event raised by mistake after the error would
        // be in the list.
        world.Host.StepSeconds(1.5f);

        Assert.Equal(["error"], events);
        Assert.Empty(world.Terrain.chunks);
        Assert.True(world.Host.Capture.ContainsText("no CommonBlocks list"));
    }

    [Fact]
    public void A_missing_hurt_list_places_the_common_and_finish_blocks_then_fails()
    {
        using var world = new VoxelWorld();
        var (loader, events) = Loader(world);

        // A missing list doesn't undo the lists before it. The common and finish blocks stay in
        // the terrain although the load ends in an error.
        loader.Load("""{"CommonBlocks": [{"id": 1, "x": 0, "y": 0, "z": 0}], "FinishBlocks": [{"id": 5, "x": 1, "y": 0, "z": 0}]}""");
        world.Host.StepSeconds(1.5f);

        Assert.Equal(["error"], events);
        Assert.Equal(1, world.Terrain.GetBlockID(0, 0, 0, ChunkType.Common));
        Assert.Equal(5, world.Terrain.GetBlockID(1, 0, 0, ChunkType.Finish));
        Assert.True(world.Host.Capture.ContainsText("no HurtBlocks list"));
    }

    [Fact]
    public void A_failing_will_load_listener_turns_into_an_error_load()
    {
        using var world = new VoxelWorld();
        var (loader, events) = Loader(world);
        // Added after the recording listener, so the will event is in the list before this one
        // throws.
        loader.VoxelWillLoad.AddListener(_ => throw new InvalidOperationException("listener broke"));

        loader.Load(EmptyMap);
        world.Host.StepSeconds(1.5f);

        Assert.Equal(["will 1.5,2,3.5,90", "error"], events);
    }

    [Fact]
    public void A_terrain_without_a_dictionary_fails_at_the_first_placement()
    {
        using var world = new VoxelWorld(t => t.blockDictionary = null);
        var (loader, events) = Loader(world);

        loader.Load("""{"CommonBlocks": [{"id": 1}], "FinishBlocks": [], "HurtBlocks": []}""");

        // The list is checked without stepping the host, so the error has to come while Load is
        // still running.
        Assert.Equal(["error"], events);
    }

    [Fact]
    public void A_terrain_without_a_material_still_loads_and_logs_the_refresh_error()
    {
        using var world = new VoxelWorld(t => t.material = null);
        var (loader, events) = Loader(world);

        loader.Load(EmptyMap);
        world.Host.StepSeconds(1.2f);

        Assert.Equal(2, events.Count);
        // The message is logged twice in the course of one load, and neither stops the did event
        // from coming.
        Assert.Equal(2, world.Host.Capture.Entries.Count(e => e.Message == "The terrain does not contain a material or a block dictionary to render!"));
    }

    [Fact]
    public void An_unknown_block_id_loads_and_its_chunk_reports_when_meshed()
    {
        using var world = new VoxelWorld();
        var (loader, events) = Loader(world);

        loader.Load("""{"CommonBlocks": [{"id": 77, "x": 1, "y": 1, "z": 1}], "FinishBlocks": [], "HurtBlocks": []}""");
        world.Host.StepSeconds(1.2f);
        // The unknown id is reported by the mesh build and not by the load, so the workers have to
        // finish before the log is read.
        world.Settle();

        Assert.Equal(["will none", "did none"], events);
        Assert.True(world.Host.Capture.ContainsText("Chunk while generating has detected an empty block info"));
    }

    [Theory]
    [InlineData(268435456)]
    [InlineData(-268435473)]
    [InlineData(int.MaxValue)]
    public void Coordinates_too_far_for_an_exact_chunk_key_refuse_the_whole_map(int far)
    {
        using var world = new VoxelWorld(t => t.ChunkSize = 10);
        var (loader, events) = Loader(world);

        // The doubled dollar sign keeps single braces as JSON and fills in only {{far}}. A good
        // block comes before the far one, so a terrain left without chunks shows that the
        // coordinates are checked before anything is placed.
        loader.Load($$"""{"CommonBlocks": [{"id": 1, "x": 0, "y": 0, "z": 0}, {"id": 1, "x": 5, "y": {{far}}, "z": 0}], "FinishBlocks": [], "HurtBlocks": []}""");

        Assert.Equal(["error"], events);
        Assert.Empty(world.Terrain.chunks);
        Assert.True(world.Host.Capture.ContainsText("too far from the origin"));
    }

    [Fact]
    public void A_map_spread_over_too_many_chunks_is_refused()
    {
        using var world = new VoxelWorld();
        var (loader, events) = Loader(world);
        // Steps of 16 put each block in a chunk of its own, so the map needs exactly one chunk
        // more than the limit.
        var blocks = Enumerable.Range(0, MapReading.MaxNewChunks + 1).Select(i => new BlockEntity(1, i * 16, 0, 0)).ToList();

        loader.Load(new MapFileObject { CommonBlocks = blocks, FinishBlocks = [], HurtBlocks = [] }.ToJson());

        Assert.Equal(["error"], events);
        Assert.Empty(world.Terrain.chunks);
    }

    [Fact]
    public void Loading_again_while_the_first_waits_adds_the_second_map()
    {
        using var world = new VoxelWorld();
        var (loader, events) = Loader(world);

        loader.Load("""{"CommonBlocks": [{"id": 1, "x": 0, "y": 0, "z": 0}], "FinishBlocks": [], "HurtBlocks": []}""");
        // The second load begins halfway through the first one's wait. The first did event is due
        // at 1.0 seconds and the second at 1.5, so the 1.7 seconds stepped in all cover both.
        world.Host.StepSeconds(0.5f);
        loader.Load("""{"CommonBlocks": [{"id": 2, "x": 3, "y": 0, "z": 0}], "FinishBlocks": [], "HurtBlocks": []}""");
        world.Host.StepSeconds(1.2f);

        // The second load doesn't cancel the first: both did events come.
        Assert.Equal(["will none", "will none", "did none", "did none"], events);
        // One block from each map, so the second load adds to the first.
        Assert.Equal(2, BuildVoxelLoader.GetBlocks(world.Terrain, ChunkType.Common).Count);
    }

    [Fact]
    public void The_loader_finds_its_terrain_even_when_the_controller_loads_first()
    {
        using var world = new VoxelWorld();
        var host = new SceneObject("Level");
        VoxelLoader? loader = null;
        var events = new List<string>();
        // Both components are added in one build with the controller first. The creation calls
        // come after the callback has added them, so the controller can find the loader and the
        // listener hears its load.
        world.Host.Engine.Build(() =>
        {
            host.AddComponent<EagerController>(c => c.Terrain = world.Terrain);
            loader = host.AddComponent<VoxelLoader>();
            loader.VoxelWillLoad.AddListener(_ => events.Add("will"));
        });

        Assert.Equal(["will"], events);
        Assert.Equal(1, world.Terrain.GetBlockID(0, 0, 0, ChunkType.Common));
    }

    [Fact]
    public void A_map_read_ahead_is_taken_only_by_the_load_of_that_very_text()
    {
        using var world = new VoxelWorld();
        var (loader, events) = Loader(world);
        string ahead = """{"CommonBlocks": [{"id": 1, "x": 5, "y": 0, "z": 0}], "FinishBlocks": [], "HurtBlocks": [], "StartPositionInfo": {"posX": 5, "posY": 1, "posZ": 0, "rotY": 0}}""";
        string other = """{"CommonBlocks": [{"id": 2, "x": 0, "y": 0, "z": 0}], "FinishBlocks": [], "HurtBlocks": []}""";
        // The result is kept apart from any one loader, as the call is static, so the load of
        // another text below must not pick it up.
        VoxelLoader.ReadAhead(ahead);

        loader.Load(other);
        Assert.Equal(VoxelWorld.Glass, world.Terrain.GetBlockID(0, 0, 0, ChunkType.Common));
        Assert.Equal(-1, world.Terrain.GetBlockID(5, 0, 0, ChunkType.Common));

        // An equal text made apart from the one read ahead is read on its own, and reads the same.
        loader.Load(new string(ahead.AsSpan()));
        // This is the same string object that was read ahead, while the load before it was given a
        // copy with equal text. Both must raise the same event.
        loader.Load(ahead);
        Assert.Equal(1, world.Terrain.GetBlockID(5, 0, 0, ChunkType.Common));
        Assert.Equal(["will none", "will 5,1,0,0", "will 5,1,0,0"], events);
    }

    /// <summary>
    /// The first text breaks off inside a list. The second is complete, but its start position is
    /// far outside the range of a float.
    /// </summary>
    [Theory]
    [InlineData("""{"CommonBlocks": [""")]
    [InlineData("""{"CommonBlocks": [{"id": 1}], "FinishBlocks": [], "HurtBlocks": [], "StartPositionInfo": {"posX": 1e99, "posY": 0, "posZ": 0, "rotY": 0}}""")]
    public void A_map_that_fails_when_read_ahead_fails_its_load_with_the_same_message(string broken)
    {
        string direct = LoadLogged(broken, ahead: false);
        string readAhead = LoadLogged(broken, ahead: true);

        Assert.Contains("The map could not be loaded", direct, StringComparison.Ordinal);
        // All the log entries are compared, level and message, so reading ahead may neither add a
        // line nor change one.
        Assert.Equal(direct, readAhead);
    }

    /// <summary>
    /// Runs one failing load in a world of its own, so the two logs can't mix, and returns the log
    /// as text. It also checks that just one error event came and that no chunk was made.
    /// </summary>
    private static string LoadLogged(string map, bool ahead)
    {
        using var world = new VoxelWorld();
        var (loader, events) = Loader(world);
        if (ahead)
        {
            VoxelLoader.ReadAhead(map);
        }

        loader.Load(map);
        Assert.Equal(["error"], events);
        Assert.Empty(world.Terrain.chunks);
        return string.Join("\n", world.Host.Capture.Entries.Select(e => $"{e.Level} {e.Message}"));
    }

    /// <summary>
    /// Returns a loader wired to the world's terrain, with one list for the three events so that
    /// their order across kinds can be checked. The list goes on filling after the return, as the
    /// host steps.
    /// </summary>
    internal static (VoxelLoader Loader, List<string> Events) Loader(VoxelWorld world)
    {
        var level = new SceneObject("Level");
        level.AddComponent<Proxy>(p => p.Terrain = world.Terrain);
        var loader = level.AddComponent<VoxelLoader>();
        var events = new List<string>();
        loader.VoxelWillLoad.AddListener(s => events.Add("will " + Describe(s)));
        loader.VoxelDidLoad.AddListener(s => events.Add("did " + Describe(s)));
        loader.VoxelErrorLoad.AddListener(() => events.Add("error"));
        return (loader, events);
    }

    /// <summary>
    /// Formats with the invariant culture, so 1.5 is never written as "1,5" on a machine with other
    /// settings.
    /// </summary>
    private static string Describe(StartPositionInfo? s) =>
        s is null ? "none" : FormattableString.Invariant($"{s.posX},{s.posY},{s.posZ},{s.rotY}");

    /// <summary>
    /// Sits beside the loader on the same object and gives it the terrain. PlayerObject stays null
    /// unless a test sets it.
    /// </summary>
    internal sealed class Proxy : Component, IVoxelProxy
    {
        public VoxelTerrain? Terrain { get; set; }

        public SceneObject? PlayerObject { get; set; }
    }

    // A controller that loads from its own creation step, before the loader's creation call has run.
    private sealed class EagerController : Component, IVoxelProxy
    {
        public VoxelTerrain? Terrain { get; set; }

        public SceneObject? PlayerObject { get; set; }

        /// <summary>
        /// The record has no coordinates, and they read as 0, so the block lands at (0, 0, 0),
        /// where the test looks for it.
        /// </summary>
        protected override void Awake() =>
            GetComponent<VoxelLoader>()!.Load("""{"CommonBlocks": [{"id": 1}], "FinishBlocks": [], "HurtBlocks": []}""");
    }
}
