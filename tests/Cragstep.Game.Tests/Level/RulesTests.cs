/*
 * Checks the hazard and finish detector and the teleport against a real terrain, without loading a
 * level. The constructor puts a proxy and both components on one object, and the proxy tells them
 * which terrain and player to use. The detector's two events add a word to a shared list; tests
 * place blocks, move the player with At, and compare that list in order. The teleport tests use no
 * blocks and read the player's pose directly.
 */
using System.Numerics;
using Cubeweave;
using Kiln;

namespace Cragstep.Game.Tests.Level;

/// <summary>The detector and the teleport on an object with a bare proxy, as the controllers place them.</summary>
[Collection(EngineCollection.Name)]
public sealed class RulesTests : IDisposable
{
    /// <summary>
    /// Filled in while being added, ahead of the detector and the teleport, so both find the
    /// terrain and player already set.
    /// </summary>
    private sealed class Proxy : Component, IVoxelProxy
    {
        public VoxelTerrain? Terrain { get; set; }

        public SceneObject? PlayerObject { get; set; }
    }

    /// <summary>
    /// Field initialisers run from top to bottom, so the host exists before the player object is
    /// created.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly VoxelTerrain _terrain;
    private readonly SceneObject _player = new("Player");
    private readonly List<string> _events = [];
    private CollisionDetector _detector = null!;
    private PlayerTeleportationController _teleport = null!;

    public RulesTests()
    {
        Cragstep.Scenes.GameScenes.RegisterAll();
        _terrain = new SceneObject("Terrain").AddComponent<VoxelTerrain>(BlockContent.Configure);
        // Set before the build, because the teleport takes this pose as its start. Pitch 10 and
        // yaw 30 differ, so a test can tell which of them changed.
        _player.Transform.Position = new Vector3(0.5f, 2f, 0.5f);
        _player.Transform.EulerAngles = new Vector3(10f, 30f, 0f);
        _host.Engine.Build(() =>
        {
            var rules = new SceneObject("Rules");
            rules.AddComponent<Proxy>(p =>
            {
                p.Terrain = _terrain;
                p.PlayerObject = _player;
            });
            _detector = rules.AddComponent<CollisionDetector>();
            _teleport = rules.AddComponent<PlayerTeleportationController>();
        });
        _detector.FinishWasTriggered.AddListener(() => _events.Add("finish"));
        _detector.HurtWasTriggered.AddListener(() => _events.Add("hurt"));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Moves the player and runs one frame, in which the detector looks at the new cell. Events
    /// pile up over several calls, as the list is not cleared.
    /// </summary>
    private void At(float x, float y, float z)
    {
        _player.Transform.Position = new Vector3(x, y, z);
        _host.Step();
    }

    /// <summary>
    /// Negative values tell floor from truncation: -0.1 belongs to cell -1, not 0. Whole numbers
    /// such as 16 and -16 belong to the cell that begins there.
    /// </summary>
    [Theory]
    [InlineData(3.2f, 5.9f, -0.1f, 3, 5, -1)]
    [InlineData(-0.5f, -0.01f, 15.99f, -1, -1, 15)]
    [InlineData(16f, 0f, -16f, 16, 0, -16)]
    public void The_cell_tested_is_the_floor_of_the_player_centre(float x, float y, float z, int cx, int cy, int cz)
    {
        _terrain.SetBlockID(new Vector3(cx + 0.5f, cy + 0.5f, cz + 0.5f), 18, ChunkType.Hurt);
        At(x, y, z);
        Assert.Equal(["hurt"], _events);
    }

    [Fact]
    public void Walking_along_three_hazards_raises_once_and_leaving_and_coming_back_raises_again()
    {
        for (int x = 0; x < 3; x++)
        {
            _terrain.SetBlockID(new Vector3(x + 0.5f, 2.5f, 0.5f), 19, ChunkType.Hurt);
        }

        // These fall in cells 0, 1, 2 and 2, all hazards, so the player never leaves the layer and
        // one event is expected. Cell 4 is empty and arms the detector again for the return to
        // cell 2.
        foreach (float x in new[] { 0.2f, 1.2f, 2.2f, 2.9f })
        {
            At(x, 2.5f, 0.5f);
        }

        Assert.Equal(["hurt"], _events);
        At(4.5f, 2.5f, 0.5f);
        At(2.5f, 2.5f, 0.5f);
        Assert.Equal(["hurt", "hurt"], _events);
    }

    [Fact]
    public void A_cell_of_both_layers_reports_the_finish_first_and_logs_each()
    {
        // One cell can hold a block in each layer; the second call does not replace the first.
        _terrain.SetBlockID(new Vector3(0.5f, 2.5f, 0.5f), 22, ChunkType.Finish);
        _terrain.SetBlockID(new Vector3(0.5f, 2.5f, 0.5f), 18, ChunkType.Hurt);
        _host.Capture.Clear();
        At(0.5f, 2.5f, 0.5f);
        Assert.Equal(["finish", "hurt"], _events);
        Assert.Equal(["triggered: Finish", "triggered: Hurt"], _host.Capture.Entries.Select(e => e.Message).Where(m => m.StartsWith("triggered", StringComparison.Ordinal)));
    }

    [Fact]
    public void Cells_without_a_chunk_or_a_block_of_the_layer_are_empty_and_a_lost_terrain_stops_the_checks()
    {
        _terrain.SetBlockID(new Vector3(0.5f, 0.5f, 0.5f), 2, ChunkType.Common);
        _terrain.SetBlockID(new Vector3(5.5f, 2.5f, 0.5f), 18, ChunkType.Hurt);
        // Three ways to find nothing: a cell with only a common block, a place far from any block
        // set here, and cell 4 next to the hazard in cell 5.
        At(0.5f, 0.5f, 0.5f);
        At(100.5f, 2.5f, 0.5f);
        At(4.5f, 2.5f, 0.5f);
        Assert.Empty(_events);
        Assert.False(_detector.CheckTrigger(ChunkType.Common, false));

        SceneObject.Destroy(_terrain.SceneObject);
        // Cell 5 held a hazard, so silence here shows that the checks stopped with the terrain.
        At(5.5f, 2.5f, 0.5f);
        Assert.Empty(_events);
    }

    [Fact]
    public void The_start_is_the_scene_pose_until_replaced_and_a_new_yaw_keeps_the_old_pitch()
    {
        // Moving the player by hand does not move the start, which was taken when the scene was
        // built.
        _player.Transform.Position = new Vector3(9f, 9f, 9f);
        _teleport.TeleportToStart();
        Assert.Equal(new Vector3(0.5f, 2f, 0.5f), _player.Transform.Position);

        // The start carries a yaw but no pitch, so the pitch of 10 from the constructor must
        // survive the turn to 90.
        _teleport.UpdateStartPosition(new StartPositionInfo { posX = 4f, posY = 3f, posZ = -2f, rotY = 90f });
        _teleport.TeleportToStart();
        Assert.Equal(new Vector3(4f, 3f, -2f), _player.Transform.Position);
        Assert.Equal(10f, _player.Transform.EulerAngles.X, 3);
        Assert.Equal(90f, _player.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void Teleporting_elsewhere_never_moves_the_start_and_the_start_is_handed_out_as_a_copy()
    {
        _teleport.TeleportTo(new StartPositionInfo { posX = 7f, posY = 1f, posZ = 7f, rotY = 180f });
        Assert.Equal(new Vector3(7f, 1f, 7f), _player.Transform.Position);
        Assert.Equal(180f, _player.Transform.EulerAngles.Y, 3);
        Assert.Equal(10f, _player.Transform.EulerAngles.X, 3);

        var copy = _teleport.StartPositionInfo;
        // If the teleport handed out its own object, this would send the player to x 100 below.
        copy.posX = 100f;
        Assert.NotSame(copy, _teleport.StartPositionInfo);
        _teleport.TeleportToStart();
        Assert.Equal(new Vector3(0.5f, 2f, 0.5f), _player.Transform.Position);

        var now = _teleport.CurrentPositionInfo;
        Assert.Equal((0.5f, 2f, 0.5f), (now.posX, now.posY, now.posZ));
        Assert.Equal(30f, now.rotY, 3);
        // Saved while the player stands on the start, so the start keeps its value, and the move
        // to zero afterwards must not change it.
        _teleport.SaveStatertedPosition();
        _player.Transform.Position = Vector3.Zero;
        _teleport.TeleportToStart();
        Assert.Equal(new Vector3(0.5f, 2f, 0.5f), _player.Transform.Position);
    }
}
